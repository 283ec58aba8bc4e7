/*
 * Judges the synthesised game sounds by measuring their samples instead of comparing them with
 * stored audio. Listen reduces a stretch of a clip to a spectrum, a loudness or a count of struck
 * notes, and SoundTableTests holds those figures to ranges that describe each sound. The clips are
 * built once into a static dictionary that the tests only read. Where a test builds clips again,
 * it expects exactly the same samples.
 */
using Corvane.Engine.Audio;

namespace Corvane.Engine.Tests.Audio;

/// Crude measurements of a clip, enough to tell a thump from a chime.
static class Listen
{
    /// Magnitude spectrum of <paramref name="seconds"/> from <paramref name="from"/> (Hann window, 10 Hz bins to 6 kHz).
    static double[] Spectrum(AudioClip clip, float from, float seconds)
    {
        // The length is cut at the clip's end, so a window longer than a short clip still works;
        // the start must lie inside the clip.
        int start = (int)(from * clip.SampleRate), n = System.Math.Min((int)(seconds * clip.SampleRate), clip.SampleCount - start);
        var s = clip.Samples.Slice(start, n).ToArray();
        // Bin b stands for b × 10 Hz, so the last, 599, is 5990 Hz. Bin 0 stays zero and callers
        // skip it, which keeps a constant offset out of the results.
        var mags = new double[600];
        for (int b = 1; b < mags.Length; b++)
        {
            // The angle advanced per sample at this bin's frequency. The sums below are a direct
            // Fourier transform costing n steps per bin, so windows are best kept short.
            double w = 2 * System.Math.PI * b * 10.0 / clip.SampleRate, re = 0, im = 0;
            for (int i = 0; i < n; i++)
            {
                // Fades the window to zero at both ends, so cutting into a running tone does not
                // smear energy over other bins. It needs at least two samples, since n - 1 is the
                // divisor.
                double hann = 0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / (n - 1));
                re += s[i] * hann * System.Math.Cos(w * i);
                im -= s[i] * hann * System.Math.Sin(w * i);
            }
            mags[b] = System.Math.Sqrt(re * re + im * im);
        }
        return mags;
    }

    /// <summary>
    /// Mean frequency weighted by magnitude: equal strength at 100 and 300 Hz gives 200. Silence
    /// gives 0/0, which is NaN and fails every comparison made with it.
    /// </summary>
    public static double Centroid(AudioClip clip, float from = 0f, float seconds = 0.1f)
    {
        var m = Spectrum(clip, from, seconds);
        double sum = 0, weighted = 0;
        for (int b = 1; b < m.Length; b++) { sum += m[b]; weighted += m[b] * b * 10.0; }
        return weighted / sum;
    }

    /// <summary>
    /// Frequency of the strongest bin, so results come in steps of 10 Hz; on a tie the lower one
    /// wins.
    /// </summary>
    public static double Peak(AudioClip clip, float from, float seconds)
    {
        var m = Spectrum(clip, from, seconds);
        int best = 1;
        for (int b = 2; b < m.Length; b++) if (m[b] > m[best]) best = b;
        return best * 10.0;
    }

    public static float Rms(AudioClip clip, float from, float seconds)
    {
        int start = (int)(from * clip.SampleRate), n = (int)(seconds * clip.SampleRate);
        double sum = 0;
        for (int i = start; i < System.Math.Min(start + n, clip.SampleCount); i++) sum += clip.Samples[i] * clip.Samples[i];
        // Divides by the full window even if the clip ended sooner, so the missing part counts as
        // silence.
        return (float)System.Math.Sqrt(sum / n);
    }

    /// Sudden rises in loudness (10 ms windows): struck notes and hits.
    public static int Onsets(AudioClip clip)
    {
        int count = 0;
        float prev = 0f;
        for (float t = 0; t + 0.01f <= clip.Length; t += 0.01f)
        {
            float r = Rms(clip, t, 0.01f);
            // A window counts when it is above 0.05 and more than 1.6 times the one before. Levels
            // 0.02, 0.30, 0.40 give one onset, as 0.40 is below 0.48. With prev starting at 0, a
            // clip that opens loud counts at once.
            if (r > 0.05f && r > prev * 1.6f) count++;
            prev = r;
        }
        return count;
    }
}

public class SoundTableTests
{
    static readonly IReadOnlyDictionary<string, AudioClip> Clips = SoundTable.BuildAll();

    [Fact]
    public void The_table_holds_the_fifteen_game_sounds_by_name()
    {
        string[] expected =
        {
            "SOUND CLICK", "SOUND COIN", "SOUND CLAP", "SOUND PUNCH", "SOUND IMPACT", "SOUND CLAP AND CHEERS",
            "SOUND BHOOS", "SOUND FANFARE", "SOUND UPGRADE", "SOUND BREAK LEG", "SOUND BOOSTER",
            "SOUND GET KEY IN GAME", "SOUND ONE NOTE UI KEY", "SOUND TWO NOTES UI KEY", "SOUND THREE NOTES UI KEY",
        };
        // Both sides are sorted, so the table's own order does not matter.
        Assert.Equal(expected.OrderBy(n => n), Clips.Keys.OrderBy(n => n));
        Assert.All(Clips, kv => Assert.Equal(kv.Key, kv.Value.Name));
        Assert.Throws<ArgumentException>(() => SoundTable.Build("SOUND NOTHING"));
    }

