/*
 * Runs the benchmark named by the first command-line word and returns its result as the process
 * exit code; with no word or an unknown one, the full report runs with the same arguments. The
 * engine scene is built and measured in RunEngineBench, which serves both the "engine" command and
 * Report.Run. That method fills a headless scene, steps it unmeasured for a while, then times each
 * step and averages the bytes allocated.
 */
using System.Diagnostics;
using System.Numerics;
using Flapzor.Engine;

namespace Flapzor.Bench;

/// <summary>Moves its object in a circle; one frame step per object.</summary>
internal sealed class Orbiter : Component
{
    public Vector3 centre;
    public float radius, speed, phase;
    protected override void Update()
    {
        phase += speed * Time.deltaTime;
        transform.position = centre + new Vector3(MathF.Cos(phase) * radius, 0, MathF.Sin(phase) * radius);
    }
}

internal sealed class Counter : Component
{
    public int hits, ticks;
    protected override void OnTriggerEnter(Collider other) => hits++;
    public void Tick() => ticks++;
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && (args[0] == "mission" || args[0] == "mission200"))
            return MissionBench.RunFromArgs(args);
        // "window 50" opens mission 50; a missing or unreadable number gives 200.
        if (args.Length > 0 && args[0] == "window")
            return WindowBench.RunHere(args.Length > 1 && int.TryParse(args[1], out var mission) ? mission : 200);
        if (args.Length > 0 && args[0] == "switches")
            return SwitchBench.Run(args);
        if (args.Length > 0 && args[0] == "content")
            return ContentBench.Run();
        if (args.Length > 0 && args[0] == "engine")
        {
            int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 1200;
            Console.WriteLine("Engine frame step: 2,000 moving trigger volumes in two colliding layers, 1,000 tweens, 500 scheduled calls");
            var (mean, worst, bytes) = RunEngineBench(frames);
            Console.WriteLine($"frames={frames} mean={mean:0.000} ms worst={worst:0.000} ms allocated/frame={bytes:0.0} bytes");
            // Any allocation in the measured frames fails the command; the timings are only
            // printed.
            return bytes > 0 ? 1 : 0;
        }
        return Report.Run(args);
    }

    public static (double mean, double worst, double bytesPerFrame) RunEngineBench(int frames)
    {
        var run = new HeadlessRunner(seed: 7);
        var scene = run.Scene;
        // The fixed seed repeats the same layout on each run. Values are drawn in sequence, so
        // adding or reordering a draw changes the scene and its figures.
        var rng = new System.Random(1);
        const int layerA = 8, layerB = 9;
        // With neither layer meeting itself, only even-numbered against odd-numbered volumes can
        // collide: at most 1,000 x 1,000 pairs.
        scene.Physics.SetLayerCollision(layerA, layerA, false);
        scene.Physics.SetLayerCollision(layerB, layerB, false);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("v" + i) { Layer = i % 2 == 0 ? layerA : layerB };
            var sc = go.AddComponent<SphereCollider>();
            sc.isTrigger = true;
            sc.radius = 0.5f + (float)rng.NextDouble();
            var o = go.AddComponent<Orbiter>();
            o.centre = new Vector3((float)rng.NextDouble() * 200 - 100, 0, (float)rng.NextDouble() * 200 - 100);
            o.radius = 2 + (float)rng.NextDouble() * 6;
            o.speed = 0.5f + (float)rng.NextDouble() * 2;
            o.phase = (float)rng.NextDouble() * 6.28f;
            go.transform.position = o.centre;
            var c = go.AddComponent<Counter>();
            // Intervals run from 0.25 to 0.70 s; object 13 ticks every 0.25 + 3 * 0.05 = 0.40 s.
            if (i < 500) c.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.25f + (i % 10) * 0.05f);
        }
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("t" + i);
            // Endless yoyo loops keep all the tweens alive through the measurement. Tween 123
            // heads for (23, 0, 2) and takes 1 + 4 * 0.3 = 2.2 s each way.
            go.transform.DOMove(new Vector3(i % 50, 0, i / 50), 1f + (i % 7) * 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        run.StepFrames(120); // warm up: starts, grid growth, JIT

        var sw = new Stopwatch();
        double total = 0, worst = 0;
        // Read after the stopwatch is created, so that object isn't counted. The counter covers
        // the calling thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            run.Step();
            sw.Stop();
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            if (ms > worst) worst = ms;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (total / frames, worst, (after - before) / (double)frames);
    }
}
