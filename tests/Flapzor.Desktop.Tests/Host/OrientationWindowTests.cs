/*
 * Starts the built game as a separate process on a virtual X display and resizes its window from a
 * shell script while autoplay flies. The test then judges the finished run from what it left
 * behind: exit code, log, summary and a screenshot of the end. It needs bash, dotnet, xvfb-run and
 * xdotool on the machine.
 */
using System.Diagnostics;
using System.Text.Json;
using Flapzor.Engine;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>The game in a real window on Xvfb, turned from portrait to landscape and back by resizing the window while it plays.</summary>
[Collection(WindowCollection.Name)]
public class OrientationWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-turn-" + Guid.NewGuid().ToString("N"));

    public OrientationWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Resizing_the_window_to_landscape_and_back_while_playing_turns_the_layouts_and_keeps_playing()
    {
        var dll = typeof(Flapzor.Desktop.Program).Assembly.Location;
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "end.png");
        var summary = Path.Combine(dir, "summary.json");
        var script = Path.Combine(dir, "turn.sh");
        // The game runs in the background so that the script can resize its window. The closing
        // "wait" makes the game's exit code the script's own, while 90 marks a window that never
        // appeared. The pauses add up to 9 + 4 = 13 s, so both turns fit into the 22 s run with
        // time left to play in portrait.
        File.WriteAllText(script, $"""
            #!/bin/bash
            dotnet "{dll}" --autoplay --invincible --seed 5 --seconds 22 --data-dir "{data}" --summary "{summary}" --screenshot "{shot}" &
            app=$!
            wid=$(timeout 20 xdotool search --sync --onlyvisible --name '^Flapzor$' | head -n 1)
            if [ -z "$wid" ]; then echo "no Flapzor window"; kill $app; wait $app; exit 90; fi
            sleep 9
            xdotool windowsize "$wid" 960 540
            sleep 4
            xdotool windowsize "$wid" 540 960
            wait $app
            """);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -a picks a free display number. The 1280x1024 screen has room for both 960x540 and
        // 540x960.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", script }) psi.ArgumentList.Add(a);
        // OpenAL Soft reads this file and finds only a driver that does not exist, so the run does
        // not depend on a sound device.
        psi.Environment["ALSOFT_CONF"] = Path.Combine(dir, "none.conf");
        File.WriteAllText(psi.Environment["ALSOFT_CONF"]!, "[general]\ndrivers = none-such\n");
        using var process = Process.Start(psi)!;
        // Both pipes are drained from the start; a full one would block the child and the wait
        // below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        bool ended = process.WaitForExit(TimeSpan.FromSeconds(90));
        // xvfb-run has children of its own, the display server and the script with the game, so
        // the whole tree has to go.
        if (!ended)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        var log = File.Exists(Path.Combine(data, "flapzor.log")) ? File.ReadAllText(Path.Combine(data, "flapzor.log")) : "";
        string describe = $"exit {(ended ? process.ExitCode : -1)}\n{output.Result}{errors.Result}\n--- log ---\n{log}";
        Assert.True(ended && process.ExitCode == 0, describe);

        // The layouts turned to landscape and back, in that order, and the game played on after both.
        int landscape = log.IndexOf("OnScreenOrientationChangedLandscape", StringComparison.Ordinal);
        int portrait = log.IndexOf("OnScreenOrientationChangedPortrait", StringComparison.Ordinal);
        // IndexOf gives the first occurrence, or -1 if there is none. A portrait line logged
        // before the first landscape one would therefore fail too.
        Assert.True(landscape > 0 && portrait > landscape, describe);
        Assert.DoesNotContain("[ERROR]", log);
        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        var root = json.RootElement;
        Assert.True(root.GetProperty("frames").GetInt32() >= 22 * 60, describe); // the run went to its end
        Assert.True(root.GetProperty("kills").GetInt32() > 0, describe);
        var states = root.GetProperty("states").EnumerateArray().Select(s => s.GetString()).ToList();
        Assert.Contains("PLAYING", states);
        Assert.Contains(states[^1], new[] { "PLAYING", "READY" }); // flying, or between two missions it cleared

        // The last frame is the portrait window again, drawn.
        var (w, h, _) = PngImage.Read(shot);
        Assert.Equal((540, 960), (w, h));
    }
}
