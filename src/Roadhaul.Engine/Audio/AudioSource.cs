using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Audio;

/// <summary>Plays one clip. State only: the desktop's mixer follows it.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    /// <summary>Starts playing when its object becomes active.</summary>
    public bool PlayWhenActive { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; private set; }

    /// <summary>Grows by one at each start from the beginning, so a mixer can tell a restart from a resume.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        IsPlaying = true;
        IsPaused = false;
        Position = 0;
        PlayCount++;
    }

    /// <summary>Pauses where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void Resume()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Position = 0;
    }

    protected internal override bool WantsTick => true;

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (active && PlayWhenActive && Enabled)
        {
            Play();
        }
        else if (!active)
        {
            Stop();
        }
    }

    protected internal override void Tick(float deltaTime)
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }
        Position += deltaTime * Pitch;
        if (Position >= Clip.Length)
        {
            if (Loop && Clip.Length > 0)
            {
                Position %= Clip.Length;
            }
            else
            {
                IsPlaying = false;
                Position = 0;
            }
        }
    }
}
