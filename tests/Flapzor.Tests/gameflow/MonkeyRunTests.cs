using Xunit.Abstractions;

namespace Flapzor.Tests.GameFlow;

/// <summary>
/// A long random-input run, for looking for faults by hand: FLAPZOR_MONKEY="first-last:frames" (for
/// example "1-40:20000") runs those seeds, each that many frames with a restart every fifth of the run.
/// </summary>
public sealed class MonkeyExploreFactAttribute : FactAttribute
{
    public MonkeyExploreFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FLAPZOR_MONKEY")))
            Skip = "set FLAPZOR_MONKEY=\"first-last:frames\" to run the long random-input runs";
    }
}

/// <summary>
/// The game under random input (taps on whatever can be pressed, drags, keys, a gamepad, turning the
/// screen, clock jumps, language changes, a restart on the same data folder): nothing is logged as an
/// error, no balance goes below zero, nothing gets stuck, and a restart keeps the progress.
/// </summary>
public class MonkeyRunTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 4000, 2500)]
    [InlineData(2, 4000, 1200)]
    [InlineData(3, 4000, 3100)]
    public void RandomInput_LogsNoError_KeepsBalancesSane_AndARestartKeepsTheProgress(int seed, int frames, int restartAt)
    {
        using var log = Log.Capture();
        using var monkey = new Monkey(seed);
        var report = monkey.Run(frames, restartAt);
        output.WriteLine(report.ToString());
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "errors logged:\n" + string.Join("\n", errors.Take(5)));
        Assert.True(report.Faults.Count == 0, report.ToString());
        Assert.Equal(1, report.Restarts);
        Assert.True(report.Clicked.Count >= 5, "the monkey pressed too few buttons to mean anything: " + report);
    }

    [MonkeyExploreFact]
    public void LongRuns()
    {
        var spec = Environment.GetEnvironmentVariable("FLAPZOR_MONKEY")!.Split(':');
        var range = spec[0].Split('-');
        int first = int.Parse(range[0]), last = int.Parse(range[^1]);
        int frames = spec.Length > 1 ? int.Parse(spec[1]) : 20000;
        var failed = new List<string>();
        for (int seed = first; seed <= last; seed++)
        {
            using var log = Log.Capture();
            // Every fifth run restarts only at the planned frames, so one run of the game lasts long enough to show growth.
            using var monkey = new Monkey(seed) { RandomRestarts = seed % 5 == 0 ? 0 : 15 };
            if (Environment.GetEnvironmentVariable("FLAPZOR_MONKEY_TRACE") is { Length: > 0 } trace)
            {
                var t = trace.Split('-');
                monkey.TraceFrames = (int.Parse(t[0]), int.Parse(t[1]));
                monkey.Trace = output.WriteLine;
            }
            var report = monkey.Run(frames, frames / 5, 2 * frames / 5, 3 * frames / 5, 4 * frames / 5);
            var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().ToList();
            var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).Distinct().ToList();
            output.WriteLine("seed " + seed + ": " + report);
            foreach (var e in errors.Take(10))
                output.WriteLine("ERROR " + e);
            foreach (var w in warnings.Take(10))
                output.WriteLine("WARN " + w);
            if (errors.Count > 0 || report.Faults.Count > 0)
                failed.Add("seed " + seed);
        }
        Assert.True(failed.Count == 0, string.Join(", ", failed));
    }
}
