using System.Diagnostics;
using Flapzor.Desktop.Host;
using Flapzor.VisualChecks;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>A test that needs a virtual display: skipped when xvfb-run or xdotool is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.MissingTool is string tool)
            Skip = tool + " is not installed (the window tests need xvfb-run and xdotool)";
    }
}

/// <summary>
/// The real program in a real window on Xvfb, driven with xdotool. Runs one at a time (each starts its
/// own X server) and every run is bounded in time.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const int Frames = 300;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Clicking_the_showcase_button_plays_the_beep_and_changes_the_picture()
    {
        // Run A: nobody clicks, and OpenAL finds no device at all.
        var silentConf = WriteFile("no-device.conf", "[general]\ndrivers = none-such\n");
        var a = WindowRun.Start(dir, "a", Frames, click: null, alsoftConf: silentConf);

        // Run B: the button is clicked once, and OpenAL writes what it plays to a WAV file.
        var wav = Path.Combine(dir, "b.wav");
        var waveConf = WriteFile("wave.conf", $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var button = ShowcaseUi.CanvasToWindow(ShowcaseUi.Center(ShowcaseUi.BeepButtonRect), Width);
        var b = WindowRun.Start(dir, "b", Frames, click: button, alsoftConf: waveConf);

        Assert.True(a.ExitCode == 0, a.Describe());
        Assert.True(b.ExitCode == 0, b.Describe());

        // A ran silent and said so once; B clicked and played.
        Assert.Equal(1, a.CountInLog(MonoGameAudioDevice.SilentMessage));
        Assert.Equal(0, a.CountInLog("Showcase: Clicks:"));
        Assert.Equal(0, b.CountInLog(MonoGameAudioDevice.SilentMessage));
        Assert.Equal(1, b.CountInLog("Showcase: Clicks: 1"));
        float peak = WavPeak(wav);
        Assert.True(peak > 0.05f, $"the written sound peaks at {peak}");

        // Same frame, same seed: the pictures differ where the click left its mark, and only there.
        var (w, h, pa) = PngImage.Read(a.Screenshot);
        var (_, _, pb) = PngImage.Read(b.Screenshot);
        Assert.Equal((Width, Height), (w, h));
        int labelDiff = Differing(pa, pb, w, ShowcaseUi.ClickLabelRect);
        int buttonDiff = Differing(pa, pb, w, ShowcaseUi.BeepButtonRect);
        int linesDiff = Differing(pa, pb, w, new Vector4(10, ShowcaseUi.LinesTop, 620, 12 * ShowcaseUi.LineHeight));
        Assert.True(labelDiff > 100, $"the click label changed in {labelDiff} pixels");
        Assert.True(buttonDiff > 1000, $"the button changed colour in {buttonDiff} pixels");
        Assert.Equal(0, linesDiff);
    }

    [WindowFact]
    public void A_screenshot_of_the_showcase_shows_its_parts()
    {
        var run = WindowRun.Start(dir, "shot", 120, click: null, alsoftConf: WriteFile("none.conf", "[general]\ndrivers = none-such\n"));
        Assert.True(run.ExitCode == 0, run.Describe());
        // The shot is drawn off screen at the end of the run, between a frame's draw and its present.
        Assert.Equal(0, run.CountInLog(FramePresenter.PresentFailedMessage));
        // The driver's GL thread was asked for before the context existed, and the buffers are mapped
        // (unless whoever runs the tests chose otherwise).
        if (Environment.GetEnvironmentVariable(GlThread.Variable) is null && Environment.GetEnvironmentVariable(GlThread.OptOut) is null)
            Assert.True(run.CountInLog("GL thread on (mesa_glthread set by the game)") == 1, run.Describe());
        if (Environment.GetEnvironmentVariable("FLAPZOR_MAPPED_BUFFERS") is null)
            Assert.True(run.CountInLog("mapped buffers on") == 1, run.Describe());
        var (w, h, px) = PngImage.Read(run.Screenshot);
        Assert.Equal((Width, Height), (w, h));

        // The button keeps its first colour; the sky-blue background and the dark panels are there.
        var c = ShowcaseController.ButtonColor(0);
        var (r, g, bl) = Pixel(px, w, ShowcaseUi.CanvasToWindow(new Vector2(ShowcaseUi.BeepButtonRect.X + 4, ShowcaseUi.BeepButtonRect.Y + ShowcaseUi.BeepButtonRect.W / 2), Width));
        Assert.True(Math.Abs(r - c.r * 255) < 30 && Math.Abs(g - c.g * 255) < 30 && Math.Abs(bl - c.b * 255) < 30, $"button pixel {r},{g},{bl}");
        int distinct = px.Chunk(4).Select(p => (p[0] >> 4, p[1] >> 4, p[2] >> 4)).Distinct().Count();
        Assert.True(distinct > 200, $"only {distinct} colours: the scene or the UI did not draw");
    }

    /// <summary>With no sound card (as on this machine) the run is silent with its one log line and prints no ALSA lines of its own.</summary>
    [WindowFact]
    public void Without_a_sound_card_the_console_stays_free_of_alsa_lines()
    {
        var run = WindowRun.Start(dir, "quiet", 30, click: null, alsoftConf: null);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain("ALSA lib", run.Output);
    }

    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int R, int G, int B) Pixel(byte[] px, int width, Vector2 at)
    {
        int o = ((int)at.Y * width + (int)at.X) * 4;
        return (px[o], px[o + 1], px[o + 2]);
    }

    /// <summary>Pixels that differ noticeably inside a rectangle given in canvas units from the top-left corner.</summary>
    private static int Differing(byte[] a, byte[] b, int width, Vector4 canvasRect)
    {
        var min = ShowcaseUi.CanvasToWindow(new Vector2(canvasRect.X, canvasRect.Y), width);
        var max = ShowcaseUi.CanvasToWindow(new Vector2(canvasRect.X + canvasRect.Z, canvasRect.Y + canvasRect.W), width);
        int n = 0;
        for (int y = (int)min.Y + 2; y < (int)max.Y - 2; y++)
        for (int x = (int)min.X + 2; x < (int)max.X - 2; x++)
        {
            int o = (y * width + x) * 4;
            if (Math.Abs(a[o] - b[o]) + Math.Abs(a[o + 1] - b[o + 1]) + Math.Abs(a[o + 2] - b[o + 2]) > 24) n++;
        }
        return n;
    }

    /// <summary>The largest sample of a WAV file (16-bit PCM or 32-bit float), as a fraction of full scale.</summary>
    private static float WavPeak(string path)
    {
        Assert.True(File.Exists(path), "OpenAL wrote no WAV file at " + path);
        var data = File.ReadAllBytes(path);
        int pos = 12, format = 0, bits = 0;
        float peak = 0;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(data, body);
                bits = BitConverter.ToUInt16(data, body + 14);
                if (format == 0xFFFE) format = BitConverter.ToUInt16(data, body + 24); // extensible: the sub-format
            }
            else if (id == "data")
            {
                // The writer may not have patched the size in: read to the end of the file.
                int end = size <= 0 || body + size > data.Length ? data.Length : body + size;
                if (format == 3 && bits == 32)
                    for (int i = body; i + 4 <= end; i += 4) peak = Math.Max(peak, Math.Abs(BitConverter.ToSingle(data, i)));
                else if (bits == 16)
                    for (int i = body; i + 2 <= end; i += 2) peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(data, i) / 32768f));
                else if (bits == 8)
                    for (int i = body; i < end; i++) peak = Math.Max(peak, Math.Abs((data[i] - 128) / 128f));
                else
                    Assert.Fail($"unexpected WAV format {format} with {bits} bits");
                return peak;
            }
            pos = body + size + (size & 1);
        }
        Assert.Fail("no data chunk in " + path);
        return 0;
    }
}

