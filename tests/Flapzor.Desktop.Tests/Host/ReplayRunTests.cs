/*
 * Records runs through HostApp.Run in this process, replays them headless and compares the JSON
 * summaries that the two runs write. RecordAndReplay is the main path: it records into a data
 * folder, picks the newest run file there, replays it and hands back both summaries without their
 * timings. The other tests ask ReplaySession directly about the intro, or look at the data folder
 * and the exit code after a run. The data folders lie under one temporary directory, so a later
 * run in the same test finds what an earlier one stored there.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flapzor.Desktop.Host;
using Flapzor.Engine;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>
/// Runs recorded through the real entry point and watched again headless: the replayed summary is the
/// recorded one, whatever the run found stored or read from the clock, and a bad file is refused.
/// </summary>
[Collection(HostRunCollection.Name)]
public class ReplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own directory
    /// and the shared name "data" cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure; exceptions other than
        // IOException still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (int Code, string Error) Run(params string[] args)
    {
        var err = new StringWriter();
        int code = HostApp.Run(args, new StringWriter(), err);
        return (code, err.ToString());
    }

    /// <summary>The summary without the frame timings, which are the machine's and not the run's.</summary>
    private static string Played(string summaryPath)
    {
        // Both summaries go through the same parse and write, so white space does not matter to
        // the comparison, but the order of the properties still does.
        var node = JsonNode.Parse(File.ReadAllText(summaryPath))!.AsObject();
        node.Remove("meanFrameMs");
        node.Remove("worstFrameMs");
        return node.ToJsonString();
    }

    /// <summary>
    /// The paths share one folder, so the ordinal maximum is decided by the file name. This holds
    /// as long as later runs get names that sort higher.
    /// </summary>
    private string NewestReplay(string dataDir) =>
        Directory.GetFiles(Path.Combine(dataDir, ReplaySession.FolderName), "run-*" + Replay.FileExtension).Max(StringComparer.Ordinal)!;

    /// <summary>Records one run in <paramref name="dataDir"/>, replays it headless, and returns both summaries.</summary>
    private (string Recorded, string Replayed) RecordAndReplay(string dataDir, params string[] runArgs)
    {
        var recorded = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        var replayed = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        var args = new List<string>(runArgs) { "--headless", "--data-dir", dataDir, "--summary", recorded };
        Assert.Equal(0, Run(args.ToArray()).Code);
        // The replay is given neither the run's arguments nor its data folder, so mission, seed
        // and starting state have to come out of the file.
        var (code, error) = Run("--headless", "--replay", NewestReplay(dataDir), "--summary", replayed);
        Assert.True(code == 0, error);
        return (Played(recorded), Played(replayed));
    }

    public static TheoryData<int, int> SeededMissions()
    {
        var data = new TheoryData<int, int>();
        // Ten rows, from mission 0 with seed 1000 to mission 9 with seed 1000 + 37 * 9 = 1333.
        for (int mission = 0; mission < 10; mission++)
            data.Add(mission, 1000 + 37 * mission);
        return data;
    }

    [Theory]
    [MemberData(nameof(SeededMissions))]
    public void A_seeded_autoplay_run_replays_to_the_same_summary(int mission, int seed)
    {
        var data = Path.Combine(dir, "data");
        var (recorded, replayed) = RecordAndReplay(data, "--autoplay", "--mission", mission.ToString(), "--seed", seed.ToString(), "--seconds", "25");
        Assert.Equal(recorded, replayed);
        // Two runs that never left the menus would also match, so the run must have reached play.
        Assert.Contains("\"PLAYING\"", recorded);
    }

    [Fact]
    public void Whether_the_start_up_logo_ran_is_recorded_so_that_a_replay_steps_the_same_frames()
    {
        // A player's window run shows the logo; a replay always has a frame limit, which alone would skip it.
        var player = ReplaySession.Record(new HostOptions(), new SettableClock(), null).Replay;
        var watched = ReplaySession.OptionsFor(player, new HostOptions { Headless = true });
        Assert.True(new HostOptions().PlaysIntro);
        Assert.NotNull(watched.FrameLimit);
        Assert.True(watched.PlaysIntro);

        // The opposite case: the viewer's own default options would play the intro, yet the
        // recorded autoplay run decides that it is skipped.
        var scripted = ReplaySession.Record(new HostOptions { Autoplay = true }, new SettableClock(), null).Replay;
        Assert.False(ReplaySession.OptionsFor(scripted, new HostOptions()).PlaysIntro);
    }

    [Fact]
    public void A_run_that_starts_from_stored_progress_and_a_shifted_clock_replays_from_that_start()
    {
        // The second and third runs find coins, energy, the best mission and timers stored by the ones before;
        // the replay must start from what they found, not from a fresh profile or the player's folder.
        var data = Path.Combine(dir, "data");
        // This pair is run for the progress it leaves in the folder; its summaries are not
        // compared.
        RecordAndReplay(data, "--autoplay", "--mission", "2", "--seed", "3", "--seconds", "30");
        var (recorded, replayed) = RecordAndReplay(data, "--autoplay", "--seed", "4", "--seconds", "30", "--clock-offset", "7200");
        Assert.Equal(recorded, replayed);
        var prefsBefore = File.ReadAllText(Path.Combine(data, PreferenceStore.FileName));
        (recorded, replayed) = RecordAndReplay(data, "--autoplay", "--seed", "5", "--seconds", "20", "--invincible", "--clock-offset", "-86400");
        Assert.Equal(recorded, replayed);
        // The last recording really changed the stored preferences, so a replay that read the
        // folder would have started from other values than its run did.
        Assert.NotEqual(prefsBefore, File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)));
    }

    [Fact]
    public void Watching_a_replay_leaves_the_players_folder_alone_and_the_folder_keeps_the_last_five_and_the_best()
    {
        var data = Path.Combine(dir, "data");
        // Seven runs are more than the folder keeps, so older ones have to be dropped.
        for (int seed = 0; seed < 7; seed++)
            Assert.Equal(0, Run("--headless", "--autoplay", "--seed", seed.ToString(), "--seconds", "3", "--data-dir", data).Code);
        var folder = Path.Combine(data, ReplaySession.FolderName);
        Assert.Equal(ReplaySession.RecentKept, Directory.GetFiles(folder, "run-*" + Replay.FileExtension).Length);
        Assert.True(File.Exists(Path.Combine(folder, ReplaySession.BestFileName)));

        var prefs = File.ReadAllText(Path.Combine(data, PreferenceStore.FileName));
        // Directory.GetFiles promises no order, so both listings are sorted before they are
        // compared.
        var files = Directory.GetFiles(folder).OrderBy(f => f).ToArray();
        Assert.Equal(0, Run("--headless", "--replay", NewestReplay(data)).Code);
        Assert.Equal(prefs, File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)));
        Assert.Equal(files, Directory.GetFiles(folder).OrderBy(f => f).ToArray());
    }

    [Fact]
    public void A_damaged_or_foreign_replay_is_refused_on_the_command_line_with_exit_2()
    {
        var data = Path.Combine(dir, "data");
        Assert.Equal(0, Run("--headless", "--autoplay", "--seconds", "2", "--data-dir", data).Code);
        var bytes = File.ReadAllBytes(NewestReplay(data));
        // Flipping one bit in the middle leaves the length as it was, so the damage shows only in
        // the content.
        bytes[bytes.Length / 2] ^= 0x40;
        var damaged = Path.Combine(dir, "damaged" + Replay.FileExtension);
        File.WriteAllBytes(damaged, bytes);

        var (code, error) = Run("--headless", "--replay", damaged);
        Assert.Equal(HostApp.ExitUsage, code);
        Assert.Contains("is damaged", error);
        (code, error) = Run("--headless", "--replay", Path.Combine(dir, "missing" + Replay.FileExtension));
        // A missing file ends with the same exit code as a damaged one; the message tells them
        // apart.
        Assert.Equal(HostApp.ExitUsage, code);
        Assert.Contains("cannot be read", error);
    }
}
