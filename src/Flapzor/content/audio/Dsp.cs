namespace Flapzor.Content;

/// <summary>Deterministic noise source (xorshift32); the same seed always gives the same stream.</summary>
internal struct NoiseRng
{
    private uint state;

    public NoiseRng(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Unit();
}

/// <summary>Phase-accumulating oscillator with band-limited (polyBLEP) saw and pulse shapes.</summary>
internal struct Osc
{
    public double Phase;

    public Osc(double phase) => Phase = phase;

    private double Advance(double freq)
    {
        double dt = freq / SoundLibrary.SampleRate;
        double p = Phase;
        Phase = p + dt;
        if (Phase >= 1.0) Phase -= Math.Floor(Phase);
        return dt;
    }

    public float Sine(double freq)
    {
        double p = Phase;
        Advance(freq);
        return (float)Math.Sin(p * (2.0 * Math.PI));
    }

    /// <summary>Sine with phase modulation (FM synthesis); <paramref name="pm"/> is in cycles.</summary>
    public float SinePm(double freq, double pm)
    {
        double p = Phase;
        Advance(freq);
        return (float)Math.Sin((p + pm) * (2.0 * Math.PI));
    }

    public float Triangle(double freq)
    {
        double p = Phase;
        Advance(freq);
        double v = p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p;
        return (float)v;
    }

    public float Saw(double freq)
    {
        double p = Phase;
        double dt = Advance(freq);
        return (float)(2.0 * p - 1.0 - Blep(p, dt));
    }

    /// <summary>Pulse wave with the given duty cycle, DC removed.</summary>
    public float Pulse(double freq, double duty)
    {
        double p = Phase;
        double dt = Advance(freq);
        double v = p < duty ? 1.0 : -1.0;
        v += Blep(p, dt);
        double q = p - duty;
        if (q < 0) q += 1.0;
        v -= Blep(q, dt);
        return (float)(v - (2.0 * duty - 1.0));
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}

/// <summary>One-pole low-pass filter.</summary>
internal struct OnePole
{
    private float a;
    private float z;

    public void SetCutoff(double hz)
    {
        double x = Math.Exp(-2.0 * Math.PI * Math.Min(hz, SoundLibrary.SampleRate * 0.49) / SoundLibrary.SampleRate);
        a = (float)(1.0 - x);
    }

    public float Low(float x) => z += a * (x - z);

    public float High(float x) => x - Low(x);
}

/// <summary>Two-pole state-variable filter (trapezoidal integration), stable under fast sweeps.</summary>
internal struct Svf
{
    private float a1, a2, a3, k;
    private float ic1, ic2;
    public float LowOut, BandOut, HighOut;

    public void Set(double cutoffHz, double q)
    {
        double fc = Math.Clamp(cutoffHz, 10.0, SoundLibrary.SampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / SoundLibrary.SampleRate);
        double kk = 1.0 / Math.Max(q, 0.05);
        double aa1 = 1.0 / (1.0 + g * (g + kk));
        k = (float)kk;
        a1 = (float)aa1;
        a2 = (float)(g * aa1);
        a3 = (float)(g * g * aa1);
    }

    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        LowOut = v2;
        BandOut = v1;
        HighOut = x - k * v1 - v2;
    }

    public float Low(float x) { Process(x); return LowOut; }
    public float Band(float x) { Process(x); return BandOut; }
    public float High(float x) { Process(x); return HighOut; }
}

/// <summary>Small helpers shared by the effect and music generators.</summary>
internal static class Dsp
{
    public const int Rate = SoundLibrary.SampleRate;

    public static int Samples(double seconds) => Math.Max(1, (int)Math.Round(seconds * Rate));

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Attack, exponential decay to a sustain level, and a smooth release that ends at exactly 0.</summary>
    public static float Adsr(double t, double attack, double decay, double sustain, double release, double gate)
    {
        if (t < 0) return 0;
        if (t < gate)
            return (float)Held(t, attack, decay, sustain);
        double u = (t - gate) / Math.Max(release, 1e-4);
        if (u >= 1.0) return 0;
        double from = Held(gate, attack, decay, sustain);
        double w = 1.0 - u;
        return (float)(from * w * w);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
        {
            double x = t / attack;
            return x * x * (3.0 - 2.0 * x);
        }
        return sustain + (1.0 - sustain) * Math.Exp(-(t - attack) / Math.Max(decay, 1e-4));
    }

    /// <summary>Percussive envelope: short smooth attack, then exponential decay with time constant tau.</summary>
    public static float Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack)
        {
            double x = t / attack;
            return (float)(x * x * (3.0 - 2.0 * x));
        }
        return (float)Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Exponential glide from a to b over the duration, holding b afterwards.</summary>
    public static double Glide(double a, double b, double t, double duration)
    {
        if (t <= 0) return a;
        if (t >= duration) return b;
        return a * Math.Pow(b / a, t / duration);
    }

