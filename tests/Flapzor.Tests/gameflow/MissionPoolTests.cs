using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;

namespace Flapzor.Tests.GameFlow;

/// <summary>
/// A mission fills the pools it will draw on when it loads: the arena filling to its enemy cap takes
/// enemies from the pools without making copies, and a fight at the full arena allocates nothing in a
/// frame in which no pool grew.
/// </summary>
[Collection(AllocationCollection.Name)]
public class MissionPoolTests
{
    [Fact]
    public void A_loaded_mission_fills_its_pools_and_a_full_arena_fight_allocates_nothing()
    {
        using var h = Harness.Flight().Invincible().Started();
        var g = h.Game;
        g.LoadLevel(100);
        h.Player.upgradeComponent!.upgradeIndex = 50; // guns that kill at this mission
        g.StartGame();
        UIManager.Instance.mainScreen?.ShowMainMenu(false); // as the play button does
        g.nextLevelKillsCount = 2000; // the fight goes on
        g.overFloatingThreshold = float.MaxValue; // no recentring and its log line in the measured frames
        h.Step();
        Assert.True(g.maxEnemiesOnScreen > 50, $"cap {g.maxEnemiesOnScreen}");

        var enemyPools = g.enemyTemplates.Select(t => PoolManager.GetPool(t)!).ToArray();
        int made = enemyPools.Sum(p => p.CreatedCount);
        Assert.True(made >= g.maxEnemiesOnScreen, $"{made} enemy copies for a cap of {g.maxEnemiesOnScreen}");
        Assert.True(h.StepUntil(() => g.CountEnemiesAroundPlayer() >= g.maxEnemiesOnScreen, 60 * 180), "the arena fills");
        Assert.Equal(made, enemyPools.Sum(p => p.CreatedCount));

        var input = h.Scene.Input;
        int frame = 0;
        void Frame()
        {
            int phase = frame++ / 60 % 4;
            input.SetKey(Key.Up, phase != 2);
            input.SetKey(Key.Right, phase == 1);
            input.SetKey(Key.Left, phase == 3);
            h.Step();
        }
        for (int f = 0; f < 1800; f++)
            Frame();
        // The test's audio device keeps a record of every sound played: it is not what is measured.
        h.Audio.Recording = false;
        int Copies() => PoolManager.pool!.Values.Sum(p => p.CreatedCount);
        long allocated = 0;
        int steady = 0, kills0 = g.totalKills, score0 = g.score;
        // A frame that writes a log line is left out too: the listeners other tests put on the log copy
        // the line on this thread, so its cost depends on what else runs.
        int logs = 0, me = Environment.CurrentManagedThreadId;
        Action<LogEntry> onLog = _ => { if (Environment.CurrentManagedThreadId == me) logs++; };
        Log.Written += onLog;
        try
        {
        for (int f = 0; f < 600; f++)
        {
            int c0 = Copies(), l0 = logs;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Copies() != c0 || logs != l0)
                continue;
            steady++;
            allocated += bytes;
        }
        }
        finally
        {
            Log.Written -= onLog;
        }
        Assert.True(g.totalKills > kills0 && g.score > score0, "the fight scores");
        Assert.True(steady > 300, $"{steady} steady frames");
        Assert.True(allocated == 0, $"{allocated} bytes over {steady} steady frames");
    }
}
