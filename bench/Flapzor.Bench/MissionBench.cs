using System.Diagnostics;
using Flapzor.Engine;
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Pickups;

namespace Flapzor.Bench;

/// <summary>
/// The game's own frame step in a real mission: the game scene at a mission index (200 by default:
/// a cap of 524 enemies) with its waves, every weapon firing, coins bursting from kills and boxes
/// dropping, flown by the passive, invincible player. After a warm-up (pools filled, the arena at
/// its cap) it measures the frame step and what is allocated per frame, and reports the pools'
/// growth during the measurement.
/// </summary>
public static class MissionBench
{
    public static int RunFromArgs(string[] args)
    {
        int mission = 200, frames = 1800, warmup = 3600;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) int.TryParse(args[++i], out frames);
            else if (args[i] == "--warmup" && i + 1 < args.Length) int.TryParse(args[++i], out warmup);
            else if (args[i] == "--mission" && i + 1 < args.Length) int.TryParse(args[++i], out mission);
        }
        Console.WriteLine($"Game frame step: mission {mission} with its waves, weapons, coins and boxes (passive invincible player)");
        bool sample = Array.IndexOf(args, "--alloc-types") >= 0;
        bool noHitFeedback = Array.IndexOf(args, "--no-hit-feedback") >= 0;
        if (noHitFeedback)
            Console.WriteLine("(hit feedback off: no floating damage numbers, no hit shake)");
        bool noBoxes = Array.IndexOf(args, "--no-boxes") >= 0;
        if (noBoxes)
            Console.WriteLine("(no power-up boxes: the boxes and their pick-ups are new copies, by design not pooled)");
        var r = Run(mission, warmup, frames, sample, noHitFeedback, noBoxes);
        Console.WriteLine($"enemy cap={r.cap} enemies={r.enemies} bullets={r.bullets} missiles={r.missiles} coins={r.coins} boxes={r.boxes} (mean on the map while measured)");
        Console.WriteLine($"kills={r.kills} during the measured frames");
        Console.WriteLine($"frames={frames} mean={r.mean:0.000} ms median={r.median:0.000} ms p99={r.p99:0.000} ms worst={r.worst:0.000} ms");
        Console.WriteLine($"allocated/frame={r.bytesPerFrame:0.0} bytes; pool copies made while measured: {r.poolGrowth}");
        Console.WriteLine($"allocated/frame on the {r.framesWithoutGrowth} frames in which no pool grew: {r.bytesPerFrameWithoutGrowth:0.0} bytes");
        return 0;
    }

    private static void NoHitFeedback(GameObject template)
    {
        var c = template.GetComponent<Character>();
        if (c is null)
            return;
        c.hitTextTemplate = null;
        c.modelContainer = null;
    }

    public readonly record struct Result(int cap, double enemies, double bullets, double missiles, double coins, double boxes,
        int kills, double mean, double median, double p99, double worst,
        double bytesPerFrame, double bytesPerKill, int poolGrowth, int framesWithoutGrowth, double bytesPerFrameWithoutGrowth);

    public static Result Run(int mission, int warmupFrames, int frames, bool sample = false, bool noHitFeedback = false, bool noBoxes = false)
    {
        var ctx = new GameContext(new PreferenceStore(), new SettableClock(), new NullAudioDevice(), new NullHaptics(),
            new GameOptions { Seed = 17, Invincible = true });
        var scene = GameScene.Build(ctx);
        if (noHitFeedback)
        {
            // The floating damage numbers and the hit shake are tweens made per hit; switched off, the
            // rest of the fight can be measured on its own.
            Scene.Current = scene;
            var game = GameManager.Instance;
            foreach (var t in game.enemyTemplates)
                NoHitFeedback(t);
            foreach (var t in game.bossTemplates)
                NoHitFeedback(t);
        }
        var run = new HeadlessRunner(scene);
        run.StepFrames(3);
        Scene.Current = scene;
        var g = GameManager.Instance;
        if (noBoxes)
            g.powerupSpawningRate = 1e9f;
        g.LoadLevel(mission);
        g.nextLevelKillsCount = int.MaxValue; // the mission keeps going for the measurement
        // A pilot who got this far has upgraded the aircraft like the enemies have been: its guns kill.
        if (g.player?.upgradeComponent is { } upgrade)
            upgrade.upgradeIndex = mission / 2;
        if (g.isBossLevel)
            g.StartGameWithBoss();
        else
            g.StartGame();
        run.StepFrames(warmupFrames);
        using var sampler = AllocationSampler.StartIf(sample);

        var pools = PoolManager.pool!;
        int PoolCopies()
        {
            int n = 0;
            foreach (var p in pools.Values)
                n += p.CreatedCount;
            return n;
        }

        var map = g.mapContainer!;
        var times = new double[frames];
        double enemies = 0, bullets = 0, missiles = 0, coins = 0, boxes = 0;
        int kills0 = ctx.Stats.kills;
        int copies0 = PoolCopies();
        var sw = new Stopwatch();
        long allocated = 0, steadyBytes = 0;
        int steadyFrames = 0;
        for (int f = 0; f < frames; f++)
        {
            int c0 = PoolCopies();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            run.Step();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocated += bytes;
            if (PoolCopies() == c0)
            {
                steadyFrames++;
                steadyBytes += bytes;
            }
            times[f] = sw.Elapsed.TotalMilliseconds;
            if (f % 30 != 0)
                continue;
            // Sampled outside the timed step: what is on the map.
            int e = 0, b = 0, m = 0, c = 0, x = 0;
            for (int i = 0; i < map.ChildCount; i++)
            {
                var go = map.GetChild(i).gameObject;
                if (!go.ActiveInHierarchy)
                    continue;
                if (go.GetComponent<Enemy>() is not null) e++;
                else if (go.GetComponent<Missile>() is not null) m++;
                else if (go.GetComponent<Bullet>() is not null) b++;
                else if (go.GetComponent<Coin>() is not null) c++;
                else if (go.GetComponent<BoxItem>() is not null) x++;
            }
            enemies += e; bullets += b; missiles += m; coins += c; boxes += x;
        }
        int kills = ctx.Stats.kills - kills0;
        int growth = PoolCopies() - copies0;
        int samples = (frames + 29) / 30;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double mean = 0;
        foreach (var t in times)
            mean += t;
        mean /= frames;
        sampler?.Report();
        scene.Unload();
        return new Result(g.maxEnemiesOnScreen, enemies / samples, bullets / samples, missiles / samples, coins / samples, boxes / samples,
            kills, mean, sorted[frames / 2], sorted[(int)(frames * 0.99)], sorted[^1],
            allocated / (double)frames, kills > 0 ? allocated / (double)kills : 0, growth,
            steadyFrames, steadyFrames > 0 ? steadyBytes / (double)steadyFrames : 0);
    }
}

/// <summary>Samples the runtime's allocation events (one every ~100 KB) by type, to find what allocates in the steady state.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> byType = new();
    private bool on;

    public static AllocationSampler? StartIf(bool enabled) => enabled ? new AllocationSampler { on = true } : null;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (byType)
            byType[name] = byType.TryGetValue(name, out var n) ? n + 1 : 1;
    }

    public void Report()
    {
        on = false;
        lock (byType)
        {
            var list = new List<KeyValuePair<string, long>>(byType);
            list.Sort((a, b) => b.Value.CompareTo(a.Value));
            Console.WriteLine("allocation samples by type (each about 100 KB):");
            for (int i = 0; i < Math.Min(20, list.Count); i++)
                Console.WriteLine($"  {list[i].Value,6}  {list[i].Key}");
        }
    }
}
