/*
 * Plays one or more rounds in a single process and reports the cost of leaving a full arena. Run
 * fills the arena, then passes each switch to Stage, which triggers it and times the frames that
 * follow. The rounds share one scene, game manager and set of pools, so each starts from what the
 * last left behind, and pool growth can be compared between them. Findings go to the console; a
 * completed run returns 0 whatever they are.
 */
using System.Diagnostics;
using Flapzor.Engine;
using Flapzor.GameFlow;

namespace Flapzor.Bench;

/// <summary>
/// The switches away from a full arena, headless: the game ends at the given mission with the arena at its
/// cap, the results screen opens, and its replay button goes back to the menu (the iris closes, the arena
/// empties, a new game loads). Each switch's slow frames are listed with the costliest parts of their step.
/// </summary>
public static class SwitchBench
{
    public static int Run(string[] args)
    {
        int mission = 200, rounds = 1;
        double slowMs = 3;
        bool types = false;
        // Starts at 1 because the first argument is the command word that led here.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--mission" && i + 1 < args.Length) mission = int.Parse(args[++i]);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
            else if (args[i] == "--alloc-types") types = true;
            else if (args[i] == "--slow" && i + 1 < args.Length) slowMs = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        var (scene, run, _, _) = MissionBench.StartMission(mission);
        var gm = GameManager.Instance;
        // Holds each pool's copy count at the end of the previous round, keyed by the identity of
        // the pool's original object.
        var made = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < rounds; round++)
        {
            // The first round uses the game that StartMission set up. Later ones begin where the
            // previous round's replay ended, so the mission has to be loaded and started again
            // here.
            if (round > 0)
            {
                gm.LoadLevel(mission);
                gm.nextLevelKillsCount = 2000;
                gm.StartGame();
                Flapzor.Frontend.UIManager.Instance.mainScreen?.ShowMainMenu(false);
            }
            long fill0 = GC.GetAllocatedBytesForCurrentThread();
            // The sampler covers only the filling and the fight, not the switches, and may be
            // null, in which case nothing is reported.
            using (var sampler = AllocationSampler.StartIf(types))
            {
                run.StepUntil(() => gm.CountEnemiesAroundPlayer() >= gm.maxEnemiesOnScreen, 60 * 180);
                run.StepFrames(600);
                sampler?.Report();
            }
            Console.WriteLine($"round {round}: {gm.mapContainer!.ChildCount} objects under the map, {gm.CountEnemiesAroundPlayer()} enemies; {(GC.GetAllocatedBytesForCurrentThread() - fill0) / 1048576.0:0.0} MB allocated while the arena filled and the fight went on for 600 frames");
            Console.WriteLine("heap before the switches: " + GcTrace.Heap());
            GcTrace.Mark();
            // Attached only after the arena has filled, so the recorded costs belong to the two
            // switches; it is detached again before the next round.
            var costs = new FrameCosts { recording = true };
            scene.Profiler = costs;
            Stage(run, costs, "results open", 150, slowMs, () => gm.GameOver2());
            // Relies on the stage before it having opened the results panel. If no panel is found,
            // the game manager is asked for the new game directly, so the stage still has a switch
            // to measure.
            Stage(run, costs, "results -> menu", 240, slowMs, () =>
            {
                var results = scene.FindObjectOfType<GameOver2PanelController>();
                if (results is not null) results.OnButtonReplay();
                else gm.NewGameBehindIris();
            });
            scene.Profiler = null;
            Console.WriteLine($"after: {gm.mapContainer!.ChildCount} objects under the map, state {gm.curState}");
            // A pool that keeps growing from one game to the next loses copies somewhere.
            var grown = new System.Text.StringBuilder();
            foreach (var pool in Flapzor.Foundation.PoolManager.pool!.Values)
            {
                int before = made.GetValueOrDefault(pool.m_Original);
                // The first round only records a baseline. A pool with 40 copies after it and 46
                // after the second is listed as "+6"; one that first appears in a later round
                // counts from zero.
                if (round > 0 && pool.CreatedCount > before)
                    grown.Append(grown.Length > 0 ? ", " : "").Append(pool.m_Original.name).Append(" +").Append(pool.CreatedCount - before);
                made[pool.m_Original] = pool.CreatedCount;
            }
            if (round > 0)
                Console.WriteLine($"pool copies made in this game: {(grown.Length > 0 ? grown.ToString() : "none")}");
        }
        return 0;
    }

    /// <summary>
    /// Runs the action inside the timed part of frame 0, so that frame's figure includes the call
    /// as well as the step. The remaining frames catch work the switch spreads over time.
    /// </summary>
    private static void Stage(HeadlessRunner run, FrameCosts costs, string name, int frames, double slowMs, Action action)
    {
        double worst = 0, worstCpu = 0;
        int worstFrame = -1;
        for (int f = 0; f < frames; f++)
        {
            // The runtime counts a collection of an older generation in the younger ones too, so a
            // single generation 1 collection prints as 1/1/0, and checking generation 0 below is
            // enough to notice any.
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            double c0 = WindowBench.ThreadCpuMs();
            long t0 = Stopwatch.GetTimestamp();
            if (f == 0)
                action();
            run.Step();
            // Both clocks are read before anything is printed, which keeps console output out of
            // the figures. Elapsed time well above thread CPU time means the thread spent part of
            // the step not running.
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double cpu = WindowBench.ThreadCpuMs() - c0;
            if (ms > slowMs)
                Console.WriteLine(FormattableString.Invariant($"  frame {f} of '{name}': step {ms:0.00} ms (thread CPU {cpu:0.00}; collections {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}); {costs.TopParts(5)}"));
            // Tested apart from the slow limit, so a collection in a fast frame is reported too.
            if (GC.CollectionCount(0) != gc0)
                Console.WriteLine(FormattableString.Invariant($"  collection in frame {f} of '{name}' (step {ms:0.00} ms): {GcTrace.Since()}"));
            costs.EndFrame(false);
            if (ms > worst)
            {
                worst = ms;
                worstFrame = f;
            }
            // Tracked separately from the worst step, so the two maxima in the summary may come
            // from different frames; the frame number printed belongs to the step time.
            worstCpu = Math.Max(worstCpu, cpu);
        }
        Console.WriteLine(FormattableString.Invariant($"{name}: worst step {worst:0.00} ms (frame {worstFrame}), worst thread CPU {worstCpu:0.00} ms"));
    }
}
