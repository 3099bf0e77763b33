/*
 * Pins the results of the static `MiscUtil` helpers and a few `ColorName` constants, so a change
 * in rounding, bit layout or edge handling shows up as a failed assertion. The formula, label,
 * packing and colour tests are pure calls with literal results. The tests that draw random values
 * or build objects construct a `Scene` first, since the helpers and `GameObject` are handed none.
 * No test relies on another having run.
 */
namespace Flapzor.Tests;

public class MiscUtilTests
{
    [Fact]
    public void TheProgressionFormulas_AreSinglePrecision()
    {
        Assert.Equal(20f, MiscUtil.CostExpo(20, 1.02f, 0));
        // 10 * 1.02^35 is about 19.9989, so the cast truncates to 19; rounding up to 20 would
        // change the cost.
        Assert.Equal(19, (int)MiscUtil.CostExpo(10, 1.02f, 35));
        Assert.True(MiscUtil.CostExpo(10, 1.02f, 35) > 19.99f);
        foreach (var rate in new[] { 0.5f, 1f, 1.3f, 2f })
        {
            // Whatever the rate, the curve is fixed at both ends: 8 at level 0 and 8 + 400 = 408
            // at level 30.
            Assert.Equal(8f, MiscUtil.BenefitLog(8f, 8f * 50f, 30, rate, 0));
            Assert.Equal(8f * 51f, MiscUtil.BenefitLog(8f, 8f * 50f, 30, rate, 30), 3);
        }
    }

    /// <summary>
    /// The 6 passed below is the last zero-based mission of a chapter, so chapters hold seven:
    /// index 13 is 7 + 6, giving "2.7".
    /// </summary>
    [Theory]
    [InlineData(0, "1.1")]
    [InlineData(6, "1.7")]
    [InlineData(7, "2.1")]
    [InlineData(13, "2.7")]
    [InlineData(14, "3.1")]
    public void MissionLabels_AreChapterDotMission(int index, string label) =>
        Assert.Equal(label, MiscUtil.MissionIndexToString(index, 6));

    [Fact]
    public void Packing_KeepsTheScoreLowAndTheMissionHigh()
    {
        int packed = MiscUtil.CombineTwoIntegersIntoOne(1234, 2);
        Assert.Equal(2 * 65536 + 1234, packed);
        Assert.Equal(1234, MiscUtil.TakeFirstIntegerFromCombined(packed));
        Assert.Equal(2, MiscUtil.TakeSecondIntegerFromCombined(packed));
        // 40000 * 65536 exceeds the int range and wraps negative. The high half must still be read
        // unsigned, as sign extension would give -25536.
        int topBit = MiscUtil.CombineTwoIntegersIntoOne(7, 40000);
        Assert.True(topBit < 0);
        Assert.Equal(40000, MiscUtil.TakeSecondIntegerFromCombined(topBit));
        Assert.Equal(65535, MiscUtil.TakeSecondIntegerFromCombined(-1));
    }

    [Fact]
    public void WeightedChoice_SkipsNonPositiveWeights()
    {
        new Scene("Weights", 11);
        var counts = new int[4];
        for (int i = 0; i < 4000; i++)
            counts[MiscUtil.GetRandomWeightedIndex(new[] { 0, 5, -3, 5 })]++;
        Assert.Equal(0, counts[0]);
        Assert.Equal(0, counts[2]);
        // Equal weights expect 2000 each. Index 3 needs no check, because it gets whatever remains
        // of the 4000 draws.
        Assert.InRange(counts[1], 1800, 2200);
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex(new[] { 0, 0 }));
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex((int[]?)null));
        Assert.Equal(-1, MiscUtil.GetRandomWeightedIndex(Array.Empty<float>()));
        Assert.Equal(1, MiscUtil.GetRandomWeightedIndex(new[] { 0f, 2.5f }));
    }

    [Fact]
    public void RandomPoints_StayOnTheirShapes()
    {
        new Scene("Points", 12);
        for (int i = 0; i < 200; i++)
        {
            var ring = MiscUtil.RandomPointOnCircleRing(26, 27);
            Assert.Equal(0f, ring.Y);
            Assert.InRange(new Vector2(ring.X, ring.Z).Length(), 26f - 1e-3f, 27f + 1e-3f);
            var edge = MiscUtil.RandomPointOnCircleEdge(4);
            Assert.Equal(4f, new Vector2(edge.X, edge.Z).Length(), 3);
            var side = MiscUtil.RandomPointOnBoxPlanes(new Vector3(1, 2, 3), new Vector3(4, 2, 6));
            // Centre (1, 2, 3) with size (4, 2, 6) puts the sides at X = 1 ± 2 and Z = 3 ± 3. Y is
            // not checked.
            bool onSide = MathF.Abs(side.X - -1f) < 1e-5f || MathF.Abs(side.X - 3f) < 1e-5f || MathF.Abs(side.Z - 0f) < 1e-5f || MathF.Abs(side.Z - 6f) < 1e-5f;
            Assert.True(onSide);
        }
        var name = MiscUtil.RandomString(5);
        Assert.Matches("^[A-Za-z2-9]{5}$", name);
    }

    [Fact]
    public void DestroyChildrenWithTag_TakesOnlyTheLastTaggedChild()
    {
        var scene = new Scene("Tree", 1);
        var root = new GameObject("Root");
        var children = new List<GameObject>();
        foreach (var tag in new[] { "Box", "Other", "Box", "Box", "Other" })
        {
            var c = new GameObject(tag);
            c.tag = tag;
            c.transform.SetParent(root.transform);
            children.Add(c);
        }
        Assert.Same(children[0], MiscUtil.FindChildWithTag(root.transform, "Box"));
        Assert.True(MiscUtil.DestroyChildrenWithTag(root.transform, "Box"));
        scene.Step(1f / 60f);
        // The lookup returns the first "Box", index 0, while the removal takes the last, index 3.
        // The flags are read only after a scene step.
        Assert.Equal(new[] { false, false, false, true, false }, children.Select(c => c.IsDestroyed));
        Assert.False(MiscUtil.DestroyChildrenWithTag(root.transform, "Missing"));
    }

    [Fact]
    public void ColorNames_AreTheBytesOverTwoFiftyFive()
    {
        Assert.Equal(Color.FromBytes(255, 71, 87), ColorName.radarDotRed);
        Assert.Equal(96f / 255f, ColorName.kUpgradeNATextColor.r);
        Assert.Equal(1f, ColorName.UpgradeRareTextColor.a);
    }
}
