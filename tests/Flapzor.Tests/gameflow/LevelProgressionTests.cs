/*
 * Loads missions by index and checks what the index decides: label, boss or not, enemy cap, kill
 * target and theme. Seven missions make a chapter, six ordinary ones and then a boss, so index 6
 * is 1.7 and index 7 is 2.1. Two tests call GameManager's static formulas directly and need no
 * scene, while the others drive a started game. The kill tests check which removals move the count
 * that decides HasKilledEnough.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Tests.GameFlow;

public class LevelProgressionTests
{
    // index, label, boss, enemy cap, kill target (the defaults, two boss kinds)
    private static readonly (int index, string label, bool boss, int cap, int target)[] Table =
    {
        (0, "1.1", false, 10, 20), (1, "1.2", false, 10, 20), (2, "1.3", false, 10, 20),
        (3, "1.4", false, 10, 21), (4, "1.5", false, 10, 21),
        (5, "1.6", false, 11, 22),
        (6, "1.7", true, 11, 1),
        (7, "2.1", false, 11, 22),
        (10, "2.4", false, 12, 24),
        (21, "4.1", false, 15, 30),
        (35, "6.1", false, 19, 39),
        (100, "15.3", false, 72, 144),
        (200, "29.5", false, 524, 1049),
    };

    /// <summary>
    /// The expected caps follow 10 × 1.02^index with the fraction dropped, and ordinary targets are
    /// twice the value before it is dropped: index 3 gives 10.61, so the cap is 10 but the target
    /// is 21, not 20.
    /// </summary>
    [Fact]
    public void LoadLevel_FollowsTheTable_FromIndex0To200()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        Assert.Equal(3, gm.bossTemplates.Length);

        foreach (var row in Table)
        {
            gm.LoadLevel(row.index);
            Assert.Equal(row.label, MiscUtil.MissionIndexToString(gm.currentLevel, gm.numLevelsPerBoss));
            Assert.Equal(row.boss, gm.isBossLevel);
            Assert.Equal(row.cap, gm.maxEnemiesOnScreen);
            Assert.Equal(row.target, gm.nextLevelKillsCount);
        }

        int lastCap = 0, lastTarget = 0;
        for (int i = 0; i <= 200; i++)
        {
            gm.LoadLevel(i);
            Assert.Equal(GameState.READY, gm.curState);
            Assert.Equal(i, gm.currentLevel);
            Assert.Equal((i + 1) % 7 == 0, gm.isBossLevel);
            Assert.Equal(0, gm.currentLevelKillsCount);
            Assert.Equal(0, gm.totalKills);
            Assert.True(gm.maxEnemiesOnScreen >= lastCap, "the cap never falls");
            lastCap = gm.maxEnemiesOnScreen;
            // A boss mission has a far smaller target (22 at index 5, then 1 at index 6), so it is
            // neither compared nor stored in lastTarget.
            if (!gm.isBossLevel)
            {
                Assert.True(gm.nextLevelKillsCount >= lastTarget, "the target never falls");
                lastTarget = gm.nextLevelKillsCount;
            }
        }
    }

    [Theory]
    // The formula holds below the ceiling (199: 514.5) and stops at it from mission 200 on, so distant
    // missions keep a frame's worth of enemies (unbounded, mission 500 would want about 198,000).
    [InlineData(199, 514)]
    [InlineData(200, 524)]
    [InlineData(350, 524)]
    [InlineData(500, 524)]
    [InlineData(1001, 524)]
    public void EnemyLimit_StopsAtItsCeiling(int index, int cap) =>
        Assert.Equal(cap, GameManager.EnemyCap(10, 1.02f, index, 524));

    /// <summary>
    /// The target is the boss mission's ordinal divided by the number of kinds, rounded up: index
    /// 20 is the third boss mission, so one kind gives 3 and two kinds give 1.5, which becomes 2.
    /// </summary>
    [Theory]
    // boss mission index, target with one boss kind, with two kinds
    [InlineData(6, 1, 1)]
    [InlineData(13, 2, 1)]
    [InlineData(20, 3, 2)]
    [InlineData(27, 4, 2)]
    [InlineData(34, 5, 3)]
    public void BossMissions_NeedOneKillPerBossSpawned(int index, int oneKind, int twoKinds)
    {
        Assert.True(GameManager.IsBossLevelIndex(index, 6));
        Assert.Equal(twoKinds, GameManager.BossKillTarget(index, 6, 2));
        Assert.Equal(oneKind, GameManager.BossKillTarget(index, 6, 1));
    }

    [Fact]
    public void Kills_CountTowardTheTarget_AndReloadingResetsThem()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.LoadLevel(6);
        gm.StartGameWithBoss();
        Assert.False(gm.HasKilledEnough());
        // One AddScore call counts as one kill as well as 50 points, which is enough here because
        // mission 6 has a target of 1.
        gm.AddScore(50);
        Assert.True(gm.HasKilledEnough());
        Assert.Equal(1, h.Context.Stats.kills);
        Assert.Equal(50, h.Context.Stats.score);

        // Loading the same index again shows that the reset comes from the load itself, not from a
        // change of mission.
        gm.LoadLevel(6);
        Assert.Equal(0, gm.currentLevelKillsCount);
        Assert.Equal(0, gm.totalKills);
        Assert.False(gm.HasKilledEnough());
    }

    [Fact]
    public void UnscoredRemovals_DoNotAdvanceTheKillCount()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.StartGame();
        var pool = PoolManager.GetPool(gm.enemyTemplates[0])!;
        // The copies go straight from the pool onto the map, so the sweep below has enemies to
        // remove even if no wave has spawned yet.
        for (int i = 0; i < 3; i++)
            pool.Get()!.transform.SetParent(gm.mapContainer, true);
        gm.DestroyAllEnemiesAndScore(false);
        Assert.Equal(0, gm.currentLevelKillsCount);
        // No enemy is left (the player and its ground tiles stay), and every copy is back in its pool.
        for (int i = 0; i < gm.mapContainer!.ChildCount; i++)
            Assert.False(gm.mapContainer.GetChild(i).gameObject.CompareTag(Tags.Enemy));
        // This fails if an enemy was destroyed instead of returned, or is still out of the pool.
        Assert.Equal(pool.CreatedCount, pool.m_FreeInstances.Count);
    }

    [Fact]
    public void TheThemeFollowsTheChapter()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        // Index 76 is 11.7 and 77 is 12.1, so the theme has to change exactly at the chapter
        // boundary. Going back to 7 then shows that it follows the loaded index and does not just
        // advance.
        gm.LoadLevel(76);
        Assert.Equal(ThemeManager.Theme.SNOW, gm.themeManager!.currentTheme);
        gm.LoadLevel(77);
        Assert.Equal(ThemeManager.Theme.SEA, gm.themeManager.currentTheme);
        gm.LoadLevel(7);
        Assert.Equal(ThemeManager.Theme.GRASS, gm.themeManager.currentTheme);
    }
}
