/*
 * Compares AutoPilot.TurnTarget with a plain signed-angle calculation that supplies the expected
 * value. One pilot goes through two passes: goals set close around the threshold at several
 * distances, then 20,000 directions from a seeded generator, so a failure repeats.
 */
using Flapzor.Combat;

namespace Flapzor.Tests.Combat;

public class AutoPilotTurnTests
{
    /// <summary>
    /// Both comparisons are strict, so an angle equal to the threshold gives 0, no turn.
    /// </summary>
    private static float BySignedAngle(Vector3 forward, Vector3 toGoal, float th)
    {
        float a = VMath.SignedAngle(forward, toGoal, Vector3.UnitY);
        return a < -th ? -1f : a > th ? 1f : 0f;
    }

    /// <summary>The turn decision matches the signed angle's, on both sides of the threshold, right at it,
    /// for a goal on top of the pilot, and for thresholds changed between calls.</summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(0.01f)]
    [InlineData(30f)]
    [InlineData(179.95f)]
    public void Turn_decision_is_the_signed_angles(float threshold)
    {
        var pilot = new AutoPilot { turnThreshold = threshold };
        var forward = Vector3.Normalize(new Vector3(0.3f, 0f, 1f));
        float baseYaw = VMath.YawOf(forward);
        // Each offset is added to and taken from the threshold: at threshold 0.01, offset 0.02
        // puts near at -0.01, just across forward.
        float[] offsets = { 0f, 0.001f, 0.004f, 0.009f, 0.011f, 0.02f, 1f, 90f, 179.9f, 180f };
        foreach (float off in offsets)
            foreach (float sign in new[] { 1f, -1f })
                foreach (float len in new[] { 0.05f, 3f, 400f })
                {
                    var toGoal = VMath.DirFromYaw(baseYaw + sign * (threshold + off)) * len;
                    var near = VMath.DirFromYaw(baseYaw + sign * (threshold - off)) * len;
                    Assert.Equal(BySignedAngle(forward, toGoal, threshold), pilot.TurnTarget(forward, toGoal));
                    Assert.Equal(BySignedAngle(forward, near, threshold), pilot.TurnTarget(forward, near));
                }
        Assert.Equal(0f, pilot.TurnTarget(forward, Vector3.Zero));

        var rng = new Random(7);
        for (int i = 0; i < 20_000; i++)
        {
            // Integer division raises the threshold by 0 to 3 on the same pilot. From 179.95 it
            // passes 180, where no signed angle can call for a turn.
            if (i % 5000 == 0) pilot.turnThreshold = threshold + i / 5000;
            var f = VMath.DirFromYaw((float)rng.NextDouble() * 360f);
            var g = new Vector3((float)rng.NextDouble() * 20f - 10f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 20f - 10f);
            Assert.Equal(BySignedAngle(f, g, pilot.turnThreshold), pilot.TurnTarget(f, g));
        }
    }
}
