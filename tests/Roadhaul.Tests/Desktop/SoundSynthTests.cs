/*
 * Checks synthesised sounds by measuring their samples: length, loudness, clipping, loop seam and
 * repeatability. Clips are looked up by name in the game's sound list, so a sound added there is
 * tested without a change here. The last test reads a few fields of the WAV bytes by offset.
 */
using Roadhaul.Desktop.Audio;
using Roadhaul.Engine.Audio;
using Roadhaul.Scenes;

namespace Roadhaul.Tests.Desktop;

public class SoundSynthTests
{
    public static TheoryData<string> Clips => new(Sounds.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_game_sound_is_made_at_its_length_audible_and_unclipped(string name)
    {
        var clip = Sounds.All.Single(c => c.Name == name);
        var pcm = SoundSynth.Make(clip)!;
        Assert.Equal((int)MathF.Round(clip.Length * SoundSynth.SampleRate), pcm.Length);
        // Dividing by 32768 puts the loudness on a scale where full swing is 1.
        var rms = Math.Sqrt(pcm.Average(s => (double)s * s)) / 32768;
        Assert.InRange(rms, 0.01, 0.7);
        // The limit is a whole-number division, so 22,050 samples allow at most 21 at full scale.
        Assert.True(pcm.Count(s => s is short.MaxValue or short.MinValue) < pcm.Length / 1000, "clipped");
    }

    [Theory]
    [InlineData("music")]
    [InlineData("engine")]
    public void Looping_sounds_run_from_their_end_into_their_start_without_a_click(string name)
    {
        var clip = Sounds.All.Single(c => c.Name == name);
        var pcm = SoundSynth.Make(clip)!;
        // The jump across the loop point is no bigger than the usual sample-to-sample step.
        var steps = new List<int>();
        for (var i = 1; i < pcm.Length; i++)
        {
            steps.Add(Math.Abs(pcm[i] - pcm[i - 1]));
        }
        steps.Sort();
        // The step that 99% of neighbouring samples do not exceed, so a few sharp attacks in the
        // sound cannot loosen the limit much.
        var typicalLarge = steps[(int)(steps.Count * 0.99)];
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= typicalLarge, $"loop jump {Math.Abs(pcm[0] - pcm[^1])} > {typicalLarge}");
    }

    [Fact]
    public void Unknown_names_make_nothing_and_the_same_name_makes_the_same_samples()
    {
        Assert.Null(SoundSynth.Make(new AudioClip("kazoo", 1)));
        Assert.Equal(SoundSynth.Make(Sounds.Coin), SoundSynth.Make(Sounds.Coin));
    }

    [Fact]
    public void The_wav_wrapper_has_a_valid_header()
    {
        var bytes = Wav.Encode([1, -2, 3], 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        // Three 16-bit samples make 6 data bytes; they start at 44, so the second sample is read
        // at 46.
        Assert.Equal(6, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(-2, BitConverter.ToInt16(bytes, 46));
    }
}
