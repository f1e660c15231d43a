using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>Hides its object <see cref="Seconds"/> of game time after each time it shows (a hint line).</summary>
public sealed class HideAfter : Behaviour
{
    private float _left;

    public float Seconds { get; set; } = 6f;

    protected override void OnEnabled() => _left = Seconds;

    protected override void OnFrame()
    {
        _left -= Game.Clock.DeltaTime;
        if (_left <= 0)
        {
            Owner.SetActive(false);
        }
    }
}
