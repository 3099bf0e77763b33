namespace Flapzor.Content;

/// <summary>
/// Short clips meant to loop on a voice with live pitch (an aircraft's engine). Every periodic part
/// repeats a whole number of times over the loop and the noise is filtered around the circle, so
/// the end runs into the start without a seam.
/// </summary>
internal static class LoopSynth
{
    private const double R = Dsp.Rate;

    /// <summary>Loop length of the engine hum: one second, so every whole-hertz tone closes the loop.</summary>
    public const double EngineHumSeconds = 1.0;

    /// <summary>
    /// A soft propeller hum: a low two-stroke drone, a muffled prop buzz and airy noise, all beating
    /// at the blade-pass rate with a slow throb on top. Played at pitch 1 to 2 as the aircraft turns.
    /// </summary>
    public static float[] EngineHum()
    {
        int n = Dsp.Samples(EngineHumSeconds);
        // Whole-hertz frequencies: 1 s holds an exact number of periods of each.
        const double drone = 52, bladePass = 26, throb = 3, buzz = 104;

        // Airy noise, low-passed around the circle: the first pass settles the filters, the second
        // (whose start follows on from the end of the first) is kept.
        var noise = new float[n];
        var rng = new NoiseRng(0xB0_22);
        for (int i = 0; i < n; i++) noise[i] = rng.Bipolar();
        var air = new float[n];
        var airBp = new Svf();
        airBp.Set(420, 0.9);
        var buzzLp = new Svf();
        buzzLp.Set(520, 0.8);
        var buzzOsc = new Osc();
        var buzzTone = new float[n];
        for (int pass = 0; pass < 2; pass++)
        {
            buzzOsc.Phase = 0;
            for (int i = 0; i < n; i++)
            {
                float a = airBp.Band(noise[i]);
                float b = buzzLp.Low(buzzOsc.Saw(buzz));
                if (pass == 1)
                {
                    air[i] = a;
                    buzzTone[i] = b;
                }
            }
        }

        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            double w = 2 * Math.PI * t;
            // Blade pass: a rounded pulse per blade, deeper on the noise than on the drone.
            double blade = 0.5 + 0.5 * Math.Cos(w * bladePass);
            blade *= blade;
            double slow = 1.0 + 0.08 * Math.Sin(w * throb);
            double tone = Math.Sin(w * drone) * 0.55 + Math.Sin(w * drone * 2 + 0.7) * 0.22 + Math.Sin(w * drone * 3 + 1.9) * 0.08;
            double v = tone * (0.8 + 0.2 * blade)
                + buzzTone[i] * 0.3 * (0.55 + 0.45 * blade)
                + air[i] * 0.9 * (0.35 + 0.65 * blade);
            buf[i] = (float)(v * slow);
        }

        double sum = 0;
        for (int i = 0; i < n; i++) sum += buf[i];
        float mean = (float)(sum / n);
        for (int i = 0; i < n; i++) buf[i] -= mean;
        Dsp.Normalize(buf, 1f);
        for (int i = 0; i < n; i++) buf[i] = Dsp.SoftClip(buf[i] * 1.2f);
        Dsp.Normalize(buf, 0.6f);
        return RotateToZeroCrossing(buf);
    }

    /// <summary>Loop length of the rotor: one second, like the engine hum.</summary>
    public const double RotorChopSeconds = 1.0;

    /// <summary>
    /// A helicopter rotor: a whooshing chop of low, band-passed air at the blade rate, each chop with
    /// a soft thump under it, over a low turbine whine.
    /// </summary>
    public static float[] RotorChop()
    {
        int n = Dsp.Samples(RotorChopSeconds);
        const double chop = 11, thump = 44, whine = 330;

        var noise = new float[n];
        var rng = new NoiseRng(0xC0_97);
        for (int i = 0; i < n; i++) noise[i] = rng.Bipolar();
        var air = new float[n];
        var airBp = new Svf();
        airBp.Set(260, 0.8);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float a = airBp.Band(noise[i]);
                if (pass == 1)
                    air[i] = a;
            }
        }

        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            double w = 2 * Math.PI * t;
            // One sharp swell per blade pass: the air rushes in and falls away.
            double phase = 0.5 + 0.5 * Math.Cos(w * chop);
            double swell = phase * phase * phase * phase;
            double v = air[i] * 2.2 * (0.12 + 0.88 * swell)
                + Math.Sin(w * thump) * 0.45 * swell
                + Math.Sin(w * whine) * 0.035;
            buf[i] = (float)v;
        }

        double sum = 0;
        for (int i = 0; i < n; i++) sum += buf[i];
        float mean = (float)(sum / n);
        for (int i = 0; i < n; i++) buf[i] -= mean;
        Dsp.Normalize(buf, 1f);
        for (int i = 0; i < n; i++) buf[i] = Dsp.SoftClip(buf[i] * 1.2f);
        Dsp.Normalize(buf, 0.6f);
        return RotateToZeroCrossing(buf);
    }

    /// <summary>
    /// Starts the circle at its quietest upward zero crossing, so a voice that begins the loop cold
    /// does not click. The sound is unchanged: the same circle, entered elsewhere.
    /// </summary>
    private static float[] RotateToZeroCrossing(float[] buf)
    {
        int n = buf.Length;
        int best = -1;
        float bestStep = float.MaxValue;
        for (int i = 1; i < n; i++)
        {
            if (buf[i - 1] < 0 && buf[i] >= 0)
            {
                float step = buf[i] - buf[i - 1];
                if (step < bestStep)
                {
                    bestStep = step;
                    best = i;
                }
            }
        }
        if (best <= 0) return buf;
        var rotated = new float[n];
        Array.Copy(buf, best, rotated, 0, n - best);
        Array.Copy(buf, 0, rotated, n - best, best);
        return rotated;
    }
}