    /// <summary>Soft saturation that is linear for small signals and never exceeds 1.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    public static float Peak(float[] buf)
    {
        float peak = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float a = Math.Abs(buf[i]);
            if (a > peak) peak = a;
        }
        return peak;
    }

    public static void Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static void Normalize(float[] buf, float targetPeak)
    {
        float peak = Peak(buf);
        if (peak > 1e-9f) Scale(buf, targetPeak / peak);
    }

    public static void RemoveDc(float[] buf)
    {
        // One-pole high-pass at ~15 Hz: keeps thumps, removes offsets that would click at the ends.
        float r = 1f - (float)(2.0 * Math.PI * 15.0 / Rate);
        float xPrev = 0, yPrev = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float y = x - xPrev + r * yPrev;
            xPrev = x;
            yPrev = y;
            buf[i] = y;
        }
    }

    /// <summary>Raised-cosine fades so that the first and last samples are exactly 0.</summary>
    public static void FadeEnds(float[] buf, double fadeInMs, double fadeOutMs)
    {
        int n = buf.Length;
        int fin = Math.Min(n / 2, Math.Max(2, (int)(fadeInMs * Rate / 1000.0)));
        int fout = Math.Min(n / 2, Math.Max(2, (int)(fadeOutMs * Rate / 1000.0)));
        for (int i = 0; i < fin; i++)
            buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fin));
        for (int i = 0; i < fout; i++)
            buf[n - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fout));
    }

    /// <summary>
    /// The final steps every effect clip goes through: DC removal, soft saturation, normalisation to
    /// the target peak and click-free ends.
    /// </summary>
    public static float[] FinishEffect(float[] buf, float targetPeak = 0.8f, float drive = 1f, double fadeInMs = 2, double fadeOutMs = 8)
    {
        RemoveDc(buf);
        Normalize(buf, 1f);
        if (drive != 1f)
        {
            for (int i = 0; i < buf.Length; i++) buf[i] = SoftClip(buf[i] * drive);
        }
        FadeEnds(buf, fadeInMs, fadeOutMs);
        Normalize(buf, targetPeak);
        return buf;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> starting at an offset, wrapping at the end.</summary>
    public static void MixWrapped(float[] dst, float[] src, int srcCount, int offset, float gain)
    {
        int n = dst.Length;
        int o = ((offset % n) + n) % n;
        for (int i = 0; i < srcCount; i++)
        {
            dst[o] += src[i] * gain;
            o++;
            if (o == n) o = 0;
        }
    }
}

/// <summary>
/// A light stereo-free room: four parallel combs and two allpasses (Schroeder). Run it over a loop
/// twice with <see cref="ProcessLoop"/> so the tail of the end flows into the start.
/// </summary>
internal sealed class Reverb
{
    private readonly float[][] combs;
    private readonly int[] combPos;
    private readonly float[] combStore;
    private readonly float[][] allpasses;
    private readonly int[] apPos;
    private readonly float feedback;
    private readonly float damp;

    public Reverb(float roomSeconds, float feedback, float damp)
    {
        int[] combLengths = { 1116, 1188, 1277, 1356 };
        int[] apLengths = { 556, 441 };
        float scale = roomSeconds / 0.03f;
        combs = new float[combLengths.Length][];
        combPos = new int[combLengths.Length];
        combStore = new float[combLengths.Length];
        for (int i = 0; i < combLengths.Length; i++)
            combs[i] = new float[Math.Max(8, (int)(combLengths[i] * scale))];
        allpasses = new float[apLengths.Length][];
        apPos = new int[apLengths.Length];
        for (int i = 0; i < apLengths.Length; i++)
            allpasses[i] = new float[apLengths[i]];
        this.feedback = feedback;
        this.damp = damp;
    }

    public float Process(float x)
    {
        float sum = 0;
        for (int c = 0; c < combs.Length; c++)
        {
            float[] line = combs[c];
            int p = combPos[c];
            float y = line[p];
            combStore[c] = y * (1f - damp) + combStore[c] * damp;
            line[p] = x + combStore[c] * feedback;
            combPos[c] = p + 1 == line.Length ? 0 : p + 1;
            sum += y;
        }
        float o = sum * 0.25f;
        for (int a = 0; a < allpasses.Length; a++)
        {
            float[] line = allpasses[a];
            int p = apPos[a];
            float b = line[p];
            line[p] = o + b * 0.5f;
            o = b - o * 0.5f;
            apPos[a] = p + 1 == line.Length ? 0 : p + 1;
        }
        return o;
    }

