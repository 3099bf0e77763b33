namespace Flapzor.Engine;

/// <summary>
/// The master bus's level keeper. Every voice is mixed at <see cref="MasterGain"/> (headroom below
/// full scale), and the sum of the peaks of all voices sounding at once is kept under
/// <see cref="Ceiling"/>, so the mix cannot clip however many sounds pile up. Held voices (music,
/// engine hums) share <see cref="SustainedShare"/> of the ceiling and are scaled down together when
/// they would need more; a one-shot is played at what room is left, or not at all when almost none is.
/// Levels are peak amplitudes (0 to 1) times volume; times are seconds of a clock the caller keeps.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>Gain of every voice on the bus: 0.5 is 6 dB of headroom.</summary>
    public float MasterGain = 0.5f;

    /// <summary>The most the summed peaks may reach: about −1 dBFS.</summary>
    public float Ceiling = 0.89f;

    /// <summary>The part of the ceiling the held voices may take together.</summary>
    public float SustainedShare = 0.5f;

    /// <summary>A one-shot that would sound quieter than this part of its level is dropped instead.</summary>
    public float MinimumShare = 0.1f;

    private readonly float[] levels = new float[64];
    private readonly double[] ends = new double[64];
    private int count;

    /// <summary>The summed peak of the held voices, after their scaling.</summary>
    public float Sustained { get; private set; }

    /// <summary>The summed peak of the one-shots still sounding at <paramref name="now"/>.</summary>
    public float OneShotLevel(double now)
    {
        Expire(now);
        float sum = 0f;
        for (int i = 0; i < count; i++)
            sum += levels[i];
        return sum;
    }

    /// <summary>
    /// The scale for the held voices whose peaks times volumes add up to <paramref name="requested"/>
    /// (before the master gain): 1 while they fit their share, less when they would not.
    /// </summary>
    public float SustainedScale(float requested)
    {
        float level = requested * MasterGain;
        float budget = Ceiling * SustainedShare;
        float scale = level > budget && level > 0f ? budget / level : 1f;
        Sustained = level * scale;
        return scale;
    }

    /// <summary>
    /// The volume to play a one-shot of peak <paramref name="peak"/> at, asked for at
    /// <paramref name="volume"/> and lasting <paramref name="seconds"/> from <paramref name="now"/>;
    /// 0 when it is dropped. The voice is counted until it ends.
    /// </summary>
    public float AdmitOneShot(float peak, float volume, float seconds, double now)
    {
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        float wanted = volume * MasterGain;
        float level = Math.Max(0f, peak) * wanted;
        if (level <= 0f)
            return wanted;
        float room = Ceiling - Sustained - OneShotLevel(now);
        float scale = level <= room ? 1f : room / level;
        if (scale < MinimumShare || count == levels.Length)
            return 0f;
        levels[count] = level * scale;
        ends[count] = now + Math.Max(0f, seconds);
        count++;
        return wanted * scale;
    }

    private void Expire(double now)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (ends[i] > now)
                continue;
            count--;
            levels[i] = levels[count];
            ends[i] = ends[count];
        }
    }

    /// <summary>The largest absolute sample of a clip (its peak amplitude).</summary>
    public static float Peak(float[] samples)
    {
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = MathF.Abs(samples[i]);
            if (a > peak && float.IsFinite(a))
                peak = a;
        }
        return Math.Min(peak, 1f);
    }
}
