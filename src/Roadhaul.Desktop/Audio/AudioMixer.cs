using Roadhaul.Engine.Audio;

namespace Roadhaul.Desktop.Audio;

/// <summary>What the mixer asks of the sound system; Raylib's in the game, a recorder in tests.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Opens a voice for one source; -1 when there is no such sound.</summary>
    int Open(AudioClip clip, bool loop);

    void Close(int voice);

    /// <summary>Plays from the start.</summary>
    void Play(int voice);

    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);

    /// <summary>Plays a clip once, overlapping earlier plays of it.</summary>
    void PlayOneShot(string clip, float volume);

    /// <summary>Keeps streams fed; called once a frame.</summary>
    void Update();
}

/// <summary>Plays nothing: for runs without an audio device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private int _next;

    public int Open(AudioClip clip, bool loop) => _next++;
    public void Close(int voice) { }
    public void Play(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void PlayOneShot(string clip, float volume) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// Follows the audio sources of the scene each frame: a new play count starts the voice from the
/// beginning, pause and resume carry over, a stopped, disabled or vanished source stops its voice.
/// Volume is the source's volume times the game's effective volume, and 0 while no enabled audio
/// listener is active.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    private readonly IAudioBackend _backend;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new(16);
    private int _frame;

    public AudioMixer(IAudioBackend backend) => _backend = backend;

    public int VoiceCount => _voices.Count;

    public void Update(IReadOnlyList<AudioSource> sources, bool hasListener, float effectiveVolume)
    {
        _frame++;
        var gain = hasListener ? Math.Clamp(effectiveVolume, 0f, 1f) : 0f;
        for (var i = 0; i < sources.Count; i++)
        {
            Follow(sources[i], gain);
        }
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (voice.Seen != _frame)
            {
                _gone.Add(source);
            }
        }
        foreach (var source in _gone)
        {
            Release(source);
        }
        _backend.Update();
    }

    /// <summary>A UI sound that belongs to no source (button clicks).</summary>
    public void PlayOneShot(string clip, float volume)
    {
        if (volume > 0.001f)
        {
            _backend.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
        }
    }

    private void Follow(AudioSource source, float gain)
    {
        var clip = source.Clip;
        _voices.TryGetValue(source, out var voice);
        if (clip is null)
        {
            if (voice is not null)
            {
                voice.Seen = _frame;
                Silence(voice);
            }
            return;
        }
        if (voice is not null && (!ReferenceEquals(voice.Clip, clip) || voice.Loop != source.Loop))
        {
            Release(source);
            voice = null;
        }
        if (voice is null)
        {
            voice = new Voice { Handle = _backend.Open(clip, source.Loop), Clip = clip, Loop = source.Loop, PlayCount = source.PlayCount };
            _voices[source] = voice;
        }
        voice.Seen = _frame;
        if (voice.Handle < 0)
        {
            return;
        }
        var volume = Math.Clamp(source.Volume, 0f, 1f) * gain;
        if (MathF.Abs(volume - voice.Volume) > 1e-4f)
        {
            voice.Volume = volume;
            _backend.SetVolume(voice.Handle, volume);
        }
        var pitch = Math.Clamp(source.Pitch, 0.05f, 8f);
        if (MathF.Abs(pitch - voice.Pitch) > 1e-4f)
        {
            voice.Pitch = pitch;
            _backend.SetPitch(voice.Handle, pitch);
        }
        var restarted = source.PlayCount != voice.PlayCount;
        voice.PlayCount = source.PlayCount;
        if (source.IsPlaying)
        {
            if (restarted || voice.State == VoiceState.Stopped)
            {
                _backend.Play(voice.Handle);
            }
            else if (voice.State == VoiceState.Paused)
            {
                _backend.Resume(voice.Handle);
            }
            voice.State = VoiceState.Playing;
        }
        else if (source.IsPaused && !restarted)
        {
            if (voice.State == VoiceState.Playing)
            {
                _backend.Pause(voice.Handle);
                voice.State = VoiceState.Paused;
            }
        }
        else
        {
            Silence(voice);
        }
    }

    private void Silence(Voice voice)
    {
        if (voice.State != VoiceState.Stopped && voice.Handle >= 0)
        {
            _backend.Stop(voice.Handle);
        }
        voice.State = VoiceState.Stopped;
    }

    private void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var voice) && voice.Handle >= 0)
        {
            Silence(voice);
            _backend.Close(voice.Handle);
        }
    }

    public void Dispose()
    {
        foreach (var source in _voices.Keys.ToArray())
        {
            Release(source);
        }
        _backend.Dispose();
    }

    private enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }

    private sealed class Voice
    {
        public int Handle;
        public AudioClip Clip = null!;
        public bool Loop;
        public int PlayCount;
        public VoiceState State;
        public float Volume = -1;
        public float Pitch = -1;
        public int Seen;
    }
}
