using System.Diagnostics;
using Flapzor.Engine;
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Pickups;

namespace Flapzor.Bench;

/// <summary>
/// The game's own frame step in a real mission: the game scene at a mission index with its waves,
/// every weapon firing, coins bursting from kills and boxes dropping. The invincible player is flown
/// by a script on the arrow keys (it always steers, so the auto-aim's search is not part of the
/// figure). After a warm-up (pools filled, the arena at its cap) it measures the frame step, what
/// is allocated per frame, the share of the pair search and the UI's frame steps.
/// </summary>
public static class MissionBench
{
    /// <summary>The most enemies the game keeps on the map at once (the count at mission 200).</summary>
    public const int EnemyCap = 524;

    public sealed record Options
    {
        public int Mission { get; init; } = 200;
        public int Warmup { get; init; } = 2400;
        public int Frames { get; init; } = 1800;
        public bool Profile { get; init; }
        public bool SampleTypes { get; init; }
        public bool NoHitFeedback { get; init; }
        public bool NoBoxes { get; init; }
        /// <summary>With the profile: each steady frame that allocated, with the parts that did.</summary>
        public bool AllocatingFrames { get; init; }
        /// <summary>Megabytes of memory read and written between the measured frames (outside the timing),
        /// as a window's draw does: the step then starts with caches that hold none of the game.</summary>
        public int EvictMegabytes { get; init; }
    }

    public readonly record struct Result(int mission, int cap, bool clamped, double enemies, double bullets, double missiles,
        double coins, double boxes, double liveObjects, int kills, double mean, double median, double p99, double worst,
        double bytesPerFrame, int poolGrowth, int framesWithoutGrowth, double bytesPerFrameWithoutGrowth,
        double pairSearchMs, double uiMs, double cpuMean);

