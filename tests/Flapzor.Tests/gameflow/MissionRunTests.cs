using Flapzor.Combat;
using Flapzor.GameFlow;

namespace Flapzor.Tests.GameFlow;

/// <summary>Whole missions flown by the passive, invincible player: its weapons and the auto-aim do the fighting.</summary>
public class MissionRunTests
{
    /// <summary>Steps until the mission after <paramref name="mission"/> is loaded and waits in READY (or the time runs out).</summary>
    private static void FlyUntilNextMission(GameHarness h, int mission, float maxSeconds)
    {
        var g = h.Game;
        float end = h.Now + maxSeconds;
        while (h.Now < end && !(g.currentLevel == mission + 1 && g.curState == GameState.READY))
            h.Step();
    }

    [Fact]
    public void Mission_0_reaches_its_kill_target_and_waits_at_mission_1()
    {
        using var log = Log.Capture();
        using var h = Harness.Combat().Seed(9).Invincible().Started();
        var g = h.Game;
        Assert.Equal(0, g.currentLevel);
        int coins = g.numCoins;
        g.StartGame();
        FlyUntilNextMission(h, 0, 300f);
        Assert.Equal(GameState.READY, g.curState);
        Assert.Equal(1, g.currentLevel);
        Assert.True(h.Context.Stats.kills >= 20, "the kill target of mission 0 was reached");
        Assert.True(g.score > 0);
        Assert.True(g.numCoins > coins, "coins were collected");
        Assert.Contains(GameStateNames.Of(GameState.GAME_OVER_2), h.Context.Stats.States);
        Assert.Contains("SelectLevelPanel", h.Context.Stats.Panels);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // Nothing of the finished mission is left but the player's side.
        var map = g.mapContainer!;
        for (int i = 0; i < map.ChildCount; i++)
        {
            var c = map.GetChild(i).gameObject;
            Assert.True(c.CompareTag(Tags.Player) || c.GetComponent<FlyZone>() is not null, "left on the map: " + c.name);
        }
    }

    [Fact]
    public void Boss_mission_6_kills_the_boss()
    {
        using var log = Log.Capture();
        using var h = Harness.Combat().Seed(4).Invincible().Started();
        var g = h.Game;
        g.LoadLevel(6);
        Assert.True(g.isBossLevel);
        Assert.Equal(1, g.nextLevelKillsCount);
        int score = g.score;
        g.StartGameWithBoss();
        FlyUntilNextMission(h, 6, 400f);
        Assert.Equal(7, g.currentLevel);
        Assert.Equal(GameState.READY, g.curState);
        Assert.True(g.score > score);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Two scored kills in one frame after the target (a bomb, a beam) finish the mission once.</summary>
    [Fact]
    public void Kills_in_one_frame_finish_the_mission_once()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.isFreezed = true;
        g.nextLevelKillsCount = 1;
        var a = h.SpawnEnemy(0, h.Player.transform.position + new Vector3(3f, 0f, 3f));
        var b = h.SpawnEnemy(0, h.Player.transform.position + new Vector3(-3f, 0f, 3f));
        a.DieWithFx(true, true);
        b.DieWithFx(true, true);
        h.StepSeconds(15f);
        Assert.Equal(1, g.currentLevel);
        Assert.Equal(GameState.READY, g.curState);
    }
}
