/*
 * Runs the engine scene once, then each mission several times, and prints the outcome as Markdown
 * tables followed by a verdict. Run does the work in order: the measurements, the growth table,
 * the optional window run, and the goals, which reuse the rows already measured. The small
 * formatting helpers keep the figures alike in both tables. Missing a timing goal only prints
 * "no"; the exit code depends on allocation alone.
 */
using System.Globalization;

namespace Flapzor.Bench;

/// <summary>
/// The full benchmark: the engine scene, a growth table of missions (1, 50, 100, 200 and 500, whose
/// arena holds as many enemies as 200's), the window frame when a display can be had, and the goals
/// table with each figure against the 16.7 ms frame budget. Exits non-zero when a steady frame of the
/// engine scene, the mission-200 scene or the window allocates.
/// </summary>
public static class Report
{
    public const double BudgetMs = 1000.0 / 60.0;
    /// <summary>
    /// Run looks up missions 1, 50 and 200 by number for the goals table, so those three must stay
    /// in this list.
    /// </summary>
    public static readonly int[] Missions = { 1, 50, 100, 200, 500 };

    /// <summary>
    /// The invariant culture keeps a decimal point whatever the machine's locale, so reports from
    /// different machines can be compared.
    /// </summary>
    private static string Ms(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture);
    /// <summary>
    /// Expresses a time as a percentage of one frame: 0.5 ms gives 100 * 0.5 / 16.667 = 3.0%.
    /// </summary>
    private static string Share(double ms) => (100 * ms / BudgetMs).ToString("0.0", CultureInfo.InvariantCulture) + "%";
    private static string F(double v, string f = "0") => v.ToString(f, CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        int repeats = 3;
        bool window = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the next argument as its value and skips over it. Values below 1 become 1, so
            // there is a run to pick a median from; text that isn't a number throws. A trailing
            // "--repeats" without a value is ignored, as are unknown arguments.
            if (args[i] == "--repeats" && i + 1 < args.Length) repeats = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--no-window") window = false;
        }

        Console.WriteLine("Flapzor frame costs (Release build; frame budget 16.7 ms at 60 Hz; each row the median of " + repeats + " runs by mean step)");
        Console.WriteLine();
        var (engineMean, _, engineBytes) = Program.RunEngineBench(1200);

        var rows = new List<MissionBench.Result>();
        foreach (int m in Missions)
        {
            var runs = new List<MissionBench.Result>();
            for (int r = 0; r < repeats; r++)
                runs.Add(MissionBench.Run(new MissionBench.Options { Mission = m }));
            // Sorting by mean step and taking the middle keeps one whole run, so all the figures
            // in a row belong together. Three runs give index 1; an even count such as four gives
            // index 2, the slower of the two middle runs.
            runs.Sort(static (a, b) => a.mean.CompareTo(b.mean));
            rows.Add(runs[runs.Count / 2]);
        }

        Console.WriteLine("Growth with the mission (scripted invincible pilot; live objects = enemies, bullets, missiles, coins and boxes on the map):");
        Console.WriteLine();
        Console.WriteLine("| mission | enemy cap | live objects | mean step | of budget | p99 step | of budget | thread CPU | pair search | UI steps | bytes/frame |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.mission} | {r.cap}{(r.clamped ? "*" : "")} | {F(r.liveObjects)} | {Ms(r.mean)} ms | {Share(r.mean)} | {Ms(r.p99)} ms | {Share(r.p99)} | {Ms(r.cpuMean)} ms | {F(100 * r.pairSearchMs / r.mean, "0.0")}% | {Ms(r.uiMs)} ms | {F(r.bytesPerFrameWithoutGrowth, "0.0")} |");
        // The footnote appears only when some row carries the asterisk; the backslash makes
        // Markdown print it literally.
        if (rows.Exists(static r => r.clamped))
            Console.WriteLine("\\* the game itself asks for more; the bench holds the arena at " + MissionBench.EnemyCap + " enemies.");
        Console.WriteLine();

        // Null when "--no-window" is given or the child run yields no result; both lead to the
        // "not measured" row below.
        WindowBench.Result? win = window ? WindowBench.RunInChild() : null;

