/*
 * Builds each sound as a mono float buffer and turns it into 16-bit samples. Make picks a clip
 * method by name, which sums sine waves and noise straight into the buffer or through the shared
 * voices (Bell, Brass, Pad, Pluck, Kick, NoiseHit); ToPcm then scales and converts the result.
 * Voices add to what is already in the buffer, so they can overlap, while FadeOut multiplies and
 * has to run last. No state is kept between calls: a clip that needs noise makes its own Noise
 * with a fixed seed, so the same clip gives the same samples.
 */
using Roadhaul.Engine.Audio;

namespace Roadhaul.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from code: mono 16-bit samples at <see cref="SampleRate"/>, as long as
/// each clip says. Looping clips (music, engine) are built so their end runs into their start.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Semitones above the root for the seven steps of a major scale. Index it only with 0 to 6;
    /// Degree folds higher steps into the next octave.
    /// </summary>
    private static readonly int[] Semitones = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>The samples for a clip of the game, or null when the game has no sound by that name.</summary>
    public static short[]? Make(AudioClip clip)
    {
        // At least one sample, because the clip methods divide by the length and the looping
        // voices take a remainder by it. A clip of 0.5 s gives 22050 samples.
        var length = Math.Max(1, (int)MathF.Round(clip.Length * SampleRate));
        float[]? buffer = clip.Name switch
        {
            "click" => Click(length),
            "coin" => Coin(length),
            "fanfare" => Fanfare(length),
            "music" => Music(length, clip.Length),
            "engine" => Engine(length),
            "horn" => Horn(length),
            "whoosh" => Whoosh(length),
            "fail" => Fail(length),
            _ => null,
        };
        return buffer is null ? null : ToPcm(buffer);
    }

    /// <summary>
    /// Finds the loudest sample first, then applies one gain to the whole clip so its inner balance
    /// is kept. A peak of 1.9 gives a gain of 0.5; a peak of 0.6 leaves the gain at 1. An empty
    /// array comes back empty.
    /// </summary>
    public static short[] ToPcm(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // Normalise loud clips to just under full scale; quiet ones keep their level.
        var gain = peak > 0.95f ? 0.95f / peak : 1f;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(samples[i] * gain * 32767f, -32768f, 32767f);
        }
        return pcm;
    }

    /// <summary>
    /// Equal temperament: twelve steps double the frequency. Note(69) is 440 Hz, Note(81) is 880 Hz
    /// and Note(57) is 220 Hz.
    /// </summary>
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float[] Click(int n)
    {
        var b = new float[n];
        var noise = new Noise(7);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * 90f);
            b[i] = 0.45f * env * MathF.Sin(2 * MathF.PI * 1650 * t) + 0.25f * MathF.Exp(-t * 60f) * MathF.Sin(2 * MathF.PI * 820 * t)
                + 0.12f * MathF.Exp(-t * 400f) * noise.Next();
        }
        FadeOut(b, 0.01f);
        return b;
    }

    private static float[] Coin(int n)
    {
        var b = new float[n];
        Bell(b, 0, Note(83), 0.5f, 7f);
        // The second, higher bell starts at sample 3748 while the first still rings, so the two
        // add up.
        Bell(b, (int)(0.085f * SampleRate), Note(88), 0.55f, 5f);
        FadeOut(b, 0.05f);
        return b;
    }

    private static float[] Fanfare(int n)
    {
        var b = new float[n];
        var beat = 0.16f;
        int[] run = [67, 72, 76];
        for (var k = 0; k < run.Length; k++)
        {
            Brass(b, k * beat, beat * 0.9f, Note(run[k]), 0.32f);
        }
        // The three run notes take 0.16 s each, so the chord starts at 0.48 s. Its duration is
        // what remains of the clip less 0.05 s; in a clip shorter than about 0.53 s that is
        // negative and Brass adds nothing.
        var hold = run.Length * beat;
        Brass(b, hold, b.Length / (float)SampleRate - hold - 0.05f, Note(79), 0.3f);
        Brass(b, hold, b.Length / (float)SampleRate - hold - 0.05f, Note(76), 0.2f);
        Brass(b, hold, b.Length / (float)SampleRate - hold - 0.05f, Note(72), 0.2f);
        Brass(b, hold, b.Length / (float)SampleRate - hold - 0.05f, Note(60), 0.18f);
        FadeOut(b, 0.2f);
        return b;
    }

    /// <summary>Eight bars of a bright, easy-going tune (I–V–vi–IV, twice with a turn), looping.</summary>
    private static float[] Music(int n, float seconds)
    {
        var b = new float[n];
        // Note times are derived from the clip length, so the length sets the tempo: a 16 s clip
        // has bars of 2 s and beats of 0.5 s. Eight bars then fill the buffer and the loop stays
        // in time.
        var bar = seconds / 8f;
        var beat = bar / 4f;
        // Chord roots as scale degrees of C major: C G Am F | C G F G.
        int[] degrees = [0, 4, 5, 3, 0, 4, 3, 4];
        // One noise source serves the whole tune. Each drum hit draws from where the last one
        // stopped, so adding, moving or lengthening a hit changes the sound of the later ones.
        var noise = new Noise(3);
        for (var m = 0; m < 8; m++)
        {
            var start = m * bar;
            var root = 48 + Semitones[degrees[m]];
            // Third and fifth are two and four scale steps above the root. In the second bar the
            // degree is 4, so the root is 48 + 7 = 55, the third 48 + Degree(6) = 59 and the fifth
            // 48 + Degree(8) = 62.
            var third = 48 + Degree(degrees[m] + 2);
            var fifth = 48 + Degree(degrees[m] + 4);
            foreach (var note in new[] { root + 12, third + 12, fifth + 12 })
            {
                Pad(b, start, bar, Note(note), 0.055f);
            }
            Pluck(b, start, beat * 1.8f, Note(root - 12), 0.26f, 5f);
            Pluck(b, start + 2 * beat, beat * 1.4f, Note(root - 12), 0.22f, 5f);
            Pluck(b, start + 3.5f * beat, beat * 0.5f, Note(fifth - 24), 0.16f, 8f);
            int[] arp = [root + 24, third + 24, fifth + 24, third + 24, root + 36, fifth + 24, third + 24, fifth + 24];
            for (var e = 0; e < 8; e++)
            {
                // Eight notes half a beat apart, each lasting 0.9 beat, so neighbours overlap. The
                // last one runs 0.4 beat into the next bar, or into the loop's start after the
                // last bar. Even steps are louder to mark the beat.
                Pluck(b, start + e * beat / 2, beat * 0.9f, Note(arp[e]), e % 2 == 0 ? 0.085f : 0.06f, 9f);
            }
            // A little melody on top in the second half of the loop.
            if (m >= 4)
            {
                // These are fixed MIDI notes, not scale degrees, so they do not follow a change to
                // the chord table above.
                int[] tune = m switch
                {
                    4 => [76, 79, 81, 79],
                    5 => [79, 77, 74, 71],
                    6 => [72, 74, 77, 81],
                    _ => [79, 74, 71, 74],
                };
                for (var q = 0; q < 4; q++)
                {
                    Pluck(b, start + q * beat, beat * 0.95f, Note(tune[q]), 0.11f, 4f);
                }
            }
            for (var q = 0; q < 4; q++)
            {
                var at = start + q * beat;
                // Kick on the first and third beats, a longer noise hit on the second and fourth,
                // and a short tick halfway through each beat.
                if (q % 2 == 0)
                {
                    Kick(b, at, 0.32f);
                }
                else
                {
                    NoiseHit(b, at, 0.18f, 0.09f, 30f, noise);
                }
                NoiseHit(b, at + beat / 2, 0.05f, 0.035f, 90f, noise);
            }
        }
        return b;
    }

    /// <summary>
    /// Turns a scale step of 0 or more into semitones, with an octave for every seven steps:
    /// Degree(8) is 12 + 2 = 14.
    /// </summary>
    private static int Degree(int degree) => 12 * (degree / 7) + Semitones[degree % 7];

    /// <summary>A diesel idle: firing pulses and harmonics on whole-number frequencies, so one second loops exactly.</summary>
    private static float[] Engine(int n)
    {
        var b = new float[n];
        var noise = new Noise(11);
        var seconds = n / (float)SampleRate;
        // Whole seconds of engine time to fit in the buffer, at least one. Every frequency below
        // is a whole number, so each wave completes whole turns and the end meets the start; a
        // fractional frequency would click at the seam.
        var cycles = Math.Max(1, (int)MathF.Round(seconds));
        (float Freq, float Amp, float Phase)[] partials =
        [
            (36, 0.42f, 0f), (72, 0.3f, 0.7f), (108, 0.22f, 1.3f), (144, 0.14f, 2.1f), (216, 0.09f, 0.4f), (288, 0.05f, 2.8f),
        ];
        var rough = new (float Freq, float Amp, float Phase)[40];
        for (var k = 0; k < rough.Length; k++)
        {
            // Forty quiet partials from 180 to 1077 Hz stand in for noise, since real noise would
            // not join up at the loop point. Amplitude is drawn before phase, and swapping the
            // draws changes the sound.
            rough[k] = (180 + 23 * k, 0.012f + 0.01f * noise.Next01(), noise.Next01() * 6.283f);
        }
        for (var i = 0; i < n; i++)
        {
            // Stretches time so that it reaches exactly the whole number of cycles at the end of
            // the buffer. A 1 s clip is unchanged; a 1.3 s clip runs at 1/1.3 speed, which lowers
            // 36 Hz to about 27.7 Hz.
            var t = i / (float)SampleRate * cycles / seconds;
            var s = 0f;
            foreach (var (f, a, p) in partials)
            {
                s += a * MathF.Sin(2 * MathF.PI * f * t + p);
            }
            var grit = 0f;
            foreach (var (f, a, p) in rough)
            {
                grit += a * MathF.Sin(2 * MathF.PI * f * t + p);
            }
            // Four-stroke chug: 18 firing pulses a second shape the level.
            var chug = 0.72f + 0.28f * MathF.Pow(0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 18 * t), 3);
            b[i] = 0.5f * chug * (s + grit);
        }
        return b;
    }

    private static float[] Horn(int n)
    {
        var b = new float[n];
        float[] tones = [Note(57), Note(61)];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // Rises over 0.03 s and falls over the last 0.12 s, so the clip needs no FadeOut.
            var env = MathF.Min(1, t / 0.03f) * MathF.Min(1, (n - i) / (0.12f * SampleRate));
            var s = 0f;
            foreach (var f in tones)
            {
                for (var h = 1; h <= 7; h += 1)
                {
                    // Harmonics weaken as 1/h, and even ones are halved again: the second has
                    // weight 1/4, the third 1/3.
                    s += MathF.Sin(2 * MathF.PI * f * h * t) / (h * (h % 2 == 0 ? 2f : 1f));
                }
            }
            b[i] = 0.22f * env * s;
        }
        return b;
    }

    private static float[] Whoosh(int n)
    {
        var b = new float[n];
        var noise = new Noise(5);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var x = i / (float)n;
            var cutoff = 0.02f + 0.25f * MathF.Sin(MathF.PI * x);
            // A one-pole low-pass: each sample closes a fraction of the gap to the noise. The
            // fraction goes from 0.02 at the ends to 0.27 in the middle, so the sound brightens
            // and dulls again.
            low += cutoff * (noise.Next() - low);
            b[i] = 0.9f * MathF.Sin(MathF.PI * x) * low;
        }
        return b;
    }

    private static float[] Fail(int n)
    {
        var b = new float[n];
        var half = n / 2;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var f = i < half ? 196f : 147f;
            // Counts from the start of the current note, so the second, lower note gets its own
            // attack and decay.
            var local = i < half ? i : i - half;
            var env = MathF.Min(1, local / 400f) * MathF.Exp(-local / (float)SampleRate * 4f);
            var s = MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * 2 * f * t) + 0.15f * MathF.Sin(2 * MathF.PI * 3 * f * t);
            b[i] = 0.3f * env * s;
        }
        FadeOut(b, 0.03f);
        return b;
    }

    // Voices. Each writes into the buffer with wrap-around, so tails of a looping clip land at its start.

    private static void Bell(float[] b, int start, float f, float amp, float decay)
    {
        // Stops where the decay has reached e^-5, under 1% of the level, or at 1.2 s if that is
        // sooner. A decay of 7 gives about 0.71 s.
        var n = (int)(SampleRate * MathF.Min(1.2f, 5f / decay));
        // Cuts the tail at the end of the buffer and does not wrap, unlike Pad, Pluck, Kick and
        // NoiseHit. Brass does the same.
        for (var i = 0; i < n && start + i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * decay) * MathF.Min(1, i / 60f);
            b[start + i] += amp * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(2 * MathF.PI * 2.01f * f * t) + 0.12f * MathF.Sin(2 * MathF.PI * 3.98f * f * t));
        }
    }

    private static void Brass(float[] b, float start, float duration, float f, float amp)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(duration * SampleRate);
        for (var i = 0; i < n && s0 + i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var attack = MathF.Min(1, t / 0.04f);
            var release = MathF.Min(1, (n - i) / (0.08f * SampleRate));
            var vibrato = 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, t / 0.3f);
            // Raised to h - 1 below, so high harmonics die away faster. At the start all have
            // their full 1/h weight; as this nears 0.55 the eighth is scaled by about 0.015.
            var brightness = 0.55f + 0.45f * MathF.Exp(-t * 3f);
            var s = 0f;
            for (var h = 1; h <= 8; h++)
            {
                s += MathF.Sin(2 * MathF.PI * f * vibrato * h * t) * MathF.Pow(brightness, h - 1) / h;
            }
            b[s0 + i] += amp * attack * release * s;
        }
    }

    private static void Pad(float[] b, float start, float duration, float f, float amp)
    {
        var s0 = (int)(start * SampleRate);
        // Rings for 0.4 s past the given duration while it fades, so one chord melts into the
        // next.
        var n = (int)((duration + 0.4f) * SampleRate);
        var hold = duration * SampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var attack = MathF.Min(1, t / 0.25f);
            var release = i < hold ? 1 : MathF.Max(0, 1 - (i - hold) / (0.4f * SampleRate));
            // The second wave is 0.3% sharp, so it drifts slowly against the first and the pad
            // seems to move.
            var s = MathF.Sin(2 * MathF.PI * f * t) + 0.6f * MathF.Sin(2 * MathF.PI * f * 1.003f * t + 1.1f) + 0.2f * MathF.Sin(2 * MathF.PI * 2 * f * t);
            b[(s0 + i) % b.Length] += amp * attack * release * s;
        }
    }

    private static void Pluck(float[] b, float start, float duration, float f, float amp, float decay)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(duration * SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // Ramps of 90 samples at the start and 400 at the end bring the note to and from
            // silence without a click, whatever level the decay has reached.
            var env = MathF.Exp(-t * decay) * MathF.Min(1, i / 90f) * MathF.Min(1, (n - i) / 400f);
            var s = MathF.Sin(2 * MathF.PI * f * t) + 0.25f * MathF.Sin(4 * MathF.PI * f * t) * MathF.Exp(-t * decay * 2);
            b[(s0 + i) % b.Length] += amp * env * s;
        }
    }

    private static void Kick(float[] b, float start, float amp)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(0.25f * SampleRate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var f = 45 + 90 * MathF.Exp(-t * 30);
            // The pitch falls from 135 towards 45 Hz, so the phase is summed sample by sample.
            // Multiplying the current frequency by the time would bend the pitch wrongly.
            phase += 2 * MathF.PI * f / SampleRate;
            b[(s0 + i) % b.Length] += amp * MathF.Exp(-t * 14) * MathF.Sin(phase);
        }
    }

    private static void NoiseHit(float[] b, float start, float duration, float amp, float decay, Noise noise)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(duration * SampleRate);
        var previous = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var white = noise.Next();
            var high = white - previous; // a crude high-pass keeps it crisp
            previous = white;
            b[(s0 + i) % b.Length] += amp * MathF.Exp(-t * decay) * high;
        }
    }

    private static void FadeOut(float[] b, float seconds)
    {
        // Capped at the buffer length for short clips. The last sample is multiplied by 0; when n
        // is 0 the loop, and with it the division, is skipped.
        var n = Math.Min(b.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            b[b.Length - 1 - i] *= i / (float)n;
        }
    }

    /// <summary>A small deterministic noise source (xorshift), so every start makes the same sounds.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// Xorshift never leaves a state of zero, so a new seed must not produce one here. The
        /// seeds in use do not.
        /// </summary>
        private uint _state = seed * 2654435761u + 1;

        public float Next() => Next01() * 2 - 1;

        public float Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The low 24 bits fit a float exactly, so the result is at least 0 and always below 1.
            // Next maps that to -1 up to, but not including, 1.
            return (_state & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
