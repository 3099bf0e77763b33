using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Tests.Combat;

/// <summary>
/// A fight in its steady state allocates nothing: sixty enemies fly their paths, fire at
/// the player and show their bars, the player steers through them, the ground tiles move under it.
/// Counters and hit numbers are written into their labels' buffers, so a kill or a hit makes no string.
/// </summary>
[Collection(AllocationCollection.Name)]
public class SteadyFrameTests
{
    [Fact]
    public void A_steady_fight_frame_allocates_nothing()
    {
        using var h = Harness.Flight().Invincible().Started().Playing().Silenced();
        h.Game.nextLevelKillsCount = 2000; // the fight goes on: the mission does not end on its kills
        Flapzor.Frontend.UIManager.Instance.mainScreen?.ShowMainMenu(false); // as the play button does
        // The world's recentring writes a log line (which log listeners of other tests may copy): it is
        // not what is measured here, so the world does not recentre.
        h.Game.overFloatingThreshold = float.MaxValue;
        var rng = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            // Some on screen around the player, some off it (inside the arena, where the wave check
            // leaves them, so that no log line of it is written in the measured frames).
            float r = i % 3 == 0 ? 22f + rng.NextSingle() * 6f : 4f + rng.NextSingle() * 14f;
            float a = rng.NextSingle() * MathF.Tau;
            h.SpawnEnemy(i % 3, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), rng.NextSingle() * 360f, flying: true);
        }
        var input = h.Scene.Input;
        void Frame(int f)
        {
            // Weave: the arrows held in turn, so the player crosses tiles and turns through the crowd.
            int phase = f / 50 % 4;
            input.SetKey(Key.Up, phase != 2);
            input.SetKey(Key.Right, phase == 1);
            input.SetKey(Key.Left, phase == 3);
            h.Step();
        }
        for (int f = 0; f < 600; f++)
            Frame(f); // pools, paths and lists reach their working size
        h.Audio.Recording = false; // the test device's record of the sounds played is not what is measured

        // Frames in which a pool made a copy are its growth, not the steady state: they are left out.
        int Copies()
        {
            int n = 0;
            foreach (var p in PoolManager.pool!.Values)
                n += p.CreatedCount;
            return n;
        }
        long allocated = 0;
        int steady = 0;
        // A frame that writes a log line is left out too: the listeners other tests put on the log copy
        // the line on this thread, so its cost depends on what else runs.
        int logs = 0, me = Environment.CurrentManagedThreadId;
        Action<LogEntry> onLog = _ => { if (Environment.CurrentManagedThreadId == me) logs++; };
        Log.Written += onLog;
        try
        {
            for (int f = 600; f < 840; f++)
            {
                int c0 = Copies(), l0 = logs;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame(f);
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

        var bars = HealthBars.For(h.Scene);
        Assert.True(bars.Count > 20, $"{bars.Count} bars, {h.Scene.FindObjectsOfType<Enemy>().Count} enemies, {h.Scene.FindObjectsOfType<HealthBar>().Count} bar components");
        Assert.InRange(bars.VisibleCount, 1, bars.Count - 1);
        Assert.True(steady > 120, $"{steady} steady frames");
        // The score, the balance, the kill count, hit numbers, health labels, kills and their coins make
        // nothing once the pools and lists have their working size.
        Assert.True(allocated == 0, $"{allocated} bytes over {steady} steady frames");
    }
}
