/*
 * Checks how the theme manager's current theme reaches the ground material and decorations of the
 * player's fly zones. Each test starts a game through the harness, changes the theme by loading a
 * level or by calling the manager directly, and then reads the manager's fields and the tiles. A
 * direct theme change does not rebuild the tiles by itself here, so those tests call
 * NewEnvironment on the zones afterwards. Decorations are traced back to their templates by object
 * name, and their reuse is measured through the pools' creation counters.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Services;
using Theme = Flapzor.Services.ThemeManager.Theme;

namespace Flapzor.Tests.Services;

[Collection(AllocationCollection.Name)]
public class ThemeManagerTests
{
    /// <summary>
    /// Copies carry their template's name plus "(Clone)", so stripping the suffix makes them
    /// comparable with objectTemplate.name.
    /// </summary>
    private static string TemplateName(GameObject copy) => copy.name.Replace("(Clone)", "").Trim();

    /// <summary>The decorations on the grid's tiles now, by template name.</summary>
    private static List<string> DecorationsOnGrid(GameHarness h)
    {
        var names = new List<string>();
        foreach (var tile in h.Player.flyZones)
        {
            var zone = tile.GetComponent<FlyZone>()!;
            var container = zone.groundObjectsContainer!;
            for (int i = 0; i < container.ChildCount; i++)
                names.Add(TemplateName(container.GetChild(i).gameObject));
        }
        return names;
    }

    [Fact]
    public void EveryChapter_RebuildsTheGridWithItsOwnGround_AndOnlyItsOwnDecorations()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        var tm = gm.themeManager!;
        var grounds = new HashSet<Color>();
        for (int t = 0; t < ThemeManager.ThemeCount; t++)
        {
            // Themes follow each other in blocks of numLevelsPerBoss + 1 levels, so t times the
            // block size reaches theme t, and the 3 picks a level past the block's start.
            gm.LoadLevel(t * (gm.numLevelsPerBoss + 1) + 3);
            h.Step(2);
            Assert.Equal((Theme)t, tm.currentTheme);
            Assert.True(tm.groundObjects.Length >= 2, $"{(Theme)t} has {tm.groundObjects.Length} decoration kinds");
            // The cloud template is not part of groundObjects but may stand on a tile of any
            // theme, so it is added to the allowed names.
            var own = tm.groundObjects.Select(o => o.objectTemplate!.name).ToHashSet();
            own.Add(tm.cloudTemplate!.name);

            Assert.Equal(9, h.Player.flyZones.Count);
            foreach (var tile in h.Player.flyZones)
                Assert.Same(tm.groundMaterial, tile.GetComponent<FlyZone>()!.groundRenderer!.sharedMaterial);
            var placed = DecorationsOnGrid(h);
            Assert.All(placed, name => Assert.Contains(name, own));
            // Without this check a grid holding nothing but clouds would pass the one above.
            Assert.Contains(placed, name => name != tm.cloudTemplate.name);
            grounds.Add(tm.groundMaterial!.color);
        }
        // A set drops duplicates, so the count reaches ThemeCount only when no two themes share a
        // ground colour.
        Assert.Equal(ThemeManager.ThemeCount, grounds.Count);
    }

    [Fact]
    public void AfterEachThemesFirstBuild_RebuildsAndThemeChanges_MakeNoNewCopiesAndAllocateNothing()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        var tm = gm.themeManager!;
        var templates = Enumerable.Range(0, ThemeManager.ThemeCount)
            .SelectMany(t => tm.PairOf((Theme)t).Item2.Select(o => o.objectTemplate!))
            .Append(tm.cloudTemplate!).ToList();
        // Warm-up: each theme is built once, so its pools hold copies before the counters are
        // read.
        for (int t = 0; t < ThemeManager.ThemeCount; t++)
        {
            gm.LoadLevel(t * (gm.numLevelsPerBoss + 1));
            h.Step(2);
        }
        var created = templates.Select(t => PoolManager.GetPool(t)!.CreatedCount).ToArray();

        // Mission loads take the old tiles off the map: their decorations go back to the pools.
        for (int t = ThemeManager.ThemeCount - 1; t >= 0; t--)
        {
            gm.LoadLevel(t * (gm.numLevelsPerBoss + 1) + 1);
            h.Step(2);
        }
        var zones = h.Player.flyZones.Select(z => z.GetComponent<FlyZone>()!).ToArray();
        for (int round = 0; round < 3; round++)
        {
            // Each round goes through all themes on the same tiles, so copies have to return to
            // their pools and come out again.
            for (int t = 0; t < ThemeManager.ThemeCount; t++)
            {
                tm.SetTheme((Theme)t);
                foreach (var z in zones)
                    z.NewEnvironment();
            }
        }
        Assert.Equal(created, templates.Select(t => PoolManager.GetPool(t)!.CreatedCount).ToArray());

        // The counter is per thread and only grows, so nothing but the theme changes and rebuilds
        // may stand between the two readings. The zones are already in an array, whose foreach
        // allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int t = 0; t < ThemeManager.ThemeCount; t++)
        {
            tm.SetTheme((Theme)t);
            foreach (var z in zones)
                z.NewEnvironment();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheRandomTheme_IsTheSeaBeforeTheSecondStart_ThenNeverTheCurrentOne()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        var tm = gm.themeManager!;
        foreach (int starts in new[] { 0, 1 })
        {
            gm.allTimeReplayCount = starts;
            // Starting from SNOW proves that SEA was set by SetRandomTheme and was not left over
            // from the previous pass.
            tm.SetTheme(Theme.SNOW);
            tm.SetRandomTheme();
            Assert.Equal(Theme.SEA, tm.currentTheme);
            Assert.Same(tm.seaGroundMaterial, tm.groundMaterial);
            Assert.Same(tm.seaObjectTemplates, tm.groundObjects);
        }

        gm.allTimeReplayCount = 2;
        var seen = new HashSet<Theme>();
        // 300 draws make it practically certain that each theme turns up, which the final count
        // needs.
        for (int i = 0; i < 300; i++)
        {
            var before = tm.currentTheme;
            tm.SetRandomTheme();
            Assert.NotEqual(before, tm.currentTheme);
            Assert.Same(tm.PairOf(tm.currentTheme).Item1, tm.groundMaterial);
            seen.Add(tm.currentTheme);
        }
        Assert.Equal(ThemeManager.ThemeCount, seen.Count);
    }

    [Fact]
    public void AThemeOutsideTheList_HasNoGroundOrDecorations_AndTilesKeepTheirGround()
    {
        using var h = Harness.Game().Started();
        var tm = h.Game.themeManager!;
        var zone = h.Player.flyZones[0].GetComponent<FlyZone>()!;
        var ground = zone.groundRenderer!.sharedMaterial;
        // Valid themes run from 0 to ThemeCount - 1, so this cast is the first value past the end.
        tm.SetTheme((Theme)ThemeManager.ThemeCount);
        Assert.Null(tm.groundMaterial);
        Assert.Empty(tm.groundObjects);
        zone.NewEnvironment();
        Assert.Same(ground, zone.groundRenderer.sharedMaterial);
        var container = zone.groundObjectsContainer!;
        for (int i = 0; i < container.ChildCount; i++)
            Assert.Equal(tm.cloudTemplate!.name, TemplateName(container.GetChild(i).gameObject));
    }
}
