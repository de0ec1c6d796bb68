namespace Quenbor.AssetGen.Sound;

/// <summary>
/// A small additive synthesiser: every instrument renders one note into a fresh buffer from a start frequency, a length
/// and a loudness. Noise comes from a seeded generator, so the same call always gives the same samples.
/// </summary>
public sealed class Synth(int rate, int seed = 1)
{
    readonly Random _noise = new(seed);

    public int rate { get; } = rate;

    /// <summary>Samples for a number of seconds.</summary>
    public int Samples(double seconds) => (int)Math.Round(seconds * rate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>An attack-then-exponential-decay envelope, with a short fade at the very end so no note ends in a step.</summary>
    static float Pluck(int i, int n, int rate, double attack, double decay)
    {
        double t = i / (double)rate;
        double a = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
        int tail = Math.Min(n / 4, rate / 100);
        if (i > n - tail) a *= (n - i) / (double)tail;
        return (float)a;
    }

    /// <summary>An attack, sustain, release envelope over a held note of <paramref name="gate"/> samples.</summary>
    static float Hold(int i, int gate, int n, int rate, double attack)
    {
        double t = i / (double)rate;
        double a = Math.Min(1, t / attack);
        if (i > gate) a *= Math.Max(0, 1 - (i - gate) / (double)(n - gate));
        return (float)a;
    }

    /// <summary>Marimba-like pluck: a sine with a quickly fading fourth harmonic.</summary>
    public float[] Marimba(double hz, double seconds, float gain)
    {
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double tone = Math.Sin(2 * Math.PI * hz * t) + 0.35 * Math.Sin(2 * Math.PI * hz * 4 * t) * Math.Exp(-t / 0.04)
                + 0.12 * Math.Sin(2 * Math.PI * hz * 2 * t);
            s[i] = gain * Pluck(i, n, rate, 0.003, seconds * 0.35) * (float)tone;
        }
        return s;
    }

    /// <summary>Bell: inharmonic partials with a long ring.</summary>
    public float[] Bell(double hz, double seconds, float gain)
    {
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double tone = Math.Sin(2 * Math.PI * hz * t) + 0.45 * Math.Sin(2 * Math.PI * hz * 2.76 * t) * Math.Exp(-t / 0.2)
                + 0.2 * Math.Sin(2 * Math.PI * hz * 5.4 * t) * Math.Exp(-t / 0.08);
            s[i] = gain * Pluck(i, n, rate, 0.002, seconds * 0.3) * (float)tone;
        }
        return s;
    }

    /// <summary>Round bass: a triangle with a soft attack, held for <paramref name="gateSeconds"/>.</summary>
    public float[] Bass(double hz, double gateSeconds, float gain)
    {
        int gate = Samples(gateSeconds), n = gate + Samples(0.05);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double phase = hz * i / rate % 1.0;
            double tri = 4 * Math.Abs(phase - 0.5) - 1;
            double sub = Math.Sin(2 * Math.PI * hz * i / rate);
            s[i] = gain * Hold(i, gate, n, rate, 0.006) * (float)(0.6 * tri + 0.5 * sub) * (float)Math.Exp(-i / (double)rate / 1.2);
        }
        return s;
    }

    /// <summary>Warm pad: three slightly detuned saws through a gentle low-pass, swelling in and out.</summary>
    public float[] Pad(double hz, double gateSeconds, float gain)
    {
        int gate = Samples(gateSeconds), n = gate + Samples(0.35);
        var s = new float[n];
        double lp = 0, k = 1 - Math.Exp(-2 * Math.PI * 900 / rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate, saw = 0;
            foreach (var d in new[] { 1.0, 1.005, 0.995 }) saw += 2 * (hz * d * t % 1.0) - 1;
            lp += k * (saw / 3 - lp);
            s[i] = gain * Hold(i, gate, n, rate, 0.25) * (float)lp;
        }
        return s;
    }

    /// <summary>A sine whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public float[] Glide(double from, double to, double seconds, float gain, double decay = 10, double attack = 0.003)
    {
        int n = Samples(seconds);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double k = i / (double)n;
            phase += from * Math.Pow(to / from, k) / rate;
            s[i] = gain * Pluck(i, n, rate, attack, seconds / decay * 3) * (float)Math.Sin(2 * Math.PI * phase);
        }
        return s;
    }

    /// <summary>Soft square-ish lead (odd harmonics only up to the fifth), with a little vibrato.</summary>
    public float[] Hum(double hz, double seconds, float gain, double vibrato = 0)
    {
        int n = Samples(seconds);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            phase += hz * (1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t)) / rate;
            double p = 2 * Math.PI * phase;
            double tone = Math.Sin(p) + Math.Sin(3 * p) / 3 + Math.Sin(5 * p) / 8;
            s[i] = gain * Hold(i, n - Samples(0.06), n, rate, 0.015) * (float)tone;
        }
        return s;
    }

    /// <summary>Kick drum: a falling sine thump.</summary>
    public float[] Kick(float gain)
    {
        int n = Samples(0.3);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            phase += (48 + 110 * Math.Exp(-t / 0.03)) / rate;
            s[i] = gain * Pluck(i, n, rate, 0.001, 0.09) * (float)Math.Sin(2 * Math.PI * phase);
        }
        return s;
    }

    /// <summary>Noise through a one-pole high-pass (bright for hats) or low-pass (dull for thuds).</summary>
    public float[] Noise(double seconds, float gain, double cutoff, bool high, double decay)
    {
        int n = Samples(seconds);
        var s = new float[n];
        double lp = 0, k = 1 - Math.Exp(-2 * Math.PI * cutoff / rate);
        for (int i = 0; i < n; i++)
        {
            double w = _noise.NextDouble() * 2 - 1;
            lp += k * (w - lp);
            s[i] = gain * Pluck(i, n, rate, 0.001, decay) * (float)(high ? w - lp : lp);
        }
        return s;
    }

    /// <summary>Snare: a noise burst over a short tone.</summary>
    public float[] Snare(float gain)
    {
        var s = Noise(0.18, gain * 0.8f, 1800, true, 0.05);
        Mix.Add(s, Glide(230, 170, 0.1, gain * 0.5f, 4), 0);
        return s;
    }

    /// <summary>Closed hi-hat.</summary>
    public float[] Hat(float gain) => Noise(0.05, gain, 6000, true, 0.012);
}

