namespace Corvane.Engine.Audio;

/// The game's sound effects, synthesised at start-up: one clip per name. Each recipe is a few
/// enveloped tones and noise shaped to sound like what the name says.
public static class SoundTable
{
    public const string Click = "SOUND CLICK";
    public const string Coin = "SOUND COIN";
    public const string Clap = "SOUND CLAP";
    public const string Punch = "SOUND PUNCH";
    public const string Impact = "SOUND IMPACT";
    public const string ClapAndCheers = "SOUND CLAP AND CHEERS";
    public const string Boos = "SOUND BHOOS";
    public const string Fanfare = "SOUND FANFARE";
    public const string Upgrade = "SOUND UPGRADE";
    public const string BreakLeg = "SOUND BREAK LEG";
    public const string Booster = "SOUND BOOSTER";
    public const string GetKeyInGame = "SOUND GET KEY IN GAME";
    public const string OneNoteUiKey = "SOUND ONE NOTE UI KEY";
    public const string TwoNotesUiKey = "SOUND TWO NOTES UI KEY";
    public const string ThreeNotesUiKey = "SOUND THREE NOTES UI KEY";

    public const int DefaultSampleRate = 44100;

    static readonly (string Name, Action<Synth> Recipe)[] Recipes =
    {
        (Click, ClickRecipe),
        (Coin, CoinRecipe),
        (Clap, ClapRecipe),
        (Punch, PunchRecipe),
        (Impact, ImpactRecipe),
        (ClapAndCheers, ClapAndCheersRecipe),
        (Boos, BoosRecipe),
        (Fanfare, FanfareRecipe),
        (Upgrade, UpgradeRecipe),
        (BreakLeg, BreakLegRecipe),
        (Booster, BoosterRecipe),
        (GetKeyInGame, GetKeyRecipe),
        (OneNoteUiKey, s => KeyNotes(s, 1)),
        (TwoNotesUiKey, s => KeyNotes(s, 2)),
        (ThreeNotesUiKey, s => KeyNotes(s, 3)),
    };

    static readonly string[] AllNames = Recipes.Select(r => r.Name).ToArray();

    /// Every name of the table, in a fixed order.
    public static IReadOnlyList<string> Names => AllNames;

    public static bool Contains(string name) => Array.IndexOf(AllNames, name) >= 0;

    /// Synthesises the clip for <paramref name="name"/>; the same name always gives the same samples.
    public static AudioClip Build(string name, int sampleRate = DefaultSampleRate)
    {
        int i = Array.IndexOf(AllNames, name);
        if (i < 0) throw new ArgumentException($"No sound named \"{name}\".", nameof(name));
        var synth = new Synth(sampleRate, seed: 1000 + i);
        Recipes[i].Recipe(synth);
        return synth.Build(name);
    }

    static Task<AudioClip[]>? _prepared;

    /// Starts synthesising every clip at the default rate on a worker thread, for the next <see cref="BuildAll"/>:
    /// a start-up can make its window meanwhile. Clips never change, so the prepared ones serve every later call.
    public static void Prepare()
    {
        if (Volatile.Read(ref _prepared) is null)
            Interlocked.CompareExchange(ref _prepared, Task.Run(() => BuildEach(DefaultSampleRate)), null);
    }

    /// One clip per name.
    public static IReadOnlyDictionary<string, AudioClip> BuildAll(int sampleRate = DefaultSampleRate)
    {
        AudioClip[]? clips = null;
        // A failed preparation is made again here, where its error reaches the caller.
        if (sampleRate == DefaultSampleRate && Volatile.Read(ref _prepared) is { } prepared)
            try { clips = prepared.GetAwaiter().GetResult(); }
            catch (Exception) { Interlocked.CompareExchange(ref _prepared, null, prepared); }
        clips ??= BuildEach(sampleRate);
        var all = new Dictionary<string, AudioClip>(AllNames.Length, StringComparer.Ordinal);
        for (int i = 0; i < AllNames.Length; i++) all[AllNames[i]] = clips[i];
        return all;
    }

