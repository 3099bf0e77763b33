using System.Diagnostics;
using System.Text.Json.Nodes;
using Flapzor.Desktop.Host;
using Flapzor.Engine;
using Flapzor.GameFlow;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>
/// "Watch replay" from the results: a recorded run is played to its results screen in this process, the
/// button asks for the replay, and what the viewer would be started on replays to exactly that moment.
/// </summary>
[Collection(HostRunCollection.Name)]
public class ReplayWatchTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-watch-" + Guid.NewGuid().ToString("N"));

    public ReplayWatchTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed class OpenViewer : ReplayWatch.IViewer
    {
        public bool Exited;
        public bool HasExited => Exited;
    }

    private static string WithoutTimings(string json)
    {
        var node = JsonNode.Parse(json)!.AsObject();
        node.Remove("meanFrameMs");
        node.Remove("worstFrameMs");
        return node.ToJsonString();
    }

    private static string ReplayedSummary(string dir, params string[] args)
    {
        var summary = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        var err = new StringWriter();
        int code = HostApp.Run(args.Concat(new[] { "--headless", "--summary", summary }).ToArray(), new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        return WithoutTimings(File.ReadAllText(summary));
    }

    [Fact]
    public void The_results_button_opens_the_run_so_far_from_just_before_the_mission_and_it_replays_to_the_click()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var options = new HostOptions { Headless = true, Autoplay = true, Mission = 100, Seed = 5, DataDir = data };
        var prefs = new PreferenceStore(data);
        var recording = ReplaySession.Record(options, SystemClock.Instance, null);
        var started = new List<ProcessStartInfo>();
        var viewer = new OpenViewer();
        var context = new HostContext(options, data, prefs, new NullAudioDevice(), new NullHaptics(), recording.Clock) { Replay = recording };
        context.Watch = new ReplayWatch(context, command => { started.Add(command); return viewer; });
        var loop = new HostLoop(context, SceneRegistry.Build(HostOptions.DefaultSceneName, context));
        loop.Input.SetScreen(options.WindowWidth, options.WindowHeight, InputState.DefaultDpi);

        GameOver2PanelController? results = null;
        for (int settled = 0; settled < 150 && loop.Frames < 60 * 60; loop.Step())
        {
            loop.Input.BeginFrame();
            results ??= loop.Scene.FindObjectOfType<GameOver2PanelController>();
            if (results is not null) settled++;
        }
        Assert.NotNull(results);
        Assert.True(results!.watchReplayButton!.ActiveSelf);
        int missionStart = context.Watch.MissionStartFrame!.Value;

        results.OnButtonWatchReplay();
        var command = Assert.Single(started);
        Assert.True(context.Watch.IsWatching);
        results.OnButtonWatchReplay(); // a second viewer does not open over the first
        Assert.Single(started);

        // The viewer is this program on the file, each value its own argument.
        var args = command.ArgumentList.ToList();
        int at = args.IndexOf("--replay");
        var file = args[at + 1];
        Assert.Equal(Path.Combine(data, ReplaySession.FolderName, ReplayWatch.FileName), file);
        Assert.Equal((missionStart - ReplayWatch.LeadInFrames).ToString(), args[args.IndexOf("--replay-from") + 1]);

        // The file holds the run up to the click and replays to the same summary.
        loop.FillSummary(context.Summary);
        context.Summary.Collect();
        var live = WithoutTimings(System.Text.Encoding.UTF8.GetString(context.Summary.ToJson()));
        Assert.Equal(live, ReplayedSummary(dir, "--replay", file));
        Assert.Contains("\"GAME_OVER_2\"", live);
        // The mission starts in the frame after the mission start frame's count: READY before it, PLAYING once it is stepped.
        Assert.EndsWith("\"READY\"]", JsonNode.Parse(ReplayedSummary(dir, "--replay", file, "--frames", missionStart.ToString()))!["states"]!.ToJsonString());
        Assert.EndsWith("\"PLAYING\"]", JsonNode.Parse(ReplayedSummary(dir, "--replay", file, "--frames", (missionStart + 1).ToString()))!["states"]!.ToJsonString());

        // Once the viewer is closed another one may open; the recording itself went on untouched.
        viewer.Exited = true;
        Assert.False(context.Watch.IsWatching);
        results.OnButtonWatchReplay();
        Assert.Equal(2, started.Count);
        Assert.Equal(loop.Frames, recording.Replay.InputFrames);
        loop.Scene.Unload();
    }
}
