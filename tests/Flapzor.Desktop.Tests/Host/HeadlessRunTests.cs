/*
 * Drives complete headless runs in this process through Program.Main and judges each by its exit
 * code, the JSON summary it writes and the lines it logs. Every test passes its own temporary
 * folder as --data-dir, so preferences and logs of one run cannot reach the next. Two tests first
 * register a scene of their own, which Program.Main then finds by the name given to --scene.
 * SummaryDriver is the component inside one of them: it acts on the run through HostContext, and
 * the test reads the effects back from the summary.
 */
using System.Text.Json;
using Flapzor.Desktop;
using Flapzor.Desktop.Host;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>Whole runs through the real entry point. They share the process-wide log, so they run one at a time.</summary>
[Collection(HostRunCollection.Name)]
public class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a fresh name. The folder is not
    /// created here: the run has to do that itself, unless a test writes a file into it first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made passes too, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_showcase_runs_headless_for_600_frames_and_writes_the_summary()
    {
        // The "out" folder does not exist yet, so the run has to create the parent of the summary
        // file.
        var summaryPath = Path.Combine(dir, "out", "summary.json");
        int code = Program.Main(new[] { "--scene", "showcase", "--headless", "--frames", "600", "--data-dir", dir, "--summary", summaryPath });

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        var root = doc.RootElement;
        var keys = new List<string>();
        foreach (var p in root.EnumerateObject()) keys.Add(p.Name);
        // Keys come back in document order and the comparison is ordered, so adding, renaming or
        // moving a summary key fails here.
        Assert.Equal(new[] { "states", "panels", "energy", "currentLevel", "bestLevel", "score", "kills", "coins", "coinsSpent", "upgradeIndexes", "frames", "meanFrameMs", "worstFrameMs", "exitCode" }, keys);
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("exitCode").GetInt32());
        double mean = root.GetProperty("meanFrameMs").GetDouble(), worst = root.GetProperty("worstFrameMs").GetDouble();
        Assert.True(mean > 0 && worst >= mean, $"mean {mean} worst {worst}");
        Assert.True(File.Exists(Path.Combine(dir, Log.FileName)), "the log goes to the data folder");
    }

    [Fact]
    public void Without_a_scene_name_the_game_runs_and_fills_the_summary()
    {
        var summaryPath = Path.Combine(dir, "summary.json");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "120", "--data-dir", dir, "--summary", summaryPath }));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        Assert.Equal(120, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.NotEqual(0, doc.RootElement.GetProperty("states").GetArrayLength());
    }

    [Fact]
    public void A_headless_run_without_a_limit_stops_after_60_seconds_of_game_time_and_says_so()
    {
        using var log = Log.Capture();
        var summaryPath = Path.Combine(dir, "summary.json");
        Assert.Equal(0, Program.Main(new[] { "--scene", "showcase", "--headless", "--data-dir", dir, "--summary", summaryPath }));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        // 60 s of game time at 60 frames a second is 3600 frames. The count does not depend on how
        // fast the machine steps them.
        Assert.Equal(3600, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Contains(log.Lines, l => l.Contains("stopping after 60 s of game time"));
    }

    [Fact]
    public void A_damaged_preference_file_is_logged_once_and_the_run_goes_on()
    {
        Directory.CreateDirectory(dir);
        // The text stops before the value of "name" and the object is never closed, so the file as
        // a whole cannot be parsed.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{\"coins\": 12, \"name\": ");
        using var log = Log.Capture();

        Assert.Equal(0, Program.Main(new[] { "--scene", "showcase", "--headless", "--frames", "120", "--data-dir", dir }));

        // Assert.Single fails on no match as well as on two, so this checks both that the damage
        // is reported and that it is not repeated.
        Assert.Single(log.Lines, l => l.Contains("damaged"));
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + PreferenceStore.DamagedSuffix + "*"));
    }

    [Fact]
    public void A_failing_scene_is_logged_and_exits_non_zero_with_the_summary()
    {
        // The factory throws while the scene is being built, before any frame. Nothing here
        // removes the registration, so the name must not be one that other tests use.
        SceneRegistry.Register("test-broken", _ => throw new InvalidOperationException("scene content is broken"));
        var summaryPath = Path.Combine(dir, "summary.json");
        using var log = Log.Capture();

        int code = Program.Main(new[] { "--scene", "test-broken", "--headless", "--frames", "10", "--data-dir", dir, "--summary", summaryPath });

        Assert.Equal(HostApp.ExitFailure, code);
        Assert.Contains(log.Lines, l => l.StartsWith("[ERROR]") && l.Contains("scene content is broken"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        Assert.Equal(HostApp.ExitFailure, doc.RootElement.GetProperty("exitCode").GetInt32());
    }

    [Fact]
    public void The_game_side_fills_the_summary_and_can_end_the_run_and_switch_scenes()
    {
        SceneRegistry.Register("test-quitter", ctx =>
        {
            // The scene has to exist before the GameObject, which takes no scene argument and
            // joins the current one.
            var scene = ctx.CreateScene("First");
            new GameObject("Driver").AddComponent<SummaryDriver>();
            return scene;
        });
        var summaryPath = Path.Combine(dir, "summary.json");

        int code = Program.Main(new[] { "--scene", "test-quitter", "--headless", "--frames", "1000", "--data-dir", dir, "--summary", summaryPath });

        // The 3 comes from RequestExit in the driver. The limit of 1000 frames only ends the run
        // if that request is lost.
        Assert.Equal(3, code);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        var root = doc.RootElement;
        Assert.Equal(20, root.GetProperty("frames").GetInt32());
        Assert.Equal(3, root.GetProperty("exitCode").GetInt32());
        Assert.Equal(77, root.GetProperty("coins").GetInt32());
        // READY is added by the driver in the first scene and PLAYING by the one in the second, so
        // this order proves the switch took place.
        Assert.Equal("READY,PLAYING", string.Join(",", root.GetProperty("states").EnumerateArray().Select(e => e.GetString())));
    }

    /// <summary>Records states, hands over to a second scene after 5 frames, and quits at frame 20.</summary>
    private sealed class SummaryDriver : Component
    {
        protected override void Start()
        {
            var ctx = Scene.GetService<HostContext>()!;
            ctx.Summary.AddState(Scene.Name == "First" ? "READY" : "PLAYING");
            // The handler runs when the summary is collected, not now. Both drivers subscribe,
            // which is harmless because they assign the same constant.
            ctx.Summary.Collecting += s => s.Coins = 77;
        }

        protected override void Update()
        {
            var ctx = Scene.GetService<HostContext>()!;
            if (Scene.Name == "First" && Scene.FrameCount == 5)
            {
                var next = new Scene("Second", 0, makeCurrent: false);
                var previous = Scene.Current;
                // Scene.Current is swapped only while the second driver is created, so that it
                // lands in the new scene. It is put back because the first scene is still in the
                // middle of its update.
                Scene.Current = next;
                new GameObject("Driver").AddComponent<SummaryDriver>();
                Scene.Current = previous;
                ctx.SwitchScene(next);
            }
            // The counter does not yet include the frame being updated: during the 20th it is 19,
            // and 19 + 1 == 20. It runs on across the scene switch, so the summary reports 20
            // frames.
            if (ctx.FramesStepped + 1 == 20) ctx.RequestExit(3);
        }
    }
}

/// <summary>
/// Classes join by naming this collection. DisableParallelization also keeps it from running beside
/// other collections, which matters because its tests capture the shared log.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostRunCollection
{
    public const string Name = "Host runs";
}
