using System.Runtime.InteropServices;
using Raylib_cs;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Services;

namespace Roadhaul.Desktop.Audio;

/// <summary>
/// Raylib's audio device with the synthesised sounds. One-shot clips are sounds (an alias per
/// voice so sources overlap); looping clips are music streams, which loop without a gap.
/// </summary>
/// <remarks>
/// The sounds are synthesised on the thread pool once the device is open, not before the first
/// frame; a loop opened before its clip is ready starts, with its volume and pitch, when it is. A
/// one-shot sound waits for its clip. Closing waits for none: a clip still being made is only managed memory.
/// </remarks>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private const int OneShotAliases = 4;

    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (nint Data, int Size)> _wavs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sound[]> _oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _oneShotNext = new(StringComparer.Ordinal);
    private readonly List<Slot?> _slots = [];
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<byte[]?>> _making = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private int _pendingSlots;

    private RaylibAudio(ILog log) => _log = log;

    /// <summary>
    /// Opens the device and makes the sounds, or returns null (after one log line) when there is no
    /// device. Unless <paramref name="verbose"/>, the sound libraries' own lines about the search for
    /// a device are kept off the console: the game's warning says what matters.
    /// </summary>
    public static RaylibAudio? TryOpen(IEnumerable<AudioClip> clips, ILog log, bool verbose)
    {
        if (verbose)
        {
            Raylib.InitAudioDevice();
        }
        else
        {
            AlsaErrors.Silence();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; the game runs silent.");
            return null;
        }
        var audio = new RaylibAudio(log);
        foreach (var clip in clips)
        {
            audio._making.TryAdd(clip.Name, Task.Run(() => MakeWav(clip)));
        }
        return audio;
    }

    /// <summary>The clip as a WAV file, or null for a name the synthesiser does not know; on any thread.</summary>
    private static byte[]? MakeWav(AudioClip clip) =>
        SoundSynth.Make(clip) is { } pcm ? Wav.Encode(pcm, SoundSynth.SampleRate) : null;

    /// <summary>Whether the clip's sound is loaded, loading it if its synthesis is done (or waiting for that when <paramref name="wait"/>).</summary>
    private bool Ready(string name, bool wait)
    {
        if (_wavs.ContainsKey(name))
        {
            return true;
        }
        if (!_making.TryGetValue(name, out var making) || (!wait && !making.IsCompleted))
        {
            return false;
        }
        _making.Remove(name);
        if (making.GetAwaiter().GetResult() is { } bytes)
        {
            Load(name, bytes);
        }
        return _wavs.ContainsKey(name);
    }

    private void Add(AudioClip clip)
    {
        if (Ready(clip.Name, wait: true) || MakeWav(clip) is not { } bytes)
        {
            return;
        }
        Load(clip.Name, bytes);
    }

    private void Load(string name, byte[] bytes)
    {
        // Music streams read the file as they play, so the bytes stay in native memory for the run.
        var data = (nint)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
        _wavs[name] = (data, bytes.Length);
        var wave = Raylib.LoadWaveFromMemory(WavType, (byte*)data, bytes.Length);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[name] = sound;
        var aliases = new Sound[OneShotAliases];
        for (var i = 0; i < aliases.Length; i++)
        {
            aliases[i] = Raylib.LoadSoundAlias(sound);
        }
        _oneShots[name] = aliases;
        _oneShotNext[name] = 0;
    }

    public int Open(AudioClip clip, bool loop)
    {
        if (loop && !Ready(clip.Name, wait: false) && _making.ContainsKey(clip.Name))
        {
            _pendingSlots++;
            return Put(new Slot { IsMusic = true, Pending = clip.Name, Volume = 1, Pitch = 1 });
        }
        if (!_wavs.ContainsKey(clip.Name))
        {
            Add(clip);
        }
        if (!_wavs.TryGetValue(clip.Name, out var wav))
        {
            if (_reportedMissing.Add(clip.Name))
            {
                _log.Warning($"No sound called '{clip.Name}'; sources playing it stay silent.");
            }
            return -1;
        }
        Slot slot;
        if (loop)
        {
            var music = Raylib.LoadMusicStreamFromMemory(WavType, (byte*)wav.Data, wav.Size);
            music.Looping = true;
            slot = new Slot { IsMusic = true, Music = music };
        }
        else
        {
            slot = new Slot { Sound = Raylib.LoadSoundAlias(_sounds[clip.Name]) };
        }
        return Put(slot);
    }

    private int Put(Slot slot)
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            if (_slots[i] is null)
            {
                _slots[i] = slot;
                return i;
            }
        }
        _slots.Add(slot);
        return _slots.Count - 1;
    }

    public void Close(int voice)
    {
        if (Get(voice) is not { } slot)
        {
            return;
        }
        if (slot.Pending is not null)
        {
            _pendingSlots--;
        }
        else if (slot.Silent)
        {
        }
        else if (slot.IsMusic)
        {
            Raylib.StopMusicStream(slot.Music);
            Raylib.UnloadMusicStream(slot.Music);
        }
        else
        {
            Raylib.StopSound(slot.Sound);
            Raylib.UnloadSoundAlias(slot.Sound);
        }
        _slots[voice] = null;
    }

    public void Play(int voice)
    {
        if (Get(voice) is not { } slot)
        {
            return;
        }
        if (slot.Waiting)
        {
            slot.Playing = true;
            return;
        }
        if (slot.IsMusic)
        {
            Raylib.StopMusicStream(slot.Music);
            Raylib.PlayMusicStream(slot.Music);
            slot.Playing = true;
        }
        else
        {
            Raylib.PlaySound(slot.Sound);
        }
    }

    public void Pause(int voice)
    {
        if (Get(voice) is not { } slot)
        {
            return;
        }
        if (slot.Waiting)
        {
            slot.Playing = false;
            return;
        }
        if (slot.IsMusic)
        {
            Raylib.PauseMusicStream(slot.Music);
            slot.Playing = false;
        }
        else
        {
            Raylib.PauseSound(slot.Sound);
        }
    }

    public void Resume(int voice)
    {
        if (Get(voice) is not { } slot)
        {
            return;
        }
        if (slot.Waiting)
        {
            slot.Playing = true;
            return;
        }
        if (slot.IsMusic)
        {
            Raylib.ResumeMusicStream(slot.Music);
            slot.Playing = true;
        }
        else
        {
            Raylib.ResumeSound(slot.Sound);
        }
    }

    public void Stop(int voice)
    {
        if (Get(voice) is not { } slot)
        {
            return;
        }
        if (slot.Waiting)
        {
            slot.Playing = false;
            return;
        }
        if (slot.IsMusic)
        {
            Raylib.StopMusicStream(slot.Music);
            slot.Playing = false;
        }
        else
        {
            Raylib.StopSound(slot.Sound);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Get(voice) is not { } slot)
        {
            return;
        }
        slot.Volume = volume;
        if (slot.Waiting)
        {
            return;
        }
        if (slot.IsMusic)
        {
            Raylib.SetMusicVolume(slot.Music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(slot.Sound, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Get(voice) is not { } slot)
        {
            return;
        }
        slot.Pitch = pitch;
        if (slot.Waiting)
        {
            return;
        }
        if (slot.IsMusic)
        {
            Raylib.SetMusicPitch(slot.Music, pitch);
        }
        else
        {
            Raylib.SetSoundPitch(slot.Sound, pitch);
        }
    }

    public void PlayOneShot(string clip, float volume)
    {
        Ready(clip, wait: true);
        if (!_oneShots.TryGetValue(clip, out var aliases))
        {
            if (_reportedMissing.Add(clip))
            {
                _log.Warning($"No sound called '{clip}'.");
            }
            return;
        }
        var next = _oneShotNext[clip];
        _oneShotNext[clip] = (next + 1) % aliases.Length;
        Raylib.SetSoundVolume(aliases[next], volume);
        Raylib.PlaySound(aliases[next]);
    }

    public void Update()
    {
        if (_pendingSlots > 0)
        {
            StartReadyLoops();
        }
        foreach (var slot in _slots)
        {
            if (slot is { IsMusic: true, Playing: true, Waiting: false })
            {
                Raylib.UpdateMusicStream(slot.Music);
            }
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            Close(i);
        }
        foreach (var aliases in _oneShots.Values)
        {
            foreach (var alias in aliases)
            {
                Raylib.UnloadSoundAlias(alias);
            }
        }
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        foreach (var (data, _) in _wavs.Values)
        {
            NativeMemory.Free((void*)data);
        }
        _wavs.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>The loops opened before their clip was ready whose clip now is, started as they were left.</summary>
    private void StartReadyLoops()
    {
        foreach (var slot in _slots)
        {
            if (slot?.Pending is not { } name || !(Ready(name, wait: false) || !_making.ContainsKey(name)))
            {
                continue;
            }
            slot.Pending = null;
            _pendingSlots--;
            if (!_wavs.TryGetValue(name, out var wav))
            {
                // The synthesiser had nothing by that name: a loop that stays silent, as one opened later would.
                slot.Silent = true;
                if (_reportedMissing.Add(name))
                {
                    _log.Warning($"No sound called '{name}'; sources playing it stay silent.");
                }
                continue;
            }
            slot.Music = Raylib.LoadMusicStreamFromMemory(WavType, (byte*)wav.Data, wav.Size);
            slot.Music.Looping = true;
            Raylib.SetMusicVolume(slot.Music, slot.Volume);
            Raylib.SetMusicPitch(slot.Music, slot.Pitch);
            if (slot.Playing)
            {
                Raylib.PlayMusicStream(slot.Music);
            }
        }
    }

    private Slot? Get(int voice) => voice >= 0 && voice < _slots.Count ? _slots[voice] : null;

    // The file type Raylib is told for the in-memory sounds, kept for the run.
    private static readonly sbyte* WavType = MakeWavType();

    private static sbyte* MakeWavType()
    {
        var p = (sbyte*)NativeMemory.Alloc(5);
        p[0] = (sbyte)'.';
        p[1] = (sbyte)'w';
        p[2] = (sbyte)'a';
        p[3] = (sbyte)'v';
        p[4] = 0;
        return p;
    }

    private sealed class Slot
    {
        public bool IsMusic;
        public bool Playing;

        /// <summary>The clip a loop waits for, until its synthesis is done.</summary>
        public string? Pending;
        public bool Silent;
        public float Volume;

        /// <summary>A loop with no stream (yet): its state is kept, nothing is asked of the device.</summary>
        public bool Waiting => Pending is not null || Silent;
        public float Pitch;
        public Sound Sound;
        public Music Music;
    }
}

/// <summary>A RIFF/WAVE file around 16-bit mono samples.</summary>
public static class Wav
{
    public static byte[] Encode(short[] samples, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)1);
        BitConverter.TryWriteBytes(s[24..], sampleRate);
        BitConverter.TryWriteBytes(s[28..], sampleRate * 2);
        BitConverter.TryWriteBytes(s[32..], (short)2);
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(s[44..]);
        return bytes;
    }
}