/// <summary>Adding buffers together, in a straight line or around a loop.</summary>
public static class Mix
{
    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from <paramref name="at"/>, dropping what falls past the end.</summary>
    public static void Add(float[] dst, float[] src, int at)
    {
        for (int i = 0; i < src.Length && at + i < dst.Length; i++)
            if (at + i >= 0) dst[at + i] += src[i];
    }

    /// <summary>Adds around a loop: what rings past the end comes in again at the start, so the loop wraps seamlessly.</summary>
    public static void AddLooped(float[] loop, float[] src, int at)
    {
        int n = loop.Length;
        for (int i = 0; i < src.Length; i++) loop[((at + i) % n + n) % n] += src[i];
    }

    /// <summary>A feedback echo around a loop; the passes settle the echoes that wrap past the end.</summary>
    public static float[] LoopEcho(float[] dry, int delay, float feedback, float wet)
    {
        int n = dry.Length;
        var echo = new float[n];
        for (int pass = 0; pass < 4; pass++)
            for (int i = 0; i < n; i++)
            {
                int j = ((i - delay) % n + n) % n;
                echo[i] = feedback * (dry[j] + echo[j]);
            }
        var result = new float[n];
        for (int i = 0; i < n; i++) result[i] = dry[i] + wet * echo[i];
        return result;
    }

    /// <summary>A feedback echo on a one-shot sound, lengthening it by the tail.</summary>
    public static float[] Echo(float[] dry, int delay, float feedback, int repeats)
    {
        var result = new float[dry.Length + delay * repeats];
        Add(result, dry, 0);
        float g = feedback;
        for (int r = 1; r <= repeats; r++, g *= feedback)
            for (int i = 0; i < dry.Length; i++) result[i + r * delay] += g * dry[i];
        return result;
    }

    /// <summary>
    /// Scales a sound so its loudest window of <paramref name="window"/> samples reaches <paramref name="rms"/>, never letting
    /// the peak pass <paramref name="peak"/>: effects then sound equally loud without clipping.
    /// </summary>
    public static float[] Normalise(float[] s, int window, float rms, float peak)
    {
        float top = s.Max(Math.Abs);
        float loudest = LoudestRms(s, window);
        float gain = Math.Min(peak / top, rms / loudest);
        return s.Select(v => v * gain).ToArray();
    }

    /// <summary>The highest RMS over windows of <paramref name="window"/> samples, stepping half a window.</summary>
    public static float LoudestRms(float[] s, int window)
    {
        window = Math.Min(window, s.Length);
        double best = 0;
        for (int start = 0; start + window <= s.Length; start += Math.Max(1, window / 2))
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += s[i] * s[i];
            best = Math.Max(best, sum / window);
        }
        return (float)Math.Sqrt(best);
    }
}
