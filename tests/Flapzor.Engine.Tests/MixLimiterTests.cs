/*
 * Checks the arithmetic of MixLimiter, which scales or drops sounds to keep their summed peaks
 * under a ceiling. One-shots are admitted by peak, volume, length and start time, and free their
 * room when they end. Held voices are scaled together into a share of the ceiling.
 */
namespace Flapzor.Engine.Tests;

public class MixLimiterTests
{
    [Fact]
    public void A_lone_full_scale_clip_plays_with_the_headroom()
    {
        var bus = new MixLimiter();
        Assert.Equal(0.5f, bus.AdmitOneShot(1f, 1f, 0.3f, 0.0));
        // At 10.0 the first clip, over at 0.3, takes no room: 1 * 0.5 * the gain of 0.5 gives
        // 0.25.
        Assert.Equal(0.25f, bus.AdmitOneShot(1f, 0.5f, 0.3f, 10.0));
    }

    /// <summary>Twenty full-scale hits in one frame: their summed peaks stay under the ceiling, the rest is dropped, and room returns as they end.</summary>
    [Fact]
    public void A_pile_of_hits_never_sums_past_the_ceiling()
    {
        var bus = new MixLimiter();
        float sum = 0f;
        int dropped = 0;
        for (int i = 0; i < 20; i++)
        {
            float v = bus.AdmitOneShot(1f, 1f, 0.5f, 1.0);
            sum += v;
            if (v == 0f) dropped++;
        }
        Assert.True(sum <= bus.Ceiling + 1e-5f, "summed peaks " + sum);
        Assert.True(dropped >= 17);
        Assert.Equal(sum, bus.OneShotLevel(1.2), 4);
        Assert.Equal(0f, bus.OneShotLevel(1.5));
        Assert.Equal(0.5f, bus.AdmitOneShot(1f, 1f, 0.5f, 1.5));
    }

    [Fact]
    public void Held_voices_share_their_part_and_leave_the_rest_to_hits()
    {
        var bus = new MixLimiter();
        Assert.Equal(1f, bus.SustainedScale(0.6f)); // 0.3 after the gain fits the 0.445 share
        float scale = bus.SustainedScale(20 * 0.25f); // twenty engine hums at 0.25
        // 20 * 0.25 is 5, or 2.5 after the gain; fitting that into 0.445 takes a scale of about
        // 0.178.
        Assert.Equal(bus.Ceiling * bus.SustainedShare, 20 * 0.25f * bus.MasterGain * scale, 4);
        float hit = bus.AdmitOneShot(1f, 1f, 0.2f, 0.0);
        Assert.True(bus.Sustained + hit <= bus.Ceiling + 1e-5f);
        Assert.True(hit > 0.4f, "a hit still sounds over the hums: " + hit);
    }

    [Fact]
    public void Peak_is_the_largest_magnitude_and_ignores_nonsense()
    {
        Assert.Equal(0.75f, MixLimiter.Peak(new[] { 0.1f, -0.75f, 0.5f, float.NaN }));
        // Peaks above full scale are capped at 1.
        Assert.Equal(1f, MixLimiter.Peak(new[] { 3f }));
        Assert.Equal(0f, MixLimiter.Peak(Array.Empty<float>()));
    }
}