    static AudioClip[] BuildEach(int sampleRate)
    {
        var clips = new AudioClip[AllNames.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = Build(AllNames[i], sampleRate);
        return clips;
    }

    // Equal-tempered pitches (Hz).
    const float C5 = 523.25f, E5 = 659.26f, G5 = 783.99f, A5 = 880f, B5 = 987.77f;
    const float C6 = 1046.5f, E6 = 1318.51f, G6 = 1567.98f, A6 = 1760f, E7 = 2637.02f;

    /// A short, dry tick.
    static void ClickRecipe(Synth s)
    {
        s.Tone(0f, Waveform.Sine, 2200f, Envelope.Hit(0.03f, 0.001f), 0.6f, endFrequency: 1400f);
        s.Noise(0f, Envelope.Hit(0.006f, 0.0005f), 0.25f, highPassHz: 2500f);
    }

    /// Bright two-tone chime: a short B then a ringing E above it.
    static void CoinRecipe(Synth s)
    {
        s.Tone(0f, Waveform.Square, B5, new Envelope(0.002f, 0.02f, 0.7f, 0.06f, 0.01f), 0.22f, lowPassHz: 6000f);
        s.Tone(0.085f, Waveform.Square, E6, Envelope.Hit(0.5f), 0.22f, lowPassHz: 7000f);
        s.Tone(0.085f, Waveform.Sine, E6 * 2f, Envelope.Hit(0.3f), 0.1f);
    }

    /// Hands: a few noise bursts a hair apart, then a short papery tail.
    static void ClapRecipe(Synth s) => OneClap(s, 0f, 1f);

    static void OneClap(Synth s, float at, float gain)
    {
        for (int i = 0; i < 3; i++)
            s.Noise(at + i * 0.011f, Envelope.Hit(0.009f, 0.0005f), 0.7f * gain, lowPassHz: 5000f, highPassHz: 900f);
        s.Noise(at + 0.033f, Envelope.Hit(0.13f, 0.001f), 0.55f * gain, lowPassHz: 4000f, highPassHz: 800f);
    }

    /// A short low thump with a soft slap on top.
    static void PunchRecipe(Synth s)
    {
        s.Tone(0f, Waveform.Sine, 170f, Envelope.Hit(0.16f), 0.9f, endFrequency: 45f);
        s.Tone(0f, Waveform.Triangle, 90f, Envelope.Hit(0.1f), 0.3f, endFrequency: 40f);
        s.Noise(0f, Envelope.Hit(0.045f, 0.001f), 0.45f, lowPassHz: 900f);
    }

    /// A heavier hit: a deeper, longer thud with a crunch.
    static void ImpactRecipe(Synth s)
    {
        s.Tone(0f, Waveform.Sine, 130f, Envelope.Hit(0.3f), 0.9f, endFrequency: 38f);
        s.Noise(0f, Envelope.Hit(0.14f, 0.001f), 0.6f, lowPassHz: 1800f, lowPassEndHz: 300f);
        s.Tone(0f, Waveform.Square, 70f, Envelope.Hit(0.08f, 0.001f), 0.2f, endFrequency: 45f, lowPassHz: 900f);
    }

    /// A crowd: a swell of voices and breath under a scatter of claps.
    static void ClapAndCheersRecipe(Synth s)
    {
        var rng = s.Random;
        s.Noise(0f, new Envelope(0.35f, 0.3f, 0.7f, 1.0f, 0.8f), 0.3f, lowPassHz: 2500f, highPassHz: 300f);
        for (int v = 0; v < 7; v++)
        {
            float f = 260f + rng.NextSingle() * 260f;
            s.Tone(rng.NextSingle() * 0.2f, v % 2 == 0 ? Waveform.Saw : Waveform.Triangle, f,
                new Envelope(0.3f, 0.2f, 0.6f, 0.9f, 0.7f), 0.05f, endFrequency: f * 1.15f,
                vibratoHz: 5f + rng.NextSingle() * 2f, vibratoDepth: 0.02f, lowPassHz: 1500f);
        }
        for (int c = 0; c < 40; c++)
            OneClap(s, rng.NextSingle() * 2.0f, 0.25f + rng.NextSingle() * 0.2f);
    }

    /// Boos: a low, breathy swell of falling voices.
    static void BoosRecipe(Synth s)
    {
        var rng = s.Random;
        var swell = new Envelope(0.5f, 0.2f, 0.8f, 0.6f, 0.5f);
        s.Noise(0f, swell, 0.45f, lowPassHz: 250f, lowPassEndHz: 600f, highPassHz: 60f);
        for (int v = 0; v < 5; v++)
        {
            float f = 100f + rng.NextSingle() * 50f;
            s.Tone(rng.NextSingle() * 0.1f, Waveform.Saw, f, swell, 0.08f, endFrequency: f * 0.8f,
                vibratoHz: 4f + rng.NextSingle(), vibratoDepth: 0.015f, lowPassHz: 500f);
        }
    }

    /// A brassy rising triad landing on the octave.
    static void FanfareRecipe(Synth s)
    {
        float[] notes = { C5, E5, G5 };
        for (int i = 0; i < notes.Length; i++) Brass(s, i * 0.13f, notes[i], Envelope.Note(0.05f, 0.03f), vibrato: 0f);
        Brass(s, 0.39f, C6, new Envelope(0.02f, 0.1f, 0.75f, 0.35f, 0.25f), vibrato: 0.01f);
    }

    static void Brass(Synth s, float at, float f, Envelope env, float vibrato)
    {
        s.Tone(at, Waveform.Saw, f, env, 0.18f, vibratoHz: 5.5f, vibratoDepth: vibrato, lowPassHz: 3500f);
        s.Tone(at, Waveform.Square, f, env, 0.07f, vibratoHz: 5.5f, vibratoDepth: vibrato, lowPassHz: 2500f);
    }

    /// Power up: a rising sweep topped with a quick sparkling arpeggio.
    static void UpgradeRecipe(Synth s)
    {
        s.Tone(0f, Waveform.Triangle, 300f, new Envelope(0.01f, 0.05f, 0.8f, 0.25f, 0.1f), 0.4f, endFrequency: 1200f);
        float[] notes = { C6, E6, G6 };
        for (int i = 0; i < notes.Length; i++)
            s.Tone(0.3f + i * 0.06f, Waveform.Sine, notes[i], Envelope.Hit(0.25f), 0.25f);
    }

    /// A bone-snapping crack: a sharp snap, a gritty crunch and a dull thud.
    static void BreakLegRecipe(Synth s)
    {
        s.Noise(0f, Envelope.Hit(0.006f, 0.0003f), 0.9f);
        s.Noise(0.004f, Envelope.Hit(0.09f, 0.001f), 0.5f, lowPassHz: 6000f, highPassHz: 1200f);
        foreach (float at in new[] { 0.02f, 0.045f, 0.07f })
            s.Noise(at, Envelope.Hit(0.004f, 0.0003f), 0.4f, highPassHz: 2000f);
        s.Tone(0f, Waveform.Sine, 110f, Envelope.Hit(0.18f), 0.6f, endFrequency: 40f);
    }

    /// A whoosh that rises in pitch and brightness.
    static void BoosterRecipe(Synth s)
    {
        var env = new Envelope(0.05f, 0.1f, 0.8f, 0.35f, 0.2f);
        s.Noise(0f, env, 0.6f, lowPassHz: 300f, lowPassEndHz: 5000f, highPassHz: 150f);
        s.Tone(0f, Waveform.Saw, 180f, env, 0.15f, endFrequency: 900f, lowPassHz: 2500f);
    }

    /// A magical pick-up: two ringing notes and a shimmer.
    static void GetKeyRecipe(Synth s)
    {
        s.Tone(0f, Waveform.Triangle, A5, Envelope.Hit(0.25f), 0.35f);
        s.Tone(0.09f, Waveform.Triangle, E6, Envelope.Hit(0.5f), 0.35f);
        s.Tone(0.09f, Waveform.Sine, A6, Envelope.Hit(0.4f), 0.12f);
        s.Tone(0.05f, Waveform.Sine, E7, new Envelope(0.02f, 0.3f), 0.06f, vibratoHz: 12f, vibratoDepth: 0.01f);
    }

    /// Small bell notes climbing G, C, E: the key counter's first, second and third key.
    static void KeyNotes(Synth s, int count)
    {
        float[] notes = { G5, C6, E6 };
        for (int i = 0; i < count; i++) Bell(s, i * 0.12f, notes[i]);
    }

    static void Bell(Synth s, float at, float f)
    {
        s.Tone(at, Waveform.Sine, f, Envelope.Hit(0.4f), 0.5f);
        s.Tone(at, Waveform.Sine, f * 2.76f, Envelope.Hit(0.15f), 0.15f);
        s.Tone(at, Waveform.Sine, f * 5.4f, Envelope.Hit(0.06f), 0.05f);
    }
}
