namespace Chromavelle.Game.Services.Audio;

/// <summary>
/// A mono float mix buffer with a few voices. Everything is computed from sample indices with our own noise source,
/// so the same call sequence renders the same samples on every run.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] _samples;
    private uint _noiseState = 0x9E3779B9u;

    public SynthBuffer(int sampleRate, double seconds, bool wrap = false)
    {
        SampleRate = sampleRate;
        _samples = new float[Math.Max(1, (int)Math.Round(seconds * sampleRate))];
        Wrap = wrap;
    }

    public int SampleRate { get; }

    /// <summary>When set, voices that run past the end continue from the start, so the buffer loops without a seam.</summary>
    public bool Wrap { get; }

    public int Length => _samples.Length;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>A tone with a pitch glide from <paramref name="startHz"/> to <paramref name="endHz"/> and an attack/exponential-decay envelope.</summary>
    public void AddTone(double start, double duration, double startHz, double endHz, float amplitude, Waveform waveform, double attack = 0.005, double decay = 0.1)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Round(duration * SampleRate);
        double phase = 0;
        double fade = Math.Min(0.004, duration / 4);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            double u = count > 1 ? (double)i / (count - 1) : 0;
            double hz = startHz + ((endHz - startHz) * u);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            double env = Envelope(t, duration, attack, decay, fade);
            Mix(first + i, (float)(amplitude * env * Shape(waveform, phase)));
        }
    }

    /// <summary>A bell-like note: a sine with a few inharmonic partials that die away faster than the fundamental.</summary>
    public void AddBell(double start, double duration, double hz, float amplitude, double decay = 0.4)
    {
        AddTone(start, duration, hz, hz, amplitude, Waveform.Sine, 0.002, decay);
        AddTone(start, duration, hz * 2.0, hz * 2.0, amplitude * 0.35f, Waveform.Sine, 0.002, decay * 0.5);
        AddTone(start, duration, hz * 3.01, hz * 3.01, amplitude * 0.15f, Waveform.Sine, 0.002, decay * 0.3);
    }

    /// <summary>White noise with an exponential decay, for clicks and pops.</summary>
    public void AddNoise(double start, double duration, float amplitude, double decay)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Round(duration * SampleRate);
        double fade = Math.Min(0.002, duration / 4);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            float white = (NextNoise() * 2f) - 1f;
            Mix(first + i, (float)(amplitude * Envelope(t, duration, 0.0005, decay, fade)) * white);
        }
    }

    /// <summary>Scales the mix so its loudest sample reaches <paramref name="peak"/> (0..1).</summary>
    public void Normalize(float peak)
    {
        float max = 0;
        foreach (var s in _samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 0)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] *= k;
        }
    }

    /// <summary>Signed 16-bit samples, clamped.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)Math.Round(_samples[i] * 32767f), short.MinValue, short.MaxValue);
        }

        return pcm;
    }

    private static double Envelope(double t, double duration, double attack, double decay, double fade)
    {
        double env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

        // A short linear fade at the end so a cut-off tail does not click.
        double left = duration - t;
        if (left < fade)
        {
            env *= Math.Max(0, left / fade);
        }

        return env;
    }

    private static double Shape(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Triangle => phase < 0.5 ? (4 * phase) - 1 : 3 - (4 * phase),

        // Band-limited enough for our pitches: the first three odd harmonics of a square wave.
        Waveform.SoftSquare => (Math.Sin(2 * Math.PI * phase) + (Math.Sin(6 * Math.PI * phase) / 3) + (Math.Sin(10 * Math.PI * phase) / 5)) * 0.8,
        _ => 0,
    };

    private void Mix(int index, float value)
    {
        if (Wrap)
        {
            index %= _samples.Length;
        }
        else if (index >= _samples.Length)
        {
            return;
        }

        _samples[index] += value;
    }

    private float NextNoise()
    {
        // xorshift32: tiny, and identical everywhere.
        uint x = _noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noiseState = x;
        return (x >> 8) / 16777216f;
    }
}
