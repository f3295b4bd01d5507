using Holdout.Engine.Audio;
using Holdout.Engine.Audio.Synth;
namespace Holdout.Game.Content.Audio;

/// <summary>Building blocks shared by the game's sounds: notes, bells, noise hits, voices.</summary>
public static class Patches
{
    public const int Rate = AudioClip.DefaultFrequency;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A note: one or more detuned oscillators, an ADSR envelope and an optional low-pass.</summary>
    public static float[] Note(Waveform w, float freq, float held, Adsr env, float amp = 1f, int unison = 1, float detuneCents = 0f, float lowPass = 0f, float q = 0.707f)
    {
        var buf = new float[Mixer.Samples(env.Length(held))];
        for (int u = 0; u < unison; u++)
        {
            float cents = unison == 1 ? 0 : detuneCents * (2f * u / (unison - 1) - 1f);
            float f = freq * MathF.Pow(2f, cents / 1200f);
            Oscillator.Add(buf, 0, buf.Length, w, f, f, amp / unison, Rate, phase: u * 0.37);
        }
        if (lowPass > 0) new Biquad(FilterType.LowPass, lowPass, q).Process(buf);
        Envelope.ApplyAdsr(buf, 0, buf.Length, env, held);
        return buf;
    }

    /// <summary>A struck metal or glass tone: inharmonic partials, each decaying on its own.</summary>
    public static float[] Bell(float freq, float seconds, float tau, float amp = 1f, float brightness = 0.5f, float[]? ratios = null)
    {
        ratios ??= new[] { 1f, 2.0f, 3.01f, 4.17f, 5.43f };
        var buf = new float[Mixer.Samples(seconds)];
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = freq * ratios[p];
            if (f > Rate * 0.45f) continue;
            float a = amp * MathF.Pow(brightness, p);
            float t = tau / (1f + p * 0.8f);
            double dt = f / Rate, ph = p * 0.21;
            float k = MathF.Exp(-1f / (t * Rate)), g = a;
            for (int i = 0; i < buf.Length; i++) { buf[i] += g * MathF.Sin((float)(ph * Math.Tau)); ph += dt; if (ph > 1) ph -= 1; g *= k; }
        }
        Mixer.Fades(buf, 0.001f, 0.01f);
        return buf;
    }

    /// <summary>A burst of noise through a filter, with an attack and an exponential decay.</summary>
    public static float[] NoiseHit(int seed, float seconds, FilterType type, float cutoff, float q, float attack, float tau, float amp = 1f, int color = 0, float cutoffEnd = 0f)
    {
        var n = new NoiseSource(seed);
        var buf = new float[Mixer.Samples(seconds)];
        for (int i = 0; i < buf.Length; i++) buf[i] = color == 0 ? n.White() : color == 1 ? n.Pink() : n.Brown();
        if (cutoffEnd > 0) Biquad.Sweep(buf, 0, buf.Length, type, cutoff, cutoffEnd, q);
        else new Biquad(type, cutoff, q).Process(buf);
        Envelope.ApplyExp(buf, 0, buf.Length, attack, tau);
        Mixer.Gain(buf, amp);
        return buf;
    }

    /// <summary>A sine that sweeps down in pitch and dies away: kicks, thumps, booms.</summary>
    public static float[] Thump(float f0, float f1, float seconds, float tau, float amp = 1f, float sweepSeconds = 0f)
    {
        var buf = new float[Mixer.Samples(seconds)];
        int sweep = sweepSeconds > 0 ? Mixer.Samples(sweepSeconds) : buf.Length;
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = Math.Min(1f, i / (float)sweep);
            float f = f0 * MathF.Pow(f1 / f0, x);
            buf[i] = amp * MathF.Sin((float)(ph * Math.Tau));
            ph += f / Rate;
            if (ph > 1) ph -= 1;
        }
        Envelope.ApplyExp(buf, 0, buf.Length, 0.001f, tau);
        return buf;
    }

    /// <summary>A tiny mechanical click: a few milliseconds of bright noise plus a short ping.</summary>
    public static float[] Click(int seed, float pingHz, float amp = 1f, float tau = 0.006f)
    {
        var a = NoiseHit(seed, 0.05f, FilterType.HighPass, 2500f, 0.7f, 0.0003f, tau * 0.6f, amp);
        var b = Bell(pingHz, 0.05f, tau * 2f, amp * 0.6f, 0.4f, new[] { 1f, 2.7f, 5.1f });
        Mixer.Add(a, b, 0);
        return a;
    }

    /// <summary>
    /// A throat: a buzzing source at a moving pitch through three vocal-tract resonances, with growl (rough
    /// amplitude flutter), breath noise and an envelope. <paramref name="pitch"/> maps 0..1 of the length to Hz.
    /// </summary>
    public static float[] Voice(int seed, float seconds, Func<float, float> pitch, float f1, float f2, float f3, float growl, float breath, Adsr env, float formantGlide = 1f)
    {
        int n = Mixer.Samples(seconds);
        var src = new float[n];
        var noise = new NoiseSource(seed);
        var jitter = new OnePole(6f, false);
        var flutter = new OnePole(40f, false);
        double ph = 0, sub = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float j = jitter.Process(noise.White()) * 6f; // slow wobble, a few percent
            float f = pitch(x) * (1f + 0.06f * j);
            double dt = f / Rate;
            float s = Oscillator.Sample(Waveform.Saw, ph, dt) * 0.8f + Oscillator.Sample(Waveform.Square, sub, dt * 0.5) * 0.25f * growl;
            float rough = 1f - growl * 0.6f * (0.5f + 0.5f * MathF.Sin((float)(ph * 0.5 * Math.Tau))) + growl * 0.5f * flutter.Process(noise.White()) * 4f;
            src[i] = s * rough + breath * noise.White();
            ph += dt; sub += dt;
            if (ph > 1024) { ph -= 1024; sub -= 1024; }
        }
        var outBuf = new float[n];
        float[] fs = { f1, f2, f3 };
        float[] gains = { 1f, 0.6f, 0.25f };
        for (int k = 0; k < 3; k++)
        {
            var band = (float[])src.Clone();
            if (formantGlide != 1f) Biquad.Sweep(band, 0, n, FilterType.BandPass, fs[k], fs[k] * formantGlide, 6f);
            else new Biquad(FilterType.BandPass, fs[k], 6f).Process(band);
            Mixer.Add(outBuf, band, 0, gains[k]);
        }
        var low = (float[])src.Clone();
        new Biquad(FilterType.LowPass, 300f).Process(low);
        Mixer.Add(outBuf, low, 0, 0.3f);
        Envelope.ApplyAdsr(outBuf, 0, n, env, Math.Max(0f, seconds - env.release));
        Shaper.Saturate(outBuf, 1.5f + growl);
        return outBuf;
    }

    /// <summary>Finishes a one-shot: DC removed, click-free ends, the peak at <paramref name="peakDb"/> dBFS.</summary>
    public static float[] Finish(float[] buf, float peakDb, float fadeOut = 0.01f)
    {
        Mixer.DcBlock(buf);
        Mixer.Fades(buf, 0.0005f, fadeOut);
        Mixer.Normalize(buf, peakDb);
        return buf;
    }
}
