/*
 * Feeds the program bad arguments, unusable data folders and damaged preference files, and checks
 * that it either refuses with the usage exit code or recovers and keeps what it can. Refusals go
 * through the Run helper, which returns the exit code and error text. Recoveries go through
 * Program.Main and are checked afterwards from the files in the data folder, the summary and the
 * captured log. Each test prepares its temporary folder first and starts the program after that.
 */
using System.Text.Json;
using Flapzor.Desktop;
using Flapzor.Desktop.Host;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>
/// Bad command lines, bad data folders and bad preference files, each through the real entry point:
/// the run refuses or recovers as the README's table says, and no progress is lost.
/// </summary>
[Collection(HostRunCollection.Name)]
public class ReliabilityTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-reliability-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front, because most tests put a file, folder or lock in it before the program
    /// starts.
    /// </summary>
    public ReliabilityTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Uses HostApp.Run because it accepts writers: the error text can be inspected, and normal
    /// output is dropped.
    /// </summary>
    private (int Code, string Error) Run(params string[] args)
    {
        var err = new StringWriter();
        int code = HostApp.Run(args, new StringWriter(), err);
        return (code, err.ToString());
    }

    /// <summary>
    /// 9999 is the last playable mission, so 10000 is the first one refused by range. -1 fails
    /// earlier, as a malformed number, and so gets a different message. An unknown language is
    /// reported by the name of its text file.
    /// </summary>
    [Theory]
    [InlineData("--mission 99999", "--mission 99999 is outside the playable missions (0 to 9999)")]
    [InlineData("--mission 10000", "--mission 10000 is outside the playable missions")]
    [InlineData("--mission -1", "--mission expects a mission number (0 or more), got '-1'")]
    [InlineData("--lang xx", "localized_text_xx.json")]
    [InlineData("--lang zz-top", "localized_text_zz-top.json")]
    [InlineData("--data-dir /dev/null", "--data-dir /dev/null cannot be used: it is a file, not a folder")]
    public void A_command_line_outside_what_the_game_can_do_is_refused_with_exit_2(string line, string message)
    {
        using var log = Log.Capture();
        // Cases are split at spaces, so no value in them may contain one. The added limit of 10
        // frames ends the run quickly if a case is wrongly accepted.
        var (code, error) = Run(line.Split(' ').Concat(new[] { "--headless", "--frames", "10" }).ToArray());
        Assert.Equal(HostApp.ExitUsage, code);
        Assert.Contains(message, error);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Flapzor starting")); // nothing ran, nothing was written
    }

    [Fact]
    public void A_data_dir_that_cannot_be_a_folder_is_an_error_naming_it_never_the_real_folder()
    {
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // One path is itself a file; the other lies below a file, where no folder can be created.
        foreach (var given in new[] { file, Path.Combine(file, "below") })
        {
            var (code, error) = Run("--headless", "--frames", "10", "--data-dir", given);
            Assert.Equal(HostApp.ExitUsage, code);
            Assert.Contains("--data-dir " + given + " cannot be used", error);
        }
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_folder_in_use_by_another_game_is_refused_naming_the_holder()
    {
        // The test takes the lock in its own process, which is why the refusal names this process
        // id. It is held until the method ends, and so released before Dispose deletes the folder.
        using var held = DataFolderLock.TryAcquire(dir, out _);
        Assert.NotNull(held);
        var (code, error) = Run("--headless", "--frames", "10", "--data-dir", dir);
        Assert.Equal(HostApp.ExitUsage, code);
        Assert.Contains($"is in use by process {Environment.ProcessId} (", error);
        Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_plays_on_logs_the_failure_once_and_exits_1()
    {
        // As root no permission stops a write; a folder standing where the save's temporary file
        // goes stops it for everyone.
        Directory.CreateDirectory(Path.Combine(dir, PreferenceStore.FileName + PreferenceStore.TempSuffix));
        // Placed beside the data folder, not in it. Dispose does not reach it there, so the test
        // deletes it after reading.
        var summaryPath = Path.Combine(dir, "..", Path.GetFileName(dir) + "-summary.json");
        using var log = Log.Capture();

        int code = Program.Main(new[] { "--headless", "--autoplay", "--seconds", "40", "--data-dir", dir, "--summary", summaryPath });

        Assert.Equal(HostApp.ExitFailure, code);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        File.Delete(summaryPath);
        Assert.Equal(HostApp.ExitFailure, doc.RootElement.GetProperty("exitCode").GetInt32());
        Assert.True(doc.RootElement.GetProperty("states").GetArrayLength() > 1, "the game played on");
        // One line when saving first fails and one total at the end, however many saves were tried
        // in the 40 s. The game keeps playing, and the loss shows in the exit code.
        Assert.Single(log.Lines, l => l.Contains("Preferences could not be saved"));
        Assert.Single(log.Lines, l => l.Contains("save(s) of the preferences failed") && l.Contains("the progress of this run is lost"));
    }

    [Fact]
    public void Damaged_values_reset_only_their_keys_and_the_game_keeps_the_rest()
    {
        var prefs = Path.Combine(dir, PreferenceStore.FileName);
        // This is valid JSON, unlike a file cut short, so it can be judged key by key. The 0.5 and
        // the nested object are the two values that get reset; the three whole numbers survive.
        var original = "{\"PrefKeyNumCoins\": 4321, \"PrefKeyBestLevel\": 3, \"PrefKeyAllTimePlayCount\": 9, \"PrefKeyMusic\": 0.5, \"junk\": {\"a\": [1]}}";
        File.WriteAllText(prefs, original);
        using var log = Log.Capture();

        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "120", "--data-dir", dir }));

        // A new store reads the folder again, so these values come from what the run saved. Empty
        // ResetKeys means the saved file has nothing left to reset.
        var after = new PreferenceStore(dir);
        Assert.Equal((4321, 3, 9), (after.GetInt("PrefKeyNumCoins"), after.GetInt("PrefKeyBestLevel"), after.GetInt("PrefKeyAllTimePlayCount")));
        Assert.Empty(after.ResetKeys);
        var aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + PreferenceStore.DamagedSuffix + "*"));
        // The set-aside copy keeps the full original text, including the values that were reset.
        Assert.Equal(original, File.ReadAllText(aside));
        Assert.Single(log.Lines, l => l.Contains("reset to their defaults: PrefKeyMusic, junk"));
    }

    /// <summary>
    /// Values are pulled to the nearest bound: 100000 becomes 9999, and -7 and -5 become 0.
    /// 2147483647 is the largest int and must come through unchanged, without overflowing.
    /// </summary>
    [Theory]
    [InlineData("{\"PrefKeyBestLevel\": 100000, \"PrefKeyNumCoins\": -5}", 9999, 0)]
    [InlineData("{\"PrefKeyBestLevel\": -7, \"PrefKeyNumCoins\": 2147483647}", 0, 2147483647)]
    public void Stored_missions_and_coins_outside_their_range_start_within_it(string content, int best, int coins)
    {
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), content);
        var summaryPath = Path.Combine(dir, "summary.json");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "120", "--data-dir", dir, "--summary", summaryPath }));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        Assert.Equal(best, doc.RootElement.GetProperty("bestLevel").GetInt32());
        // With no mission on the command line, the game starts at the best level, after that has
        // been brought into range.
        Assert.Equal(best, doc.RootElement.GetProperty("currentLevel").GetInt32());
        Assert.Equal(coins, doc.RootElement.GetProperty("coins").GetInt32());
    }

    [Fact]
    public void An_oversized_preference_file_is_set_aside_and_the_game_starts()
    {
        var prefs = Path.Combine(dir, PreferenceStore.FileName);
        // The block closes the file before its length is read and the program opens it. The
        // padding alone is one byte over the limit.
        using (var f = File.Create(prefs))
        {
            f.Write("{\"PrefKeyNumCoins\": 5, \"pad\": \""u8);
            f.Write(new byte[PreferenceStore.MaxFileBytes + 1]);
            f.Write("\"}"u8);
        }
        // Measured before the run, which puts a new file at this path. The equal length below
        // shows that the old one was kept whole.
        long size = new FileInfo(prefs).Length;
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "60", "--data-dir", dir }));
        var aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + PreferenceStore.DamagedSuffix + "*"));
        Assert.Equal(size, new FileInfo(aside).Length);
        // Length throws if the file is missing, so this also proves that a new, small preference
        // file was written.
        Assert.True(new FileInfo(prefs).Length < 4096);
    }
}
