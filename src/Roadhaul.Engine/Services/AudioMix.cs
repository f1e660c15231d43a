namespace Roadhaul.Engine.Services;

/// <summary>Global audio levels: the listener volume the game sets, and the player's master volume.</summary>
public sealed class AudioMix
{
    private float _listenerVolume = 1f;
    private float _masterVolume = 1f;

    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = Math.Clamp(value, 0f, 1f);
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    public float Effective => _listenerVolume * _masterVolume;
}
