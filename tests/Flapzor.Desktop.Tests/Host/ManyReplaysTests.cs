using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Flapzor.Desktop.Host;
using Flapzor.Engine;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>
/// Fifty seeded autoplay runs across the missions, each recorded through the real entry point and watched
/// again headless: every replayed summary is the recorded one. The runs are short and go side by side in
/// this process (each scene belongs to its thread), which also shows that runs do not leak into each other.
/// </summary>
[Collection(HostRunCollection.Name)]
public class ManyReplaysTests : IDisposable
{
    private const int Runs = 50;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-many-replays-" + Guid.NewGuid().ToString("N"));

    public ManyReplaysTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string Played(string summaryPath)
    {
        var node = JsonNode.Parse(File.ReadAllText(summaryPath))!.AsObject();
        node.Remove("meanFrameMs");
        node.Remove("worstFrameMs");
        return node.ToJsonString();
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Fifty_seeded_autoplay_runs_of_varied_missions_replay_headless_to_identical_summaries()
    {
        var failures = new ConcurrentBag<string>();
        var playing = new ConcurrentBag<int>();
        var scored = new ConcurrentBag<int>();
        var resultsShown = new ConcurrentBag<int>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        Parallel.For(0, Runs, options, i =>
        {
            // Missions from the first to chapter 29, bosses among them; every seventh run invincible.
            // Half a minute: the menus take about twelve seconds before the mission starts.
            int mission = i * 4 + (i % 3), seed = 7919 * (i + 1);
            var data = Path.Combine(dir, "run" + S(i));
            var recorded = Path.Combine(dir, "recorded" + S(i) + ".json");
            var replayed = Path.Combine(dir, "replayed" + S(i) + ".json");
            var args = new List<string> { "--headless", "--autoplay", "--mission", S(mission), "--seed", S(seed), "--seconds", S(30 + i % 5),
                "--data-dir", data, "--summary", recorded };
            if (i % 7 == 6) args.Add("--invincible");
            var err = new StringWriter();
            if (HostApp.Run(args.ToArray(), new StringWriter(), err) != 0)
            {
                failures.Add($"run {i} (mission {mission}) was not recorded: {err}");
                return;
            }
            var replay = Directory.GetFiles(Path.Combine(data, ReplaySession.FolderName), "run-*" + Replay.FileExtension).Single();
            err = new StringWriter();
            if (HostApp.Run(new[] { "--headless", "--replay", replay, "--summary", replayed }, new StringWriter(), err) != 0)
            {
                failures.Add($"run {i} (mission {mission}) did not replay: {err}");
                return;
            }
            string a = Played(recorded), b = Played(replayed);
            if (a != b)
                failures.Add($"run {i} (mission {mission}, seed {seed}) replayed differently:\n  recorded {a}\n  replayed {b}");
            if (a.Contains("\"GamePlayPanel\"", StringComparison.Ordinal))
                playing.Add(i);
            if (JsonNode.Parse(a)!["kills"]!.GetValue<int>() > 0)
                scored.Add(i);
            if (a.Contains("\"GAME_OVER_2\"", StringComparison.Ordinal))
                resultsShown.Add(i);
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // Every run reached its mission, so each replay covers a fight.
        Assert.True(playing.Count == Runs, "runs that never played: " + string.Join(", ", Enumerable.Range(0, Runs).Except(playing)));
        // Among them runs that shot enemies down and runs that ended on the results screen.
        Assert.NotEmpty(scored);
        Assert.NotEmpty(resultsShown);
    }
}
