/*
 * Drives AudioMixer against a fake sound backend and checks the calls it makes. Rig builds a
 * one-scene game with a looping music source, a click source and a listener. Its Frame method runs
 * one game frame, hands the enabled sources to the mixer and returns the backend calls made for
 * that frame. Voices are numbered in the order they are opened, so the tests use 0 for the music
 * and 1 for the click.
 */
using Roadhaul.Desktop.Audio;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Scenes;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Desktop;

public class AudioMixerTests
{
    /// <summary>Records what the mixer asks of the sound system, one line per call.</summary>
    private sealed class FakeBackend : IAudioBackend
    {
        /// <summary>
        /// Numbers count up from 0 and a closed one is not handed out again, so a clip reopened
        /// after music 0 and click 1 gets voice 2.
        /// </summary>
        private int _next;

        public List<string> Calls { get; } = [];
        public Dictionary<int, float> Volume { get; } = [];
        public Dictionary<int, float> Pitch { get; } = [];

        public int Open(AudioClip clip, bool loop)
        {
            // The failed open returns before it is logged and before a number is used up, so it
            // leaves no trace in Calls.
            if (clip.Name == "missing")
            {
                return -1;
            }
            Calls.Add($"open {clip.Name}{(loop ? " loop" : "")}");
            return _next++;
        }

        public void Close(int voice) => Calls.Add($"close {voice}");
        public void Play(int voice) => Calls.Add($"play {voice}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        /// <summary>
        /// Volume and pitch keep just the last value per voice and stay out of Calls, so the call
        /// lists compared in the tests hold no per-frame settings.
        /// </summary>
        public void SetVolume(int voice, float volume) => Volume[voice] = volume;
        public void SetPitch(int voice, float pitch) => Pitch[voice] = pitch;
        public void PlayOneShot(string clip, float volume) => Calls.Add($"oneshot {clip}");
        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class Rig
    {
        public Rig()
        {
            // The scene callback fills in Music and Click, which is why both properties start as
            // null!. Backend comes from its initialiser, so it exists before the mixer is built on
            // it.
            Test = new TestGame(("S", scene =>
            {
                var music = scene.Root("BG_Music");
                Music = music.Add(new AudioSource { Clip = Sounds.Music, Loop = true, Volume = 0.5f });
                Click = scene.Root("UI_Sound").Add(new AudioSource { Clip = Sounds.Click });
                scene.Root("Camera").Add<AudioListener>();
            }
            ));
            Test.Start();
            Mixer = new AudioMixer(Backend);
        }

        public TestGame Test { get; }
        public FakeBackend Backend { get; } = new();
        public AudioMixer Mixer { get; }
        public AudioSource Music { get; private set; } = null!;
        public AudioSource Click { get; private set; } = null!;
        public Game Game => Test.Game;

        public List<string> Frame(bool listener = true)
        {
            // Clearing first limits the result to this frame. The return copies the list, because
            // the next call clears this same one.
            Backend.Calls.Clear();
            Game.RunFrame(1f / 60f);
            // A disabled source is left out of the list, which is how the mixer learns that it has
            // left the scene.
            var sources = Game.FindAll<AudioSource>().Where(s => s.IsActiveAndEnabled).ToList();
            Mixer.Update(sources, listener, Game.Audio.Effective);
            return [.. Backend.Calls];
        }
    }

    [Fact]
    public void A_new_play_count_restarts_pause_and_resume_carry_over_and_stop_stops()
    {
        var rig = new Rig();
        Assert.Equal(["open music loop", "open click"], rig.Frame());

        rig.Music.Play();
        Assert.Equal(["play 0"], rig.Frame());
        // Nothing changed since the last frame, so the mixer must not repeat the play call.
        Assert.Empty(rig.Frame());

        rig.Music.Pause();
        Assert.Equal(["pause 0"], rig.Frame());
        rig.Music.Resume();
        Assert.Equal(["resume 0"], rig.Frame());

        // Played again while playing: a restart, not a resume.
        rig.Music.Play();
        Assert.Equal(["play 0"], rig.Frame());

        rig.Music.Stop();
        Assert.Equal(["stop 0"], rig.Frame());
        // A stopped source has nothing to resume, so this must not reach the backend.
        rig.Music.Resume();
        Assert.Empty(rig.Frame());
    }

    [Fact]
    public void Play_then_pause_in_one_frame_waits_and_a_later_resume_starts_from_the_beginning()
    {
        var rig = new Rig();
        rig.Frame();
        rig.Click.Play();
        rig.Click.Pause();
        // The mixer looks once per frame and sees a source that is already paused. Voice 1 has
        // never started, so the later resume must come out as a play.
        Assert.Empty(rig.Frame());
        rig.Click.Resume();
        Assert.Equal(["play 1"], rig.Frame());
    }

    [Fact]
    public void Volume_follows_the_source_and_the_game_and_is_zero_without_a_listener()
    {
        var rig = new Rig();
        rig.Music.Play();
        rig.Frame();
        Assert.Equal(0.5f, rig.Backend.Volume[0], 4);

        rig.Game.Audio.MasterVolume = 0.5f;
        rig.Game.Audio.ListenerVolume = 0.8f;
        rig.Frame();
        // Source, master and listener volumes multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.5f * 0.5f * 0.8f, rig.Backend.Volume[0], 4);

        rig.Frame(listener: false);
        Assert.Equal(0f, rig.Backend.Volume[0]);
        rig.Music.Pitch = 1.7f;
        rig.Frame();
        Assert.Equal(1.7f, rig.Backend.Pitch[0], 4);
    }

    [Fact]
    public void A_source_that_leaves_the_scene_or_changes_clip_gets_a_fresh_voice()
    {
        var rig = new Rig();
        rig.Music.Play();
        rig.Frame();
        rig.Music.Clip = Sounds.Engine;
        // The music was playing when its clip changed, so the new voice starts in the same frame.
        // It is voice 2 because 0 and 1 were taken by the first frame.
        Assert.Equal(["stop 0", "close 0", "open engine loop", "play 2"], rig.Frame());

        rig.Music.Owner.SetActive(false);
        Assert.Equal(["stop 2", "close 2"], rig.Frame());
        // The click voice remains, although it was never played.
        Assert.Equal(1, rig.Mixer.VoiceCount);

        rig.Click.Clip = new AudioClip("missing", 1);
        rig.Click.Play();
        // The old voice is closed without a stop because it never played. The missing clip opens
        // as -1, so the pending play makes no call.
        Assert.Equal(["close 1"], rig.Frame());
    }

    [Fact]
    public void One_shots_are_dropped_when_silent()
    {
        var rig = new Rig();
        rig.Mixer.PlayOneShot("click", 0);
        rig.Mixer.PlayOneShot("click", 0.4f);
        Assert.Equal(["oneshot click"], rig.Backend.Calls);
    }
}
