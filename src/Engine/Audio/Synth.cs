namespace Corvane.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

/// Loudness over one note: rises linearly over <see cref="Attack"/>, falls to <see cref="Sustain"/> over
/// <see cref="Decay"/>, stays there for <see cref="Hold"/>, then dies over <see cref="Release"/> (seconds).
/// Falls are curved (squared), which sounds like a struck or plucked thing rather than a ramp.
public readonly record struct Envelope(float Attack, float Decay, float Sustain = 0f, float Hold = 0f, float Release = 0f)
{
    public float Length => Attack + Decay + Hold + Release;

    /// A hit: near-instant attack and a curved fall to silence.
    public static Envelope Hit(float decay, float attack = 0.002f) => new(attack, decay);

    /// A held note: quick attack, a little decay to 80 %, held, then released.
    public static Envelope Note(float hold, float release = 0.05f, float attack = 0.01f) => new(attack, 0.05f, 0.8f, hold, release);

    public float At(float t)
    {
        if (t < 0f) return 0f;
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) { float x = 1f - t / Decay; return Sustain + (1f - Sustain) * x * x; }
        t -= Decay;
        if (t < Hold) return Sustain;
        t -= Hold;
        if (t < Release) { float x = 1f - t / Release; return Sustain * x * x; }
        return 0f;
    }
}

/// Builds short effect clips by mixing enveloped tones and noise into one buffer. Deterministic for a seed.
public sealed class Synth
{
    readonly Random _rng;
    float[] _mix = new float[1024];
    int _length;

    public Synth(int sampleRate = 44100, int seed = 1)
    {
        if (sampleRate < 8000) throw new ArgumentException("The sample rate is too low for effects.", nameof(sampleRate));
        SampleRate = sampleRate;
        _rng = new Random(seed);
    }

    public int SampleRate { get; }
    public float Duration => _length / (float)SampleRate;
    /// The synthesiser's random source (for scattering claps, detuning voices).
    public Random Random => _rng;

    /// Adds a tone starting at <paramref name="start"/> seconds. The pitch glides exponentially from
    /// <paramref name="frequency"/> to <paramref name="endFrequency"/> (0: no glide) over the note; vibrato
    /// wobbles it by <paramref name="vibratoDepth"/> (a fraction) <paramref name="vibratoHz"/> times a second;
    /// <paramref name="lowPassHz"/> (0: none) softens the bright waveforms.
    public Synth Tone(float start, Waveform wave, float frequency, Envelope envelope, float gain = 0.5f,
        float endFrequency = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float lowPassHz = 0f)
    {
        if (!(frequency > 0f)) throw new ArgumentException("A tone needs a positive frequency.", nameof(frequency));
        int from = Reserve(start, envelope.Length, out int count);
        float f1 = endFrequency > 0f ? endFrequency : frequency;
        float ratio = f1 / frequency;
        double phase = _rng.NextDouble();
        var filter = new LowPass(lowPassHz, SampleRate);
        float dt = 1f / SampleRate, length = envelope.Length;
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float f = frequency * MathF.Pow(ratio, t / length);
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += f * dt;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => 2f * p - 1f,
            };
            _mix[from + i] += filter.Next(v) * envelope.At(t) * gain;
        }
        return this;
    }

    /// Adds white noise through an optional low-pass (cutoff gliding from <paramref name="lowPassHz"/> to
    /// <paramref name="lowPassEndHz"/>) and high-pass filter.
    public Synth Noise(float start, Envelope envelope, float gain = 0.5f, float lowPassHz = 0f, float lowPassEndHz = 0f,
        float highPassHz = 0f)
    {
        int from = Reserve(start, envelope.Length, out int count);
        var lp = new LowPass(lowPassHz, SampleRate);
        var hp = new LowPass(highPassHz, SampleRate);
        float lpEnd = lowPassEndHz > 0f ? lowPassEndHz : lowPassHz;
        float dt = 1f / SampleRate, length = envelope.Length;
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            if (lowPassHz > 0f && lpEnd != lowPassHz) lp.SetCutoff(lowPassHz * MathF.Pow(lpEnd / lowPassHz, t / length), SampleRate);
            float v = _rng.NextSingle() * 2f - 1f;
            v = lp.Next(v);
            if (highPassHz > 0f) v -= hp.Next(v);
            _mix[from + i] += v * envelope.At(t) * gain;
        }
        return this;
    }

    /// Softens the whole mix so far.
    public Synth LowPassAll(float cutoffHz)
    {
        var lp = new LowPass(cutoffHz, SampleRate);
        for (int i = 0; i < _length; i++) _mix[i] = lp.Next(_mix[i]);
        return this;
    }

    /// The mix as a clip, scaled so its loudest sample reaches <paramref name="peak"/>, with a few
    /// milliseconds of fade at the end so it never stops with a click.
    public AudioClip Build(string name, float peak = 0.89f)
    {
        if (_length == 0) throw new ArgumentException("Nothing has been added to the synthesiser.");
        var samples = new float[_length];
        Array.Copy(_mix, samples, _length);
        int fade = Math.Min(_length, SampleRate / 200);
        for (int i = 0; i < fade; i++) samples[_length - 1 - i] *= i / (float)fade;
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float k = Math.Clamp(peak, 0f, 1f) / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return new AudioClip(name, SampleRate, samples);
    }

    int Reserve(float start, float length, out int count)
    {
        if (start < 0f || !(length > 0f)) throw new ArgumentException("A sound needs a start ≥ 0 and a positive length.");
        int from = (int)(start * SampleRate);
        count = Math.Max(1, (int)(length * SampleRate));
        int end = from + count;
        if (end > _mix.Length) Array.Resize(ref _mix, Math.Max(end, _mix.Length * 2));
        if (end > _length) _length = end;
        return from;
    }

    /// Two cascaded one-pole filters (12 dB per octave); a cutoff of 0 passes everything.
    struct LowPass
    {
        float _a, _y1, _y2;
        readonly bool _on;

        public LowPass(float cutoffHz, int sampleRate)
        {
            _on = cutoffHz > 0f;
            _a = 0f;
            _y1 = _y2 = 0f;
            if (_on) SetCutoff(cutoffHz, sampleRate);
        }

        public void SetCutoff(float hz, int sampleRate) =>
            _a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(hz, sampleRate * 0.45f) / sampleRate);

        public float Next(float x)
        {
            if (!_on) return x;
            _y1 += _a * (x - _y1);
            _y2 += _a * (_y1 - _y2);
            return _y2;
        }
    }
}