/// <summary>One run of the program under xvfb-run, optionally clicking a point of its window with xdotool.</summary>
public sealed class WindowRun
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(50);

    public static string? MissingTool =>
        !OnPath("xvfb-run") ? "xvfb-run" : !OnPath("xdotool") ? "xdotool" : null;

    public int ExitCode { get; private init; }
    public string Output { get; private init; } = "";
    public string Screenshot { get; private init; } = "";
    public string DataDir { get; private init; } = "";

    public string LogText => File.Exists(Path.Combine(DataDir, "flapzor.log")) ? File.ReadAllText(Path.Combine(DataDir, "flapzor.log")) : "";

    public int CountInLog(string text)
    {
        int n = 0;
        foreach (var line in LogText.Split('\n'))
            if (line.Contains(text)) n++;
        return n;
    }

    public string Describe() => $"exit code {ExitCode}\n--- output ---\n{Output}\n--- log ---\n{LogText}";

    public static WindowRun Start(string dir, string name, int frames, Vector2? click, string? alsoftConf)
    {
        var dll = typeof(Flapzor.Desktop.Program).Assembly.Location;
        var dataDir = Path.Combine(dir, name + "-data");
        var shot = Path.Combine(dir, name + ".png");
        var script = Path.Combine(dir, name + ".sh");
        var clickPart = click is Vector2 p
            ? $"""
              wid=$(timeout 20 xdotool search --sync --onlyvisible --name '^Flapzor$' | head -n 1)
              if [ -z "$wid" ]; then echo "no Flapzor window"; kill $app; wait $app; exit 90; fi
              sleep 1.2
              xdotool mousemove --window "$wid" {(int)p.X} {(int)p.Y}
              sleep 0.15
              xdotool click 1
              """
            : "";
        File.WriteAllText(script, $"""
            #!/bin/bash
            dotnet "{dll}" --scene showcase --frames {frames} --data-dir "{dataDir}" --screenshot "{shot}" &
            app=$!
            {clickPart}
            wait $app
            """);

        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", script }) psi.ArgumentList.Add(a);
        if (alsoftConf is not null) psi.Environment["ALSOFT_CONF"] = alsoftConf;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new WindowRun { ExitCode = -1, Output = "timed out after " + Timeout + "\n" + stdout.Result + stderr.Result, Screenshot = shot, DataDir = dataDir };
        }
        process.WaitForExit();
        return new WindowRun { ExitCode = process.ExitCode, Output = stdout.Result + stderr.Result, Screenshot = shot, DataDir = dataDir };
    }

    private static bool OnPath(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, tool))) return true;
        return false;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window runs";
}
