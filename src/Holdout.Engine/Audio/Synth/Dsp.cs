namespace Holdout.Engine.Audio.Synth;

public enum Waveform { Sine, Square, Saw, Triangle }

public enum FilterType { LowPass, HighPass, BandPass }

/// <summary>A small, fast, seedable noise source (xorshift). Each sound owns one, so sounds never touch the game's random stream.</summary>
public struct NoiseSource
{
    private uint m_state;
    private float b0, b1, b2, b3, b4, b5, b6, m_brown;

    public NoiseSource(int seed) : this() { m_state = (uint)seed * 2654435761u + 0x9E3779B9u; if (m_state == 0) m_state = 1; }

    /// <summary>Uniform in [-1, 1).</summary>
    public float White()
    {
        uint x = m_state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (White() + 1f) * 0.5f;

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Pink (-3 dB per octave), roughly unit peak.</summary>
    public float Pink()
    {
        float w = White();
        b0 = 0.99886f * b0 + w * 0.0555179f;
        b1 = 0.99332f * b1 + w * 0.0750759f;
        b2 = 0.96900f * b2 + w * 0.1538520f;
        b3 = 0.86650f * b3 + w * 0.3104856f;
        b4 = 0.55000f * b4 + w * 0.5329522f;
        b5 = -0.7616f * b5 - w * 0.0168980f;
        float p = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f;
        b6 = w * 0.115926f;
        return p * 0.11f;
    }

    /// <summary>Brown (-6 dB per octave): leaky integrated white noise.</summary>
    public float Brown()
    {
        m_brown = (m_brown + 0.02f * White()) * 0.998f;
        return m_brown * 3.5f;
    }
}

/// <summary>Band-limited oscillators (poly-BLEP on the square and saw edges so high notes stay clean).</summary>
public static class Oscillator
{
    /// <summary>One sample at <paramref name="phase"/> (in cycles, 0..1) with phase step <paramref name="dt"/> per sample.</summary>
    public static float Sample(Waveform w, double phase, double dt)
    {
        float t = (float)(phase - Math.Floor(phase));
        float d = (float)dt;
        switch (w)
        {
            case Waveform.Sine: return MathF.Sin(t * MathF.Tau);
            case Waveform.Saw: return 2f * t - 1f - PolyBlep(t, d);
            case Waveform.Square:
            {
                float v = t < 0.5f ? 1f : -1f;
                v += PolyBlep(t, d);
                float t2 = t + 0.5f; if (t2 >= 1f) t2 -= 1f;
                return v - PolyBlep(t2, d);
            }
            default: return 1f - 4f * MathF.Abs(t - 0.5f);
        }
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>
    /// Adds a tone into <paramref name="dst"/> from <paramref name="start"/> for <paramref name="count"/> samples, its
    /// frequency sweeping exponentially from <paramref name="f0"/> to <paramref name="f1"/>.
    /// </summary>
    public static void Add(float[] dst, int start, int count, Waveform w, float f0, float f1, float amp, int rate = AudioClip.DefaultFrequency, double phase = 0)
    {
        count = Math.Min(count, dst.Length - start);
        if (count <= 0) return;
        double lf0 = Math.Log(Math.Max(1e-3, f0)), lf1 = Math.Log(Math.Max(1e-3, f1));
        for (int i = 0; i < count; i++)
        {
            double f = f0 == f1 ? f0 : Math.Exp(lf0 + (lf1 - lf0) * i / count);
            double dt = f / rate;
            dst[start + i] += amp * Sample(w, phase, dt);
            phase += dt;
        }
    }
}

/// <summary>Amplitude envelopes.</summary>
public readonly struct Adsr
{
    public readonly float attack, decay, sustain, release;
    public Adsr(float attack, float decay, float sustain, float release)
    {
        this.attack = attack; this.decay = decay; this.sustain = sustain; this.release = release;
    }

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0) return 0;
        float l = LevelHeld(Math.Min(t, held));
        if (t <= held) return l;
        float r = t - held;
        return release <= 0 ? 0 : Math.Max(0f, l * (1f - r / release));
    }

    private float LevelHeld(float t)
    {
        if (t < attack) return attack <= 0 ? 1 : t / attack;
        t -= attack;
        if (t < decay) return 1f - (1f - sustain) * (t / decay);
        return sustain;
    }

    public float Length(float held) => held + release;
}

