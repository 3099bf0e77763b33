using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Tests.Combat;

public class RadarTests
{
    private static GameObject DotTemplate(string name)
    {
        var t = GameObject.CreateTemplate<RectTransform>(name);
        t.AddComponent<Image>();
        t.AddComponent<PoolableObject>();
        return t;
    }

    /// <summary>
    /// The radar's radius comes from its layout width; dots are pooled and rebuilt twice a second:
    /// red for enemies, the boss dot for bosses, yellow for boxes, placed by direction and distance
    /// turned by the camera's yaw; one reaching into the circle from beyond sits on the rim.
    /// </summary>
    [Fact]
    public void Radar_dots_and_needle()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.isFreezed = true;
        h.Player.enabled = false;
        Scene.Current = h.Scene;
        var canvas = GameObject.Create<RectTransform>("RadarCanvas");
        canvas.AddComponent<Canvas>();
        var radarObject = GameObject.Create<RectTransform>("Radar", canvas.transform);
        radarObject.AddComponent<LayoutElement>().preferredWidth = 204f;
        var needle = GameObject.Create<RectTransform>("Heading", radarObject.transform);
        var dots = GameObject.Create<RectTransform>("Dots", radarObject.transform);
        var radar = radarObject.AddComponent<Radar>();
        radar.heading = needle.transform;
        radar.dotsContainer = dots.transform;
        radar.dotTemplate = DotTemplate("Dot");
        radar.dotBossTemplate = DotTemplate("BossDot");
        h.Step();
        Assert.Equal(100f, radar.R);

        var p = h.Player.transform.position;
        float r = g.boundaryRadius;
        var enemy = h.SpawnEnemy(0, p + new Vector3(0f, 0f, r / 2f));
        var rim = h.SpawnEnemy(0, p + new Vector3(r + enemyRadius(h) * 0.5f, 0f, 0f));
        var outside = h.SpawnEnemy(0, p + new Vector3(-r - 5f, 0f, 0f));
        h.SpawnEnemy(0, p + new Vector3(0f, 0f, -r / 4f), boss: true);
        var box = g.SpawnPowerupBox()!;
        box.transform.position = p + new Vector3(0f, 0f, -r / 2f);
        h.StepSeconds(0.55f);

        Assert.Equal(4, dots.transform.ChildCount);
        var first = dots.transform.GetChild(0);
        Assert.Equal(ColorName.radarDotRed, first.gameObject.GetComponent<Image>()!.color);
        var expected = Vector3.Transform(new Vector3(0f, 0f, 0.5f), VMath.Euler(0f, -30f, 0f));
        var local = dots.transform.GetChild(0).localPosition;
        var local1 = dots.transform.GetChild(1).localPosition;
        // The enemy half-way out, and the one reaching in from beyond on the rim (order of the query).
        bool firstIsHalf = MathF.Abs(new Vector2(local.X, local.Y).Length() - 50f) < 1f;
        var half = firstIsHalf ? local : local1;
        var edge = firstIsHalf ? local1 : local;
        Assert.Equal(expected.X * 100f, half.X, 1);
        Assert.Equal(expected.Z * 100f, half.Y, 1);
        Assert.Equal(100f, new Vector2(edge.X, edge.Y).Length(), 1);
        Assert.Equal("BossDot", dots.transform.GetChild(2).gameObject.name);
        Assert.Equal(ColorName.radarDotYellow, dots.transform.GetChild(3).gameObject.GetComponent<Image>()!.color);

        // Rebuilt from the pool: the same number of dots, no new copies.
        int made = PoolManager.GetPool(radar.dotTemplate)!.CreatedCount;
        outside.transform.position = p + new Vector3(-r / 3f, 0f, 0f);
        h.StepSeconds(0.5f);
        Assert.Equal(5, dots.transform.ChildCount);
        Assert.True(PoolManager.GetPool(radar.dotTemplate)!.CreatedCount <= Math.Max(made, 4) + 1);
        Assert.Equal("BossDot", dots.transform.GetChild(3).gameObject.name);

        // A refresh with the same things around keeps its dots where they are; one with fewer gives the rest back.
        var before = Enumerable.Range(0, 5).Select(i => dots.transform.GetChild(i).gameObject).ToArray();
        radar.RebuildDots();
        Assert.Equal(before, Enumerable.Range(0, 5).Select(i => dots.transform.GetChild(i).gameObject));
        box.transform.position = p + new Vector3(0f, 0f, -r - 5f);
        outside.transform.position = p + new Vector3(-r - 5f, 0f, 0f);
        radar.RebuildDots();
        Assert.Equal(3, dots.transform.ChildCount);
        Assert.Equal("BossDot", dots.transform.GetChild(2).gameObject.name);

        float expectedNeedle = VMath.SignedAngle(h.Player.transform.forward, Vector3.UnitZ, Vector3.UnitY) + 30f;
        Assert.True(VMath.QuatAngle(VMath.AngleAxis(expectedNeedle, Vector3.UnitZ), needle.transform.rotation) < 0.5f);
    }

    private static float enemyRadius(GameHarness h) => h.Game.enemyTemplates[0].GetComponent<SphereCollider>()!.radius;
}