        var m1 = rows.Find(static r => r.mission == 1);
        var m50 = rows.Find(static r => r.mission == 50);
        var m200 = rows.Find(static r => r.mission == 200);
        double pairShare = 100 * m200.pairSearchMs / m200.mean;
        Console.WriteLine("Goals:");
        Console.WriteLine();
        Console.WriteLine("| figure | measured | of budget | goal | met |");
        Console.WriteLine("|---|---:|---:|---|:---:|");
        // Goals are judged on the unrounded value: a mean of 0.5004 ms prints as 0.500 and still
        // gets "no".
        Goal($"mission-200 step mean ({F(m200.enemies)} enemies, {F(m200.bullets)} bullets, {F(m200.missiles)} missiles)", Ms(m200.mean) + " ms", Share(m200.mean), "<= 0.5 ms", m200.mean <= 0.5);
        Goal("mission-200 step p99", Ms(m200.p99) + " ms", Share(m200.p99), "<= 1.2 ms", m200.p99 <= 1.2);
        // Two different shares meet in this row: 0.04 ms of a 0.5 ms step measures 8.0% against
        // the goal, but is 0.2% of the frame budget.
        Goal("share of that step in the pair search", F(pairShare, "0.0") + "%", Share(m200.pairSearchMs), "< 10%", pairShare < 10);
        Goal("bytes per steady frame, engine scene", F(engineBytes, "0.0"), "", "0", engineBytes == 0);
        Goal("bytes per steady frame, mission-200 scene", F(m200.bytesPerFrameWithoutGrowth, "0.0"), "", "0", m200.bytesPerFrameWithoutGrowth == 0);
        if (win is { } w)
        {
            Goal("bytes per steady frame, window at mission 200", F(w.bytesPerFrame, "0.0"), "", "0", w.bytesPerFrame == 0);
            Goal("window at mission 200: CPU draw build", Ms(w.drawMs) + " ms", Share(w.drawMs), "<= 3 ms", w.drawMs <= 3);
            // A measured rate from 59 up counts as reaching 60, which leaves room for small timing
            // variation.
            Goal("window at mission 200: frames per second (software renderer)", F(w.fps, "0.0"), "", "60", w.fps >= 59);
            Goal($"results -> menu and panel openings: worst game step ({w.worstSwitch})", Ms(w.switchWorstStepMs) + " ms", Share(w.switchWorstStepMs), "<= 25 ms", w.switchWorstStepMs <= 25);
            Goal("the same with the frame's draw (software renderer)", Ms(w.switchWorstMs) + " ms", Share(w.switchWorstMs), "<= 25 ms", w.switchWorstMs <= 25);
        }
        else
        {
            // An unmeasured window shows as not met, yet it doesn't affect the exit code.
            Goal("bytes per steady frame, window", "not measured", "", "0", false);
        }
        // Only the mission-50 figure decides this goal; mission 1 is printed beside it to show the
        // growth.
        Goal("UI steps, mission 1 -> 50", $"{Ms(m1.uiMs)} -> {Ms(m50.uiMs)} ms", Share(m50.uiMs), "<= 0.6 ms at 50, growing with what is seen", m50.uiMs <= 0.6);
        Console.WriteLine();
        Console.WriteLine($"engine scene (2,000 moving trigger volumes, 1,000 tweens, 500 scheduled calls): mean {Ms(engineMean)} ms, {F(engineBytes, "0.0")} bytes/frame");

        // Of the mission rows only 200 counts here, so allocation at the other missions shows in
        // the table without failing the run. A window that wasn't measured counts as not
        // allocating.
        bool allocates = engineBytes > 0 || m200.bytesPerFrameWithoutGrowth > 0 || (win is { } ww && ww.bytesPerFrame > 0);
        if (allocates)
            Console.WriteLine("FAIL: a steady frame allocates");
        return allocates ? 1 : 0;
    }

    private static void Goal(string figure, string measured, string share, string goal, bool met) =>
        Console.WriteLine($"| {figure} | {measured} | {share} | {goal} | {(met ? "yes" : "no")} |");
}