public static class Envelope
{
    /// <summary>Multiplies a range by an ADSR note envelope of <paramref name="held"/> seconds.</summary>
    public static void ApplyAdsr(float[] buf, int start, int count, Adsr env, float held, int rate = AudioClip.DefaultFrequency)
    {
        count = Math.Min(count, buf.Length - start);
        for (int i = 0; i < count; i++) buf[start + i] *= env.Level(i / (float)rate, held);
    }

    /// <summary>Multiplies a range by a linear attack then an exponential decay with time constant <paramref name="tau"/>.</summary>
    public static void ApplyExp(float[] buf, int start, int count, float attack, float tau, int rate = AudioClip.DefaultFrequency)
    {
        count = Math.Min(count, buf.Length - start);
        float k = MathF.Exp(-1f / (Math.Max(1e-4f, tau) * rate));
        float g = 1f;
        int a = (int)(attack * rate);
        for (int i = 0; i < count; i++)
        {
            float ga = i < a ? i / (float)a : 1f;
            buf[start + i] *= g * ga;
            if (i >= a) g *= k;
        }
    }

    /// <summary>The level of an exponential decay at <paramref name="t"/> seconds.</summary>
    public static float Exp(float t, float tau) => t < 0 ? 0 : MathF.Exp(-t / Math.Max(1e-4f, tau));
}

/// <summary>A one-pole low- or high-pass filter (6 dB per octave).</summary>
public struct OnePole
{
    private float m_a, m_z;
    private readonly bool m_high;

    public OnePole(float cutoff, bool highPass, int rate = AudioClip.DefaultFrequency) : this()
    {
        m_high = highPass;
        SetCutoff(cutoff, rate);
    }

    public void SetCutoff(float cutoff, int rate = AudioClip.DefaultFrequency)
        => m_a = 1f - MathF.Exp(-MathF.Tau * Math.Clamp(cutoff, 1f, rate * 0.49f) / rate);

    public float Process(float x)
    {
        m_z += m_a * (x - m_z);
        return m_high ? x - m_z : m_z;
    }

    public void Process(float[] buf, int start = 0, int count = -1)
    {
        if (count < 0) count = buf.Length - start;
        for (int i = start; i < start + count; i++) buf[i] = Process(buf[i]);
    }
}

/// <summary>A second-order (12 dB per octave) filter from the usual cookbook formulas.</summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2, z1, z2;

    public Biquad(FilterType type, float cutoff, float q = 0.707f, int rate = AudioClip.DefaultFrequency) : this() => Set(type, cutoff, q, rate);

    /// <summary>Changes the response and keeps the state, so a sweep stays smooth.</summary>
    public void Set(FilterType type, float cutoff, float q = 0.707f, int rate = AudioClip.DefaultFrequency)
    {
        float w = MathF.Tau * Math.Clamp(cutoff, 10f, rate * 0.45f) / rate;
        float cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * Math.Max(0.05f, q));
        float n0, n1, n2;
        switch (type)
        {
            case FilterType.LowPass: n0 = (1 - cs) / 2; n1 = 1 - cs; n2 = (1 - cs) / 2; break;
            case FilterType.HighPass: n0 = (1 + cs) / 2; n1 = -(1 + cs); n2 = (1 + cs) / 2; break;
            default: n0 = alpha; n1 = 0; n2 = -alpha; break;
        }
        float a0 = 1 + alpha;
        b0 = n0 / a0; b1 = n1 / a0; b2 = n2 / a0;
        a1 = -2 * cs / a0; a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    public void Process(float[] buf, int start = 0, int count = -1)
    {
        if (count < 0) count = buf.Length - start;
        for (int i = start; i < start + count; i++) buf[i] = Process(buf[i]);
    }

    /// <summary>Filters a range while the cutoff moves exponentially from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public static void Sweep(float[] buf, int start, int count, FilterType type, float f0, float f1, float q = 0.707f, int rate = AudioClip.DefaultFrequency)
    {
        count = Math.Min(count, buf.Length - start);
        var bq = new Biquad(type, f0, q, rate);
        const int block = 32;
        float l0 = MathF.Log(f0), l1 = MathF.Log(f1);
        for (int i = 0; i < count; i++)
        {
            if (i % block == 0) bq.Set(type, MathF.Exp(l0 + (l1 - l0) * i / count), q, rate);
            buf[start + i] = bq.Process(buf[start + i]);
        }
    }
}

