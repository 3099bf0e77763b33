using System.Diagnostics;
using System.Text.Json;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>
/// The real program in a window on Xvfb plays a mission: once its play has warmed up, a frame (its step
/// and its draw) allocates nothing on the game thread. The program counts the frames and their bytes
/// itself and writes them in its run summary; how fast the machine runs them does not matter.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowAllocationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-window-bytes-" + Guid.NewGuid().ToString("N"));

    public WindowAllocationTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_window_frame_of_a_mission_in_play_allocates_nothing()
    {
        var dll = typeof(Flapzor.Desktop.Program).Assembly.Location;
        var summary = Path.Combine(dir, "summary.json");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", dll, "--autoplay", "--invincible", "--mission", "20",
                     "--seed", "5", "--frames", "2400", "--summary", summary, "--data-dir", Path.Combine(dir, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["ALSOFT_DRIVERS"] = "null";

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Only a bound against a hung run: the frames are counted, not timed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not finish\n" + stdout.Result + stderr.Result);
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{stdout.Result}{stderr.Result}");

        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        var root = json.RootElement;
        Assert.Contains("PLAYING", root.GetProperty("states").EnumerateArray().Select(s => s.GetString()));
        int frames = root.TryGetProperty("steadyFrames", out var f) ? f.GetInt32() : 0;
        long bytes = root.TryGetProperty("steadyFrameBytes", out var b) ? b.GetInt64() : -1;
        Assert.True(frames >= 300, $"{frames} steady frames of play counted");
        Assert.True(bytes == 0, $"{bytes} bytes over {frames} steady window frames");
    }
}