    /// <summary>Returns the wet signal for a looping input: one warm-up pass, then the pass that is kept.</summary>
    public float[] ProcessLoop(float[] input)
    {
        for (int i = 0; i < input.Length; i++) Process(input[i]);
        var wet = new float[input.Length];
        for (int i = 0; i < input.Length; i++) wet[i] = Process(input[i]);
        return wet;
    }
}

/// <summary>Feedback echo with a low-passed repeat; loop-aware like <see cref="Reverb"/>.</summary>
internal sealed class Echo
{
    private readonly float[] line;
    private readonly float feedback;
    private OnePole tone;
    private int pos;

    public Echo(int delaySamples, float feedback, double toneHz)
    {
        line = new float[Math.Max(1, delaySamples)];
        this.feedback = feedback;
        tone.SetCutoff(toneHz);
    }

    /// <summary>Returns the echoes only (no dry signal).</summary>
    public float Process(float x)
    {
        float y = line[pos];
        line[pos] = x + tone.Low(y) * feedback;
        pos = pos + 1 == line.Length ? 0 : pos + 1;
        return y;
    }

    public float[] ProcessLoop(float[] input)
    {
        for (int i = 0; i < input.Length; i++) Process(input[i]);
        var wet = new float[input.Length];
        for (int i = 0; i < input.Length; i++) wet[i] = Process(input[i]);
        return wet;
    }
}

/// <summary>
/// Sample-by-sample form of <see cref="Dsp.Adsr"/> (same shape) without a transcendental call per
/// sample, for the many notes of the songs.
/// </summary>
internal struct AdsrGen
{
    private readonly int attackN, gateN, releaseN;
    private readonly float sustain;
    private readonly double decayMul;
    private double decay;
    private float last, from;
    private int i;

    public AdsrGen(double attack, double decaySeconds, double sustain, double release, double gate)
    {
        attackN = Math.Max(1, (int)(attack * Dsp.Rate));
        gateN = Math.Max(1, (int)(gate * Dsp.Rate));
        releaseN = Math.Max(1, (int)(release * Dsp.Rate));
        this.sustain = (float)sustain;
        decayMul = Math.Exp(-1.0 / (Math.Max(decaySeconds, 1e-4) * Dsp.Rate));
        decay = 1;
        last = 0;
        from = 0;
        i = 0;
    }

    /// <summary>Samples until the envelope has reached 0 for good.</summary>
    public int Length => gateN + releaseN;

    public float Next()
    {
        int k = i++;
        if (k < gateN)
        {
            if (k < attackN)
            {
                float x = k / (float)attackN;
                last = x * x * (3f - 2f * x);
            }
            else
            {
                last = sustain + (1f - sustain) * (float)decay;
                decay *= decayMul;
            }
            return last;
        }
        if (k == gateN) from = last;
        int r = k - gateN;
        if (r >= releaseN) return 0;
        float w = 1f - r / (float)releaseN;
        return from * w * w;
    }
}

/// <summary>Sample-by-sample form of <see cref="Dsp.Perc"/>.</summary>
internal struct PercGen
{
    private readonly int attackN;
    private readonly double mul;
    private double level;
    private int i;

    public PercGen(double attack, double tau)
    {
        attackN = Math.Max(1, (int)(attack * Dsp.Rate));
        mul = Math.Exp(-1.0 / (Math.Max(tau, 1e-5) * Dsp.Rate));
        level = 1;
        i = 0;
    }

    public float Next()
    {
        int k = i++;
        if (k < attackN)
        {
            float x = k / (float)attackN;
            return x * x * (3f - 2f * x);
        }
        float v = (float)level;
        level *= mul;
        return v;
    }
}

/// <summary>Fixed-rate sine by complex rotation (no sin call per sample); for LFOs and steady partials.</summary>
internal struct SineGen
{
    private double c, s;
    private readonly double cd, sd;

    public SineGen(double freq, double phaseCycles = 0)
    {
        double w = 2 * Math.PI * freq / Dsp.Rate;
        cd = Math.Cos(w);
        sd = Math.Sin(w);
        c = Math.Cos(2 * Math.PI * phaseCycles);
        s = Math.Sin(2 * Math.PI * phaseCycles);
    }

    public float Next()
    {
        double v = s;
        double nc = c * cd - s * sd;
        s = s * cd + c * sd;
        c = nc;
        return (float)v;
    }
}

/// <summary>Sample-by-sample exponential glide, as in <see cref="Dsp.Glide"/>.</summary>
internal struct GlideGen
{
    private double value;
    private readonly double mul, target;
    private readonly int steps;
    private int i;

    public GlideGen(double from, double to, double duration)
    {
        value = from;
        target = to;
        steps = Math.Max(1, (int)(duration * Dsp.Rate));
        mul = Math.Pow(to / from, 1.0 / steps);
        i = 0;
    }

    public double Next()
    {
        double v = i < steps ? value : target;
        if (i++ < steps) value *= mul;
        return v;
    }
}