/// <summary>Waveshaping.</summary>
public static class Shaper
{
    /// <summary>Soft saturation: tanh of the signal driven by <paramref name="drive"/>, scaled back so full scale stays full scale.</summary>
    public static void Saturate(float[] buf, float drive, int start = 0, int count = -1)
    {
        if (count < 0) count = buf.Length - start;
        float norm = 1f / MathF.Tanh(Math.Max(0.01f, drive));
        for (int i = start; i < start + count; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
    }

    /// <summary>Hard clipping at ±<paramref name="limit"/>.</summary>
    public static void Clip(float[] buf, float limit)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = Math.Clamp(buf[i], -limit, limit);
    }
}

/// <summary>Echo and a small Schroeder reverb.</summary>
public static class Space
{
    /// <summary>Feedback echo; with <paramref name="wrap"/> the tail folds back to the start (for seamless loops).</summary>
    public static void Echo(float[] buf, float delaySeconds, float feedback, float mix, bool wrap = false, int rate = AudioClip.DefaultFrequency)
    {
        int d = Math.Max(1, (int)(delaySeconds * rate));
        var wet = new float[buf.Length];
        int passes = wrap ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < buf.Length; i++)
            {
                int j = i - d;
                float prev = j >= 0 ? wet[j] : wrap ? wet[j + buf.Length] : 0f;
                wet[i] = buf[i] + prev * feedback;
            }
        for (int i = 0; i < buf.Length; i++) buf[i] += (wet[i] - buf[i]) * mix;
    }

    /// <summary>A small room: four damped combs in parallel, two all-passes in series.</summary>
    public static void Reverb(float[] buf, float roomSize, float damping, float mix, int rate = AudioClip.DefaultFrequency)
    {
        Span<int> combs = stackalloc int[] { 1116, 1188, 1277, 1356 };
        Span<int> alls = stackalloc int[] { 556, 441 };
        float scale = rate / 44100f;
        var wet = new float[buf.Length];
        float fb = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        foreach (int c in combs)
        {
            int n = Math.Max(1, (int)(c * scale));
            var line = new float[n];
            int pos = 0; float lp = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float o = line[pos];
                lp = o * (1 - damping) + lp * damping;
                line[pos] = buf[i] * 0.25f + lp * fb;
                wet[i] += o;
                if (++pos == n) pos = 0;
            }
        }
        foreach (int a in alls)
        {
            int n = Math.Max(1, (int)(a * scale));
            var line = new float[n];
            int pos = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float o = line[pos];
                float x = wet[i];
                line[pos] = x + o * 0.5f;
                wet[i] = o - x * 0.5f;
                if (++pos == n) pos = 0;
            }
        }
        for (int i = 0; i < buf.Length; i++) buf[i] = buf[i] * (1 - mix) + wet[i] * mix;
    }
}

/// <summary>Mixing, levels and measurement.</summary>
public static class Mixer
{
    public static int Samples(float seconds, int rate = AudioClip.DefaultFrequency) => Math.Max(1, (int)MathF.Round(seconds * rate));

    /// <summary>Adds <paramref name="src"/> × <paramref name="gain"/> at <paramref name="offset"/>; with <paramref name="wrap"/> what runs past the end folds to the start.</summary>
    public static void Add(float[] dst, float[] src, int offset, float gain = 1f, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j >= dst.Length) { if (!wrap) break; j %= dst.Length; }
            if (j < 0) continue;
            dst[j] += src[i] * gain;
        }
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (var v in buf) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> buf)
    {
        double s = 0;
        foreach (var v in buf) s += v * v;
        return buf.Length == 0 ? 0 : (float)Math.Sqrt(s / buf.Length);
    }

    /// <summary>Scales so the peak sits at <paramref name="peakDb"/> dBFS (a silent buffer stays silent).</summary>
    public static void Normalize(float[] buf, float peakDb = -1f)
    {
        float p = Peak(buf);
        if (p < 1e-9f) return;
        float g = MathF.Pow(10f, peakDb / 20f) / p;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    public static void Gain(float[] buf, float g)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Removes any DC offset (a gentle high-pass at 20 Hz).</summary>
    public static void DcBlock(float[] buf)
    {
        float x1 = 0, y1 = 0;
        const float r = 0.9972f;
        for (int i = 0; i < buf.Length; i++)
        {
            float y = buf[i] - x1 + r * y1;
            x1 = buf[i]; y1 = y; buf[i] = y;
        }
    }

    /// <summary>Short linear fades at both ends so a clip never starts or stops with a click.</summary>
    public static void Fades(float[] buf, float inSeconds, float outSeconds, int rate = AudioClip.DefaultFrequency)
    {
        int a = Math.Min(buf.Length, (int)(inSeconds * rate)), b = Math.Min(buf.Length, (int)(outSeconds * rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }
}