    public static int RunFromArgs(string[] args)
    {
        var o = new Options();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) o = o with { Frames = int.Parse(args[++i]) };
            else if (args[i] == "--warmup" && i + 1 < args.Length) o = o with { Warmup = int.Parse(args[++i]) };
            else if (args[i] == "--mission" && i + 1 < args.Length) o = o with { Mission = int.Parse(args[++i]) };
            else if (args[i] == "--profile") o = o with { Profile = true };
            else if (args[i] == "--alloc-types") o = o with { SampleTypes = true };
            else if (args[i] == "--no-hit-feedback") o = o with { NoHitFeedback = true };
            else if (args[i] == "--no-boxes") o = o with { NoBoxes = true };
            else if (args[i] == "--alloc-frames") o = o with { AllocatingFrames = true, Profile = true };
            else if (args[i] == "--evict" && i + 1 < args.Length) o = o with { EvictMegabytes = int.Parse(args[++i]) };
        }
        Console.WriteLine($"Game frame step: mission {o.Mission} with its waves, weapons, coins and boxes (scripted invincible pilot)");
        if (o.EvictMegabytes > 0)
            Console.WriteLine($"({o.EvictMegabytes} MB read and written between frames: the step runs on cold caches)");
        if (o.NoHitFeedback)
            Console.WriteLine("(hit feedback off: no floating damage numbers, no hit shake)");
        if (o.NoBoxes)
            Console.WriteLine("(no power-up boxes)");
        var r = Run(o);
        Console.WriteLine($"enemy cap={r.cap}{(r.clamped ? " (clamped by the bench)" : "")} enemies={r.enemies:0.0} bullets={r.bullets:0.0} missiles={r.missiles:0.0} coins={r.coins:0.0} boxes={r.boxes:0.0} (mean on the map while measured)");
        Console.WriteLine($"kills={r.kills} during the measured frames");
        Console.WriteLine($"frames={o.Frames} mean={r.mean:0.000} ms median={r.median:0.000} ms p99={r.p99:0.000} ms worst={r.worst:0.000} ms");
        if (r.cpuMean > 0)
            Console.WriteLine($"thread CPU time per frame={r.cpuMean:0.000} ms (time the step ran on a core: less sensitive to a busy machine)");
        Console.WriteLine($"pair search={r.pairSearchMs:0.000} ms ({100 * r.pairSearchMs / r.mean:0.0}% of the step) ui={r.uiMs:0.000} ms");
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

    /// <summary>The pilot: the arrow keys held in a turning pattern, so the aircraft weaves through the
    /// arena and always steers.</summary>
    public static void Pilot(Scene scene, int frame)
    {
        var input = scene.Input;
        int phase = frame / 75 % 6;
        input.SetKey(Key.Up, phase is 0 or 1 or 5);
        input.SetKey(Key.Right, phase is 1 or 2);
        input.SetKey(Key.Down, phase is 3);
        input.SetKey(Key.Left, phase is 4 or 5);
    }

    /// <summary>Builds the game scene with mission <paramref name="mission"/> started and the scripted
    /// pilot on the keys; the mission never ends.</summary>
    public static (Scene scene, HeadlessRunner run, GameContext ctx, bool clamped) StartMission(int mission, bool noHitFeedback = false, bool noBoxes = false)
    {
        var ctx = new GameContext(new PreferenceStore(), new SettableClock(), new SilentAudioDevice(), new NullHaptics(),
            new GameOptions { Seed = 17, Invincible = true });
        var scene = GameScene.Build(ctx);
        Scene.Current = scene;
        if (noHitFeedback)
        {
            // The floating damage numbers and the hit shake switched off, the rest of the fight can be
            // measured on its own.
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
        long load0 = Stopwatch.GetTimestamp();
        g.LoadLevel(mission);
        Console.WriteLine($"mission {mission} loaded in {Stopwatch.GetElapsedTime(load0).TotalMilliseconds:0.0} ms");
        // As a new game is loaded behind the iris or the start-up splash: what the load made goes to the
        // collector's old generation while the screen is covered (FLAPZOR_SETTLE=0: left young).
        if (Environment.GetEnvironmentVariable("FLAPZOR_SETTLE") != "0")
        {
            long settle0 = Stopwatch.GetTimestamp();
            g.SettleHeap();
            Console.WriteLine($"what the load made moved to the old generation in {Stopwatch.GetElapsedTime(settle0).TotalMilliseconds:0.0} ms");
        }
        bool clamped = false;
        if (g.maxEnemiesOnScreen > EnemyCap)
        {
            // Past mission 200 the arena holds no more enemies than at 200.
            g.maxEnemiesOnScreen = EnemyCap;
            clamped = true;
        }
        // The mission keeps going for the measurement: far more kills than are made while measuring,
        // and still a target the HUD counts with shared texts, as it does in play.
        g.nextLevelKillsCount = 2000;
        // A pilot who got this far has upgraded the aircraft like the enemies have been: its guns kill.
        if (g.player?.upgradeComponent is { } upgrade)
            upgrade.upgradeIndex = mission / 2;
        if (g.isBossLevel)
            g.StartGameWithBoss();
        else
            g.StartGame();
        // In play the menu's play button hides the menu; started directly, the mission hides it here.
        UIManager.Instance.mainScreen?.ShowMainMenu(false);
        run.BeforeFrame = Pilot;
        return (scene, run, ctx, clamped);
    }

    /// <summary>The live particle emitters at the end of the measured frames, by object name: how many,
    /// how many still emit, and their particles.</summary>
    private static void PrintEmitters(Scene scene)
    {
        var emitters = RenderWorld.Of(scene).Emitters;
        var byName = new Dictionary<string, (int n, int emitting, int particles)>();
        int total = 0, resting = 0;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.isResting) resting++;
            var name = e.transform.Parent is { } p ? p.gameObject.name + "/" + e.gameObject.name : e.gameObject.name;
            var s = byName.GetValueOrDefault(name);
            byName[name] = (s.n + 1, s.emitting + (e.isEmitting ? 1 : 0), s.particles + e.particleCount);
            total += e.particleCount;
        }
        Console.WriteLine($"particle emitters enabled: {emitters.Count} (resting off screen: {resting}), live particles: {total}");
        foreach (var kv in byName.OrderByDescending(static kv => kv.Value.particles).Take(12))
            Console.WriteLine($"  {kv.Key,-40} {kv.Value.n,5} emitters, {kv.Value.emitting,5} emitting, {kv.Value.particles,6} particles");
    }

    /// <summary>A hash of where everything under the map is and how it is turned, the particles alive and
    /// the player's placement: two builds that play the measured frames alike print the same value.</summary>
    private static ulong Fingerprint(Scene scene, Transform map)
    {
        ulong h = 1469598103934665603UL;
        void Mix(float v) { h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL; }
        void Walk(Transform t)
        {
            if (!t.gameObject.ActiveInHierarchy)
                return;
            var p = t.position;
            var r = t.rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            for (int i = 0; i < t.ChildCount; i++)
                Walk(t.GetChild(i));
        }
        Walk(map);
        if (GameManager.Instance.player is { } player)
            Walk(player.transform);
        var emitters = RenderWorld.Of(scene).Emitters;
        for (int i = 0; i < emitters.Count; i++)
            h = (h ^ (uint)emitters[i].particleCount) * 1099511628211UL;
        return h;
    }

    public static Result Run(Options o)
    {
        var (scene, run, ctx, clamped) = StartMission(o.Mission, o.NoHitFeedback, o.NoBoxes);
        var g = GameManager.Instance;
        var costs = new FrameCosts();
        scene.Profiler = costs;
        // The waves bring a few enemies a second: first the arena fills to its cap, then the warm-up.
        long fill0 = Stopwatch.GetTimestamp();
        run.StepUntil(() => g.CountEnemiesAroundPlayer() >= g.maxEnemiesOnScreen, 60 * 180);
        // The songs render on other threads from the start (a few seconds of every core): the measured
        // frames come once they are done, as in a game that has been running a while.
        var sound = Flapzor.Services.SoundManager.Instance;
        int songFrames = 0;
        while (sound.SongsLoading && songFrames < 60 * 120)
        {
            run.Step();
            songFrames++;
        }
        // The effect clips render on worker threads too: a clip still missing when a sound asks for it is
        // made on the frame's thread. The measured frames come after they are all made.
        Flapzor.Content.SoundLibrary.PreloadEffects().Wait();
        Console.WriteLine($"arena filled, songs rendered: {Stopwatch.GetElapsedTime(fill0).TotalSeconds:0.0} s ({songFrames} frames waited for the songs)");
        run.StepFrames(o.Warmup);
        if (!o.Profile)
            scene.Profiler = null;
        using var sampler = AllocationSampler.StartIf(o.SampleTypes);

        var pools = PoolManager.pool!;
        int PoolCopies()
        {
            int n = 0;
            foreach (var p in pools.Values)
                n += p.CreatedCount;
            return n;
        }

        // The UI's share is measured apart, on a second stretch of frames with the profiler on (the
        // profiler's own timing calls would add to the main figures).
        var map = g.mapContainer!;
        int frames = o.Frames;
        var times = new double[frames];
        double enemies = 0, bullets = 0, missiles = 0, coins = 0, boxes = 0, pairMs = 0;
        int kills0 = ctx.Stats.kills;
        int copies0 = PoolCopies();
        var made0 = new Dictionary<Pooler, int>();
        foreach (var p in pools.Values)
            made0[p] = p.CreatedCount;
        long allocated = 0, steadyBytes = 0;
        long cpu0 = ThreadCpu.Nanoseconds();
        var slowParts = new Dictionary<string, int>();
        var slowMs = new Dictionary<string, double>();
        var topName = new string[o.Frames];
        var topMs = new double[o.Frames];
        int steadyFrames = 0;
        var allocating = new List<string>(o.AllocatingFrames ? 4096 : 0);
        var allocatingSteady = new List<string>(20);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        costs.Clear();
        costs.recording = true;
        var evict = new long[o.EvictMegabytes * 1024 * 1024 / sizeof(long)];
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < evict.Length; i += 8)
                evict[i] += f;
            int c0 = PoolCopies();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            run.Step();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocated += bytes;
            bool steady = PoolCopies() == c0;
            if (steady)
            {
                steadyFrames++;
                steadyBytes += bytes;
                if (bytes > 0 && allocatingSteady.Count < 20)
                    allocatingSteady.Add($"{f}: {bytes} B");
            }
            if (o.Profile)
            {
                var (what, ms) = costs.TopOfFrame();
                topName[f] = what is Type type ? type.Name : what?.ToString() ?? "?";
                topMs[f] = ms;
                if (o.AllocatingFrames && steady && bytes > 0)
                    allocating.Add($"  frame {f}: {bytes} bytes ({costs.AllocatingParts()})");
                costs.EndFrame(steady);
            }
            times[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            pairMs += scene.Physics.Stats.pairSearchMilliseconds;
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
        if (o.Profile)
        {
            foreach (var kv in pools)
                if (kv.Value.CreatedCount > 0)
                    Console.WriteLine($"  pool {kv.Key.name}: {kv.Value.CreatedCount} copies ({kv.Value.CreatedCount - made0.GetValueOrDefault(kv.Value)} made while measured), {kv.Value.m_FreeInstances.Count} free");
            PrintEmitters(scene);
            var bars = HealthBars.For(scene);
            Console.WriteLine($"health bars: {bars.Count}, on screen: {bars.VisibleCount}");
            var ps = scene.Physics.Stats;
            Console.WriteLine($"physics: {ps.colliders} colliders, {ps.activePairs} pairs in contact, {ps.pairTests} pair tests of {ps.pairCandidates} candidates, {ps.enters} contacts began and {ps.exits} ended in the last step");
        }
        Console.WriteLine($"play fingerprint after the measured frames: {Fingerprint(scene, map):x16} (kills {ctx.Stats.kills - kills0}; equal for two builds that play alike)");
        // The measured stretch's thread CPU time (includes the sampling every 30th frame, a small share).
        double cpuMs = cpu0 < 0 ? 0 : (ThreadCpu.Nanoseconds() - cpu0) / 1e6;
        int kills = ctx.Stats.kills - kills0;
        int growth = PoolCopies() - copies0;
        costs.recording = false;
        if (allocatingSteady.Count > 0)
            Console.WriteLine($"steady frames that allocated (frame: bytes): {string.Join(", ", allocatingSteady)}");
        if (o.Profile)
        {
            var order = (double[])times.Clone();
            Array.Sort(order);
            double threshold = order[(int)(frames * 0.98)];
            for (int f = 0; f < frames; f++)
                if (times[f] >= threshold)
                {
                    slowParts[topName[f]] = slowParts.GetValueOrDefault(topName[f]) + 1;
                    slowMs[topName[f]] = slowMs.GetValueOrDefault(topName[f]) + topMs[f];
                }
            Console.WriteLine($"the slowest 2% of frames (from {threshold:0.000} ms), by their costliest part:");
            foreach (var kv in slowParts.OrderByDescending(static kv => kv.Value))
                Console.WriteLine($"  {kv.Key,-40} {kv.Value,5} frames, {slowMs[kv.Key] / kv.Value:0.000} ms in it on average");
            if (o.AllocatingFrames)
            {
                Console.WriteLine($"steady frames that allocated: {allocating.Count}");
                foreach (var line in allocating)
                    Console.WriteLine(line);
            }
            Console.WriteLine($"mission {o.Mission}, by part (steady profiled frames):");
            costs.Print(steadyFrames);
        }
        // The UI's frame steps, on frames of their own with the profiler timing each component.
        scene.Profiler = costs;
        run.StepFrames(60);
        costs.Clear();
        costs.recording = true;
        const int uiFrames = 600;
        for (int f = 0; f < uiFrames; f++)
        {
            run.Step();
            costs.EndFrame(true);
        }
        costs.recording = false;
        double uiMs = costs.UiMilliseconds / uiFrames;
        scene.Profiler = null;

        int samples = (frames + 29) / 30;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double mean = 0;
        foreach (var t in times)
            mean += t;
        mean /= frames;
        sampler?.Report();
        var cap = g.maxEnemiesOnScreen;
        scene.Unload();
        double live = (enemies + bullets + missiles + coins + boxes) / samples;
        return new Result(o.Mission, cap, clamped, enemies / samples, bullets / samples, missiles / samples, coins / samples, boxes / samples,
            live, kills, mean, sorted[frames / 2], sorted[(int)(frames * 0.99)], sorted[^1],
            allocated / (double)frames, growth, steadyFrames, steadyFrames > 0 ? steadyBytes / (double)steadyFrames : 0,
            pairMs / frames, uiMs, cpuMs / frames);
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

/// <summary>CPU time of the calling thread (Linux clock_gettime with the thread's CPU clock); -1 where not available.</summary>
internal static class ThreadCpu
{
    private struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    public static long Nanoseconds()
    {
        try
        {
            return OperatingSystem.IsLinux() && ClockGetTime(3, out var t) == 0 ? t.sec * 1_000_000_000L + t.nsec : -1;
        }
        catch (Exception)
        {
            return -1;
        }
    }
}

/// <summary>A silent device that keeps no record of what was played, as a real device keeps none.</summary>
internal sealed class SilentAudioDevice : IAudioDevice
{
    private readonly NullAudioDevice inner = new();
    public IMusicSource Music => inner.Music;
    public AudioClip CreateClip(string name, float[] monoSamples, int sampleRate) => inner.CreateClip(name, monoSamples, sampleRate);
    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) { }
    public IAudioSource CreateSource(string name) => inner.CreateSource(name);
}
