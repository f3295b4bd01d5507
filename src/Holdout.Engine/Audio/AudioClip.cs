namespace Holdout.Engine.Audio;

/// <summary>
/// A mono sound held in memory as float PCM in [-1, 1] (16-bit data is converted on creation). Clips are shared,
/// read-only assets: every source that plays one reads the same samples.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    private readonly float[] m_data;

    public string name { get; }
    public int frequency { get; }
    public int channels => 1;
    /// <summary>Number of sample frames.</summary>
    public int samples => m_data.Length;
    /// <summary>Length in seconds.</summary>
    public float length => m_data.Length / (float)frequency;
    /// <summary>First sample of the looped section (0 when the whole clip loops).</summary>
    public int loopStart { get; }
    /// <summary>One past the last sample of the looped section (<see cref="samples"/> when the whole clip loops).</summary>
    public int loopEnd { get; }

    private AudioClip(string name, float[] data, int frequency, int loopStart, int loopEnd)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An audio clip needs a name", nameof(name));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"Clip '{name}': frequency must be positive");
        if (data.Length == 0) throw new ArgumentException($"Clip '{name}' has no samples", nameof(data));
        if (loopEnd < 0) loopEnd = data.Length;
        if (loopStart < 0 || loopStart >= loopEnd || loopEnd > data.Length)
            throw new ArgumentOutOfRangeException(nameof(loopStart), $"Clip '{name}': loop points {loopStart}..{loopEnd} must satisfy 0 <= start < end <= {data.Length}");
        this.name = name;
        this.frequency = frequency;
        m_data = data;
        this.loopStart = loopStart;
        this.loopEnd = loopEnd;
    }

    /// <summary>A clip over float samples (taken, not copied; do not change them afterwards). Values are clamped to [-1, 1].</summary>
    public static AudioClip Create(string name, float[] samples, int frequency = DefaultFrequency, int loopStart = 0, int loopEnd = -1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (float.IsNaN(v)) throw new ArgumentException($"Clip '{name}': sample {i} is not a number", nameof(samples));
            samples[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
        return new AudioClip(name, samples, frequency, loopStart, loopEnd);
    }

    /// <summary>A clip over signed 16-bit samples.</summary>
    public static AudioClip Create(string name, short[] samples, int frequency = DefaultFrequency, int loopStart = 0, int loopEnd = -1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, f, frequency, loopStart, loopEnd);
    }

    /// <summary>The samples, read-only.</summary>
    public ReadOnlySpan<float> data => m_data;

    /// <summary>Copies samples starting at <paramref name="offset"/> into <paramref name="destination"/>; returns how many.</summary>
    public int GetData(Span<float> destination, int offset = 0)
    {
        if (offset < 0 || offset > m_data.Length) throw new ArgumentOutOfRangeException(nameof(offset));
        int n = Math.Min(destination.Length, m_data.Length - offset);
        m_data.AsSpan(offset, n).CopyTo(destination);
        return n;
    }

    /// <summary>The samples as signed 16-bit PCM (rounded, saturated).</summary>
    public short[] ToPcm16()
    {
        var s = new short[m_data.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float v = m_data[i] * 32767f;
            s[i] = (short)Math.Clamp(MathF.Round(v), -32768f, 32767f);
        }
        return s;
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
