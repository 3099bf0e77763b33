/*
 * Tests the sounds SoundLibrary generates: their sample values, loop joints, lengths, names and
 * WAV output. The theories draw names from the library's own lists, so a newly listed sound is
 * covered without an edit here. GetClipSamples hands out one cached array per name, which tests
 * share and must therefore only read. Rms and ZeroCrossingRate turn samples into a loudness and a
 * rough pitch for the comparisons.
 */
using Flapzor.Content;

namespace Flapzor.Tests.Content;

public class SoundSynthTests
{
    /// <summary>
    /// Joins effects and songs into one list for the checks that hold for both kinds.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (string n in SoundLibrary.ClipNames) data.Add(n);
        foreach (string n in SoundLibrary.SongNames) data.Add(n);
        return data;
    }

    public static TheoryData<string> SongNames()
    {
        var data = new TheoryData<string>();
        foreach (string n in SoundLibrary.SongNames) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_is_audible_finite_within_range_and_click_free_at_both_ends(string name)
    {
        float[] s = SoundLibrary.GetClipSamples(name);

        Assert.NotEmpty(s);
        // Follows the largest absolute sample, so a sound that swings mostly negative is measured
        // correctly too.
        float peak = 0;
        foreach (float x in s)
        {
            Assert.True(float.IsFinite(x), name + " has a non-finite sample");
            peak = Math.Max(peak, Math.Abs(x));
        }
        Assert.InRange(peak, 0.4f, 0.9f);

        // Effects fade to exact silence; songs start on a zero crossing (they cannot fade, they loop).
        float edge = SoundLibrary.IsSong(name) ? 0.03f : 0.005f;
        Assert.True(Math.Abs(s[0]) <= edge, $"{name} starts at {s[0]}");
        Assert.True(Math.Abs(s[^1]) <= edge, $"{name} ends at {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(SongNames))]
    public void Song_is_20_to_40_seconds_and_its_loop_joint_is_no_bigger_than_an_ordinary_step(string name)
    {
        float[] s = SoundLibrary.GetClipSamples(name);
        Assert.InRange(SoundLibrary.DurationSeconds(s), 20, 40);

        // Holds the absolute jump between each pair of neighbouring samples, one fewer than there
        // are samples.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // After the ascending sort this is the 99th percentile: with 1000 steps it is index 990,
        // leaving nine entries above it. Using the maximum would let a single sharp attack excuse
        // a bad joint.
        float typical = steps[(int)(steps.Length * 0.99)];
        // The jump heard when playback wraps from the last sample to the first.
        float joint = Math.Abs(s[0] - s[^1]);
        Assert.True(joint <= Math.Min(0.05f, typical), $"{name}: loop joint {joint}, 99th percentile step {typical}");

        // The level carries on across the joint: no silent gap before the loop starts again.
        Assert.InRange(Rms(s, s.Length - 4410, 4410) / Rms(s, 0, 4410), 0.2, 5.0);
    }

    /// <summary>
    /// Generate must build a new array with equal contents, while a repeated GetClipSamples must
    /// return the very same array, showing that Generate did not replace the cached one.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllNames))]
    public void Generation_is_deterministic_and_returns_a_fresh_copy(string name)
    {
        float[] cached = SoundLibrary.GetClipSamples(name);
        float[] fresh = SoundLibrary.Generate(name);

        Assert.NotSame(cached, fresh);
        Assert.Equal(cached, fresh);
        Assert.Same(cached, SoundLibrary.GetClipSamples(name));
    }

    /// <summary>
    /// The bounds are seconds and inclusive.
    /// </summary>
    [Theory]
    [InlineData(SoundLibrary.EngineStart, 0.8, 1.4)]
    [InlineData(SoundLibrary.AlarmBoss, 1.3, 1.7)]
    [InlineData(SoundLibrary.LaserBeam, 0.5, 0.7)]
    [InlineData(SoundLibrary.ButtonClick, 0.02, 0.15)]
    [InlineData(SoundLibrary.Count, 0.05, 0.3)]
    public void Clips_with_a_set_length_keep_it(string name, double min, double max)
    {
        Assert.InRange(SoundLibrary.DurationSeconds(SoundLibrary.GetClipSamples(name)), min, max);
    }

    /// <summary>
    /// Zero crossings per sample stand in for pitch, so the two clips may differ in length. The
    /// factor demands a clear gap of over 30 percent.
    /// </summary>
    [Fact]
    public void Tick_is_higher_than_tock()
    {
        Assert.True(ZeroCrossingRate(SoundLibrary.GetClipSamples(SoundLibrary.Tick))
            > 1.3 * ZeroCrossingRate(SoundLibrary.GetClipSamples(SoundLibrary.Tock)));
    }

    [Fact]
    public void Names_are_distinct_and_keep_the_sound_manager_spelling()
    {
        // Building the set swallows repeats within ClipNames, so those show up only in the count
        // comparison below; Add catches a repeated song or a song sharing a clip's name.
        var all = new HashSet<string>(SoundLibrary.ClipNames);
        foreach (string n in SoundLibrary.SongNames) Assert.True(all.Add(n), n + " is listed twice");
        Assert.Equal(SoundLibrary.ClipNames.Count + SoundLibrary.SongNames.Count, all.Count);
        // The odd spelling is the actual lookup name and must stay as it is.
        Assert.Contains("alamrBossSound", SoundLibrary.ClipNames);
        Assert.True(SoundLibrary.BackgroundSongNames.Count >= 2);
        Assert.DoesNotContain(SoundLibrary.WaitSong, SoundLibrary.BackgroundSongNames);
        foreach (string n in SoundLibrary.SongNames) Assert.True(SoundLibrary.IsSong(n));
        foreach (string n in SoundLibrary.ClipNames) Assert.False(SoundLibrary.IsSong(n));
    }

    [Fact]
    public void Unknown_name_logs_a_warning_and_gives_short_silence()
    {
        // Capture has to start before the lookup, or its single warning would be missed.
        using var log = Log.Capture();
        float[] s = SoundLibrary.GetClipSamples("noSuchSound");

        Assert.NotEmpty(s);
        Assert.All(s, x => Assert.Equal(0f, x));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.False(SoundLibrary.IsKnown("noSuchSound"));
    }

    [Fact]
    public void Wav_has_a_mono_16_bit_header_and_clamped_samples()
    {
        var ms = new MemoryStream();
        // One sample each for silence, full scale, out of range and not a number.
        SoundLibrary.WriteWav(ms, new[] { 0f, 1f, -2f, float.NaN });
        byte[] b = ms.ToArray();

        // A 44-byte header followed by four samples of two bytes.
        Assert.Equal(44 + 8, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // In the standard header, offset 22 holds the channel count, 24 the sample rate and 34 the
        // bits per sample.
        Assert.Equal(1, BitConverter.ToInt16(b, 22));
        Assert.Equal(SoundLibrary.SampleRate, BitConverter.ToInt32(b, 24));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        // -2 is clamped to -1 and written as -32767, not -32768, because the scale is the same on
        // both sides. NaN becomes 0.
        Assert.Equal(new short[] { 0, 32767, -32767, 0 },
            new[] { BitConverter.ToInt16(b, 44), BitConverter.ToInt16(b, 46), BitConverter.ToInt16(b, 48), BitConverter.ToInt16(b, 50) });
    }

    /// <summary>
    /// Root mean square of a window. The window must lie inside the array, and a count of zero
    /// would give NaN.
    /// </summary>
    private static double Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Zero counts as positive, so 1, 0, -1 is one crossing and a touch of zero from above is none.
    /// </summary>
    private static double ZeroCrossingRate(float[] s)
    {
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i] >= 0) != (s[i - 1] >= 0)) crossings++;
        return crossings / (double)s.Length;
    }
}
