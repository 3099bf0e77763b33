using System.Globalization;
using System.Text;

namespace Flapzor.Desktop.Host;

/// <summary>
/// How the program was asked to run: the parsed command line. Immutable; the defaults are a normal
/// windowed run of the game scene.
/// </summary>
public sealed record HostOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const string DefaultSceneName = "game";

    /// <summary>Frames a headless run steps when neither --frames nor --seconds is given (60 s of game time).</summary>
    public const int DefaultHeadlessFrames = 60 * 60;

    /// <summary>Frames a windowed run with --screenshot steps when neither --frames nor --seconds is given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public static readonly HostOptions Default = new();

    /// <summary>--data-dir: the folder for preferences, saves and the log; null = the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>--seed: the seed of the scene's random generator.</summary>
    public int Seed { get; init; }

    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Fullscreen { get; init; }

    /// <summary>--lang: a two-letter interface language code, or null for the stored choice.</summary>
    public string? Language { get; init; }

    public bool Headless { get; init; }

    /// <summary>--seconds: quit after this much game time, or null.</summary>
    public double? Seconds { get; init; }

    /// <summary>--frames: quit after this many frames, or null.</summary>
    public int? Frames { get; init; }

    /// <summary>--screenshot: PNG of the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>--mission: the mission loaded first (with --autoplay), or null.</summary>
    public int? Mission { get; init; }

    public bool Invincible { get; init; }

    /// <summary>--summary: JSON file written at exit.</summary>
    public string? SummaryPath { get; init; }

    /// <summary>--scene: the registered scene to run (see <see cref="SceneRegistry"/>).</summary>
    public string SceneName { get; init; } = DefaultSceneName;

    /// <summary>
    /// The frame after which the run quits: the smaller of --frames and --seconds (in whole 60 Hz
    /// frames, rounded up), or null to run until the window closes or the game quits.
    /// </summary>
    public int? FrameLimit
    {
        get
        {
            int? fromSeconds = Seconds is double s ? (int)Math.Ceiling(s * 60.0 - 1e-6) : null;
            if (Frames is int f && fromSeconds is int g) return Math.Min(f, g);
            return Frames ?? fromSeconds;
        }
    }
}

/// <summary>What <see cref="HostOptionsParser.Parse"/> made of a command line.</summary>
public sealed record HostParseResult(HostOptions? Options, string? Error, bool HelpRequested)
{
    public bool Ok => Options is not null && Error is null;
}

/// <summary>
/// Reads the command line. Options take their value as the next argument or after '='
/// (<c>--seed 7</c> or <c>--seed=7</c>); flags take none. Unknown options, missing or malformed
/// values and contradicting options are errors with a message naming the option.
/// </summary>
public static class HostOptionsParser
{
    public const int MaxWindowSide = 16384;
    public const int MinWindowSide = 64;

    private enum Kind { Flag, Value }

    private static readonly (string Name, Kind Kind, string Help)[] Known =
    {
        ("--data-dir", Kind.Value, "DIR     folder for preferences, saves and the log"),
        ("--seed", Kind.Value, "N           seed of the random generator (default 0)"),
        ("--window", Kind.Value, "WxH       window size in pixels (default 540x960)"),
        ("--fullscreen", Kind.Flag, "      start in fullscreen (F11 toggles)"),
        ("--lang", Kind.Value, "CODE        interface language (en, de, es, fr, it, ja, ko, nl, pt, ru, vi, zh)"),
        ("--headless", Kind.Flag, "        no window: step the game at 60 Hz as fast as possible"),
        ("--seconds", Kind.Value, "S        quit after S seconds of game time"),
        ("--frames", Kind.Value, "N         quit after N frames"),
        ("--screenshot", Kind.Value, "FILE  save a PNG of the last frame"),
        ("--autoplay", Kind.Flag, "        a passive player starts and replays missions"),
        ("--mission", Kind.Value, "N        load mission N first"),
        ("--invincible", Kind.Flag, "      debug: the player takes no damage"),
        ("--summary", Kind.Value, "FILE     write a JSON summary of the run at exit"),
        ("--scene", Kind.Value, "NAME       run a registered scene (e.g. showcase; default: the game)"),
        ("--help", Kind.Flag, "            show this help"),
    };

    public static string Usage
    {
        get
        {
            var sb = new StringBuilder("Usage: Flapzor.Desktop [options]\n\nOptions:\n");
            foreach (var (name, _, help) in Known)
                sb.Append("  ").Append(name).Append(' ').Append(help).Append('\n');
            return sb.ToString();
        }
    }

    public static HostParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (name is "-h" or "-?" or "--help")
                return new HostParseResult(null, null, true);

            int k = Array.FindIndex(Known, e => e.Name == name);
            if (k < 0)
                return Fail(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");

            string value = "";
            if (Known[k].Kind == Kind.Flag)
            {
                if (inline is not null)
                    return Fail($"{name} takes no value");
            }
            else if (inline is not null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count && !(args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                value = args[++i];
            }
            else
            {
                return Fail($"{name} needs a value");
            }

            string? error = null;
            switch (name)
            {
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) error = "--data-dir needs a folder";
                    else o = o with { DataDir = value };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        error = $"--seed expects an integer, got '{value}'";
                    else o = o with { Seed = seed };
                    break;
                case "--window":
                    if (!TryParseSize(value, out int w, out int h))
                        error = $"--window expects WIDTHxHEIGHT (e.g. 540x960), got '{value}'";
                    else if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
                        error = $"--window sides must be between {MinWindowSide} and {MaxWindowSide} pixels, got '{value}'";
                    else o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--lang":
                    if (value.Length < 2 || value.Length > 8 || !IsAsciiLetters(value))
                        error = $"--lang expects a language code such as 'en' or 'ja', got '{value}'";
                    else o = o with { Language = value.ToLowerInvariant() };
                    break;
                case "--headless": o = o with { Headless = true }; break;
                case "--seconds":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0 || s > 1e7)
                        error = $"--seconds expects a positive number of seconds, got '{value}'";
                    else o = o with { Seconds = s };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f <= 0)
                        error = $"--frames expects a positive whole number, got '{value}'";
                    else o = o with { Frames = f };
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) error = "--screenshot needs a file name";
                    else o = o with { ScreenshotPath = value };
                    break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--mission":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) || m < 0)
                        error = $"--mission expects a mission number (0 or more), got '{value}'";
                    else o = o with { Mission = m };
                    break;
                case "--invincible": o = o with { Invincible = true }; break;
                case "--summary":
                    if (string.IsNullOrWhiteSpace(value)) error = "--summary needs a file name";
                    else o = o with { SummaryPath = value };
                    break;
                case "--scene":
                    if (string.IsNullOrWhiteSpace(value)) error = "--scene needs a scene name";
                    else o = o with { SceneName = value.Trim().ToLowerInvariant() };
                    break;
            }
            if (error is not null)
                return Fail(error);
        }

        if (o.Headless && o.ScreenshotPath is not null)
            return Fail("--screenshot needs a window and cannot be used with --headless");
        if (o.Headless && o.Fullscreen)
            return Fail("--fullscreen cannot be used with --headless");
        return new HostParseResult(o, null, false);
    }

    private static HostParseResult Fail(string message) => new(null, message, false);

    private static bool TryParseSize(string value, out int w, out int h)
    {
        w = h = 0;
        int x = value.IndexOfAny(new[] { 'x', 'X' });
        return x > 0
               && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h);
    }

    private static bool IsAsciiLetters(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiLetter(c) && c != '-' && c != '_') return false;
        return char.IsAsciiLetter(s[0]);
    }
}