    [Fact]
    public void Every_clip_is_audible_finite_and_within_full_scale()
    {
        Assert.All(Clips.Values, clip =>
        {
            Assert.InRange(clip.Length, 0.02f, 3f);
            float peak = 0f;
            foreach (float s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), $"{clip.Name} has a non-finite sample");
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            Assert.InRange(peak, 0.5f, 1f);
            // A last sample far from zero would be heard as a jump when playback stops.
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends with a click");
        });
    }

    /// <summary>
    /// Samples must match exactly, so any noise in the sound has to repeat from build to build.
    /// </summary>
    [Fact]
    public void The_same_name_always_synthesises_the_same_clip() =>
        Assert.True(SoundTable.Build(SoundTable.ClapAndCheers).Samples.SequenceEqual(Clips[SoundTable.ClapAndCheers].Samples));

    // What the start-up synthesises ahead on a worker thread is the table every later call gets.
    [Fact]
    public void Clips_prepared_ahead_are_the_ones_synthesised_on_the_spot()
    {
        SoundTable.Prepare();
        var prepared = SoundTable.BuildAll();
        Assert.Equal(SoundTable.Names.Count, prepared.Count);
        foreach (var name in SoundTable.Names)
            Assert.True(SoundTable.Build(name).Samples.SequenceEqual(prepared[name].Samples), name);
    }

    [Fact]
    public void Hits_are_short_and_low_while_the_coin_is_bright()
    {
        Assert.True(Clips[SoundTable.Punch].Length < 0.25f);
        Assert.True(Listen.Centroid(Clips[SoundTable.Punch]) < 500, "a punch is a thump");
        Assert.True(Listen.Centroid(Clips[SoundTable.Impact]) < 700, "an impact is a thud");
        // Starts 0.1 s in, where the chime's higher second note sounds.
        Assert.True(Listen.Centroid(Clips[SoundTable.Coin], 0.1f) > 1200, "a coin is a bright chime");
        Assert.True(Listen.Centroid(Clips[SoundTable.Clap], 0f, 0.05f) > 1500, "a clap is a burst of noise");
        Assert.True(Clips[SoundTable.Click].Length < 0.06f);
    }

    [Fact]
    public void The_coin_chime_steps_up_a_fourth()
    {
        var coin = Clips[SoundTable.Coin];
        // One window for each note, placed clear of the change between them. 1320 / 990 is 4/3, a
        // perfect fourth.
        double first = Listen.Peak(coin, 0.005f, 0.07f), second = Listen.Peak(coin, 0.1f, 0.1f);
        Assert.InRange(first, 960, 1010);   // B5
        Assert.InRange(second, 1300, 1340); // E6
    }

    [Fact]
    public void The_fanfare_climbs_a_triad_to_the_octave()
    {
        var f = Clips[SoundTable.Fanfare];
        // Four windows, one per note; the last pitch, near 1050 Hz, is about twice the first, near
        // 520.
        double[] pitches = { Listen.Peak(f, 0.01f, 0.1f), Listen.Peak(f, 0.14f, 0.1f), Listen.Peak(f, 0.27f, 0.1f), Listen.Peak(f, 0.45f, 0.2f) };
        Assert.Equal(new double[] { 520, 660, 780, 1050 }, pitches.Select(p => System.Math.Round(p / 10) * 10), new Tolerance(10));
    }

    [Fact]
    public void Boos_swell_low_and_long()
    {
        var boos = Clips[SoundTable.Boos];
        Assert.True(boos.Length > 1.2f);
        // Compares 0.6 to 0.9 s with the opening tenth of a second.
        Assert.True(Listen.Rms(boos, 0.6f, 0.3f) > 2f * Listen.Rms(boos, 0f, 0.1f), "it swells");
        Assert.True(Listen.Centroid(boos, 0.6f, 0.3f) < 600, "it is low");
    }

    [Theory]
    [InlineData(SoundTable.OneNoteUiKey, 1)]
    [InlineData(SoundTable.TwoNotesUiKey, 2)]
    [InlineData(SoundTable.ThreeNotesUiKey, 3)]
    public void Key_counter_sounds_strike_as_many_notes_as_they_say(string name, int notes) =>
        Assert.Equal(notes, Listen.Onsets(Clips[name]));

    [Fact]
    public void Pcm16_conversion_keeps_full_scale_inside_the_16_bit_range()
    {
        var clip = new AudioClip("edge", 8000, new[] { 1f, -1f, 0.5f, 2f, -2f });
        // 0.5 × 32767 is 16383.5, which rounds to 16384. Input beyond full scale is clamped to the
        // limits of short, so -2 gives -32768 while -1 gives only -32767.
        Assert.Equal(new short[] { 32767, -32767, 16384, 32767, -32768 }, clip.ToPcm16());
    }

    sealed class Tolerance(double d) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => System.Math.Abs(a - b) <= d;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// all get the same one.
        /// </summary>
        public int GetHashCode(double x) => 0;
    }
}
