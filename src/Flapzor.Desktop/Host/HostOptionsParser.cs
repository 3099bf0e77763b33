/*
 * Turns command-line arguments into a HostOptions, or into a message saying why they were refused.
 * A static table of rows is built into one root command, which both Parse and Usage use. During
 * parsing, each option's custom parser calls its reader, and a FormatException from the reader
 * becomes a parse error. Only when there are no errors does each row copy its value into the
 * options, one after another, and then contradicting options are looked for. WriteError prints the
 * refusal from the result that Parse returned.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Flapzor.Desktop.Host;

/// <summary>What <see cref="HostOptionsParser.Parse"/> made of a command line.</summary>
public sealed record HostParseResult(HostOptions? Options, string? Error, bool HelpRequested)
{
    /// <summary>
    /// A help request is not Ok either: it has neither options nor an error, so callers tell it
    /// from a failure by HelpRequested.
    /// </summary>
    public bool Ok => Options is not null && Error is null;

    /// <summary>The parser's own result, for printing its errors and suggestions.</summary>
    internal ParseResult? Parsed { get; init; }
}

/// <summary>
/// Reads the command line with System.CommandLine. Options take their value as the next argument or
/// after '=' (<c>--seed 7</c> or <c>--seed=7</c>); flags take none. Unknown options (with the nearest
/// names suggested), missing or malformed values and contradicting options are errors whose message
/// names the option.
/// </summary>
/// <remarks>
/// Each option is one row of <see cref="Rows"/>: its name, value name, help text, how its text is read
/// and where the value lands in <see cref="HostOptions"/>. Adding an option is a property on
/// <see cref="HostOptions"/> and a row here.
/// </remarks>
public static class HostOptionsParser
{
    /// <summary>
    /// Both limits are inclusive: ParseWindow accepts a side of exactly 64 or 16384 pixels.
    /// </summary>
    public const int MaxWindowSide = 16384;
    public const int MinWindowSide = 64;

    /// <summary>
    /// The second delegate of a row gets the options so far and returns a changed copy, since
    /// HostOptions is an immutable record. Each row sets properties that no other row sets, so the
    /// order of the rows does not change the parsed result. Value names listed in a help text are
    /// plain text and must be kept in step with the reader by hand.
    /// </summary>
    private static readonly Row[] Rows =
    {
        Text("--data-dir", "DIR", "folder for preferences, saves and the log", "--data-dir needs a folder",
            (o, v) => o with { DataDir = v }),
        Value("--seed", "N", "seed of the random generator (default 0)", ParseSeed, (o, v) => o with { Seed = v }),
        Value("--window", "WxH", "window size in pixels (default 540x960)", ParseWindow,
            (o, v) => o with { WindowWidth = v.Width, WindowHeight = v.Height, WindowSizeGiven = true }),
        Flag("--fullscreen", "start in fullscreen (F11 toggles)", o => o with { Fullscreen = true }),
        Value("--lang", "CODE", "interface language (en, de, es, fr, it, ja, ko, nl, pt, ru, vi, zh)", ParseLanguage,
            (o, v) => o with { Language = v }),
        Flag("--headless", "no window: step the game at 60 Hz as fast as possible", o => o with { Headless = true }),
        Value("--seconds", "S", "quit after S seconds of game time", ParseSeconds, (o, v) => o with { Seconds = v }),
        Value("--frames", "N", "quit after N frames", ParseFrames, (o, v) => o with { Frames = v }),
        Text("--screenshot", "FILE", "save a PNG of the last frame", "--screenshot needs a file name",
            (o, v) => o with { ScreenshotPath = v }),
        Flag("--autoplay", "a passive player starts and replays missions", o => o with { Autoplay = true }),
        Value("--mission", "N", "load mission N first (0 to 9999)", ParseMission, (o, v) => o with { Mission = v }),
        Flag("--invincible", "debug: the player takes no damage", o => o with { Invincible = true }),
        Value("--clock-offset", "SECONDS", "debug: shift the game's clock by SECONDS (negative: back)", ParseClockOffset,
            (o, v) => o with { ClockOffsetSeconds = v }),
        Text("--buy-upgrade", "ID", "debug: buy the next upgrade of character ID on the menu", "--buy-upgrade needs a character id",
            (o, v) => o with { BuyUpgrade = v.Trim() }),
        Value("--backend", "URL", "keep accounts and leaderboards on the Flapzor server at URL (default: on this machine)", ParseBackend,
            (o, v) => o with { Backend = v }),
        Value("--leaderboard", "TAB", "debug: open the leaderboard on TAB (world or friends) once the menu shows", ParseLeaderboardTab,
            (o, v) => o with { LeaderboardTab = v }),
        Value("--open", "NAME", "debug: open a menu page (shop, gift, home, hangar, options) or panel (languages, credits, rate, intermission, daily, reminders, capture, missions, unlock), the gift delivery (delivery, delivery-open) or a capture-ball draw (capture-open) once the menu shows",
            ParseOpenScreen, (o, v) => o with { OpenScreen = v }),
        Value("--ads", "NETWORK", "rewarded ads: local (default), none, or fail (debug: every load fails)", ParseAds, (o, v) => o with { Ads = v }),
        Value("--take-ad-offer", "KIND", "debug: take every ad offer of KIND (coins, energy, double, revive) and watch it to the end",
            ParseAdOffer, (o, v) => o with { TakeAdOffer = v }),
        Text("--replay", "FILE", "play back a recorded run (as fast as possible with --headless)", "--replay needs a file name",
            (o, v) => o with { ReplayPath = v }),
        Value("--replay-from", "N", "with --replay in the window: run the first N frames unseen and show the rest", ParseReplayFrom,
            (o, v) => o with { ReplayFrom = v }),
        Value("--replay-speed", "X", "with --replay in the window: start watching at 1, 2 or 4 times the speed", ParseReplaySpeed,
            (o, v) => o with { ReplaySpeed = v }),
        Text("--summary", "FILE", "write a JSON summary of the run at exit", "--summary needs a file name",
            (o, v) => o with { SummaryPath = v }),
        Text("--scene", "NAME", "run a registered scene (e.g. showcase; default: the game)", "--scene needs a scene name",
            (o, v) => o with { SceneName = v.Trim().ToLowerInvariant() }),
    };

    /// <summary>Options that cannot go together, checked once every value is read.</summary>
    private static string? CheckCombination(HostOptions o)
    {
        // The first conflict found is the one reported. Frame and time limits may be given
        // together, because HostOptions.FrameLimit takes the smaller.
        if (o.Headless && o.ScreenshotPath is not null)
            return "--screenshot needs a window and cannot be used with --headless";
        if (o.Headless && o.Fullscreen)
            return "--fullscreen cannot be used with --headless";
        // Tests for null rather than zero, so "--replay-from 0" without --replay is refused too.
        if (o.ReplayPath is null && (o.ReplayFrom is not null || o.ReplaySpeed is not null))
            return "--replay-from and --replay-speed go with --replay";
        return null;
    }

    /// <summary>
    /// Must stay below Rows: static fields are initialized in the order they are written, and
    /// BuildRoot loops over Rows, which would still be null if this came first.
    /// </summary>
    private static readonly RootCommand Root = BuildRoot();

    private static readonly ParserConfiguration Configuration = new()
    {
        // "@name" is a file name like any other here, not a file of arguments.
        ResponseFileTokenReplacer = null,
    };

    /// <summary>The --help text.</summary>
    public static string Usage
    {
        get
        {
            // Runs the real help action with its output captured in a string, so the text comes
            // from the same rows that Parse reads. The text is built again on each read.
            var output = new StringWriter();
            Root.Parse(new[] { "--help" }, Configuration).Invoke(new InvocationConfiguration { Output = output, Error = output });
            return output.ToString();
        }
    }

    public static HostParseResult Parse(IReadOnlyList<string> args)
    {
        var parsed = Root.Parse(args, Configuration);
        // Help is tested before errors, so a command line that resolves to the help action is
        // reported as a help request and no option is applied.
        if (parsed.Action is HelpAction)
            return new HostParseResult(null, null, true) { Parsed = parsed };
        // Only the first message goes into Error; the whole list stays reachable through Parsed,
        // which WriteError uses.
        if (parsed.Errors.Count > 0)
            return new HostParseResult(null, parsed.Errors[0].Message, false) { Parsed = parsed };

        // Starts from the defaults, so an option that was not given keeps the value declared in
        // HostOptions.
        var o = new HostOptions();
        foreach (var row in Rows)
            o = row.Apply(parsed, o);
        // Needs the finished options, because a conflict can involve any two rows whatever order
        // they were typed in.
        var error = CheckCombination(o);
        return error is null ? new HostParseResult(o, null, false) : new HostParseResult(null, error, false) { Parsed = parsed };
    }

    /// <summary>
    /// Writes why a command line was refused: the parser's errors in its own form with the nearest
    /// option names for a mistyped one, then a pointer to --help.
    /// </summary>
    public static void WriteError(HostParseResult result, TextWriter error)
    {
        // A refused combination also carries Parsed, but with an empty error list, since the
        // library found nothing wrong. It therefore falls to the else branch, which prints Error.
        if (result.Parsed is { Errors.Count: > 0 } parsed)
        {
            // Leaves out the full help text, so that the reason is not buried; the last line of
            // this method points to --help instead.
            var action = new ParseErrorAction { ShowHelp = false, ShowTypoCorrections = true };
            action.Invoke(parsed.WithOutput(error));
        }
        else
        {
            error.WriteLine(result.Error);
        }
        error.WriteLine("Try --help for the list of options.");
    }

    /// <summary>
    /// Changes the given result's own configuration and returns that same result, so the call can
    /// be chained into Invoke.
    /// </summary>
    private static ParseResult WithOutput(this ParseResult parsed, TextWriter error)
    {
        // The error action writes to the invocation configuration of the result.
        var config = parsed.InvocationConfiguration;
        config.Output = error;
        config.Error = error;
        return parsed;
    }

    /// <summary>
    /// The loop that drops the version option runs from the end, because RemoveAt shifts the later
    /// items down and a forward loop would skip one.
    /// </summary>
    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Flapzor: an arcade plane shooter.");
        // Only --help is built in; the options below are the whole command line.
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption)
                root.Options.RemoveAt(i);
        foreach (var row in Rows)
            root.Options.Add(row.Symbol);
        return root;
    }

    // ----- rows -----

    private abstract class Row
    {
        /// <summary>
        /// This base has no type parameter, so one array can hold rows whose values have different
        /// types.
        /// </summary>
        public abstract Option Symbol { get; }
        public abstract HostOptions Apply(ParseResult parsed, HostOptions options);
    }

    /// <summary>
    /// Ties an option to the delegate that stores its value, with T keeping the reader's result and
    /// the delegate's argument the same type.
    /// </summary>
    private sealed class Row<T> : Row
    {
        private readonly Option<T> option;
        private readonly Func<HostOptions, T, HostOptions> apply;

        public Row(Option<T> option, Func<HostOptions, T, HostOptions> apply)
        {
            this.option = option;
            this.apply = apply;
        }

        public override Option Symbol => option;

        /// <summary>
        /// A missing or implicit result means the option was not typed, and the options come back
        /// unchanged; otherwise the type's default would overwrite the one in HostOptions. Parse
        /// calls this only after finding no errors, so the value read here is one the reader
        /// accepted.
        /// </summary>
        public override HostOptions Apply(ParseResult parsed, HostOptions options) =>
            parsed.GetResult(option) is not { Implicit: false } ? options : apply(options, parsed.GetValue(option)!);
    }

    /// <summary>A switch that takes no value.</summary>
    private static Row Flag(string name, string help, Func<HostOptions, HostOptions> apply)
    {
        // Zero arity keeps a flag from taking the next argument as its value. The delegate ignores
        // the bool because being present is what turns the flag on.
        var option = new Option<bool>(name) { Description = help, Arity = ArgumentArity.Zero };
        return new Row<bool>(option, (o, _) => apply(o));
    }

    /// <summary>An option with one value, read by <paramref name="read"/>, which throws <see cref="FormatException"/>
    /// with the message to show when the text does not fit.</summary>
    private static Row Value<T>(string name, string valueName, string help, Func<string, T> read, Func<HostOptions, T, HostOptions> apply)
    {
        var option = new Option<T>(name)
        {
            Description = help,
            HelpName = valueName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                // Falls back to an empty text when there is no token, so that indexing cannot
                // fail.
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                // "--data-dir --headless" is a forgotten value, not a folder named "--headless".
                if (IsOptionName(text))
                {
                    // The default returned after an error is never stored, since Parse stops at
                    // the error list before it applies any row.
                    result.AddError($"{name} needs a value, got the option '{text}'");
                    return default;
                }
                // Only FormatException becomes an error message for the user. A reader that throws
                // another type would break out of parsing, which is why the number readers use
                // TryParse, where an overflow is just a refusal.
                try
                {
                    return read(text);
                }
                catch (FormatException e)
                {
                    result.AddError(e.Message);
                    return default;
                }
            },
        };
        return new Row<T>(option, apply);
    }

    /// <summary>An option whose value is a non-blank text (a path or a name).</summary>
    private static Row Text(string name, string valueName, string help, string blankMessage, Func<HostOptions, string, HostOptions> apply) =>
        Value(name, valueName, help, text => string.IsNullOrWhiteSpace(text) ? throw new FormatException(blankMessage) : text, apply);

    /// <summary>
    /// Reads Rows while parsing, not while the table is being built, so the delegates in Rows can
    /// depend on it. A negative number such as "-5" matches no name and stays a value.
    /// </summary>
    private static bool IsOptionName(string text)
    {
        if (text is "-h" or "-?" or "--help") return true;
        // Cuts at '=' so that "--seed=7" is compared as "--seed". A text that starts with '=' is
        // compared whole.
        int eq = text.IndexOf('=');
        var name = eq > 0 ? text[..eq] : text;
        foreach (var row in Rows)
            if (row.Symbol.Name == name) return true;
        return false;
    }

    // ----- value readers -----

    private static Uri ParseBackend(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/")
            : throw new FormatException($"--backend expects an http:// or https:// address, got '{text}'");

    /// <summary>
    /// Surrounding spaces and case are ignored, so " Local " gives "local". The names are checked
    /// against a shared list but written out in the message, so a change to that list needs a
    /// change here.
    /// </summary>
    private static string ParseAds(string text) =>
        Array.IndexOf(Flapzor.Platform.RewardedAdNetworks.Names, text.Trim().ToLowerInvariant()) >= 0
            ? text.Trim().ToLowerInvariant()
            : throw new FormatException($"--ads expects local, none or fail, got '{text}'");

    private static string ParseAdOffer(string text) =>
        Array.IndexOf(Flapzor.Progression.DebugAdOffer.Kinds, text.Trim().ToLowerInvariant()) >= 0
            ? text.Trim().ToLowerInvariant()
            : throw new FormatException($"--take-ad-offer expects coins, energy, double or revive, got '{text}'");

    private static string ParseLeaderboardTab(string text) =>
        text.Trim().ToLowerInvariant() is "world" or "friends"
            ? text.Trim().ToLowerInvariant()
            : throw new FormatException($"--leaderboard expects 'world' or 'friends', got '{text}'");

    /// <summary>
    /// The message is joined from the same list that is checked, so the two cannot differ.
    /// </summary>
    private static string ParseOpenScreen(string text) =>
        Flapzor.Frontend.ScreenOpener.Names.Contains(text.Trim().ToLowerInvariant())
            ? text.Trim().ToLowerInvariant()
            : throw new FormatException($"--open expects one of {string.Join(", ", Flapzor.Frontend.ScreenOpener.Names)}, got '{text}'");

    /// <summary>
    /// Accepts a leading sign, so "-3" is a valid seed; a number outside the int range is refused.
    /// </summary>
    private static int ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
            ? seed
            : throw new FormatException($"--seed expects an integer, got '{text}'");

    private static (int Width, int Height) ParseWindow(string text)
    {
        // For "540x960" the separator is at index 3, giving 540 and 960. In "540x960x2" the second
        // part is "960x2", which is not a number, so the text is refused.
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        // Covers both a missing separator (-1) and a missing width (0). NumberStyles.None allows
        // digits only, so signs and spaces are refused.
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new FormatException($"--window expects WIDTHxHEIGHT (e.g. 540x960), got '{text}'");
        if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
            throw new FormatException($"--window sides must be between {MinWindowSide} and {MaxWindowSide} pixels, got '{text}'");
        return (w, h);
    }

    private static string ParseLanguage(string text)
    {
        // Checks only the shape of the code, not whether it is one of the languages named in the
        // help text. "pt-BR" passes and becomes "pt-br".
        if (text.Length < 2 || text.Length > 8 || !char.IsAsciiLetter(text[0]))
            throw new FormatException($"--lang expects a language code such as 'en' or 'ja', got '{text}'");
        foreach (char c in text)
            if (!char.IsAsciiLetter(c) && c != '-' && c != '_')
                throw new FormatException($"--lang expects a language code such as 'en' or 'ja', got '{text}'");
        return text.ToLowerInvariant();
    }

    /// <summary>
    /// The upper bound keeps HostOptions.FrameLimit within an int: 1e7 seconds is 600,000,000
    /// frames. A value of 1.5 becomes 90 frames.
    /// </summary>
    private static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0 && s <= 1e7
            ? s
            : throw new FormatException($"--seconds expects a positive number of seconds, got '{text}'");

    /// <summary>
    /// Digits only, so a minus sign is refused by the number style and no range check is needed; 0
    /// is accepted.
    /// </summary>
    private static int ParseReplayFrom(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int f)
            ? f
            : throw new FormatException($"--replay-from expects a frame number (0 or more), got '{text}'");

    /// <summary>
    /// A trailing lower-case 'x' is dropped, so "2x" reads as 2. The pattern has already limited
    /// the text to three digits, so int.Parse cannot fail.
    /// </summary>
    private static int ParseReplaySpeed(string text) =>
        text.Trim().TrimEnd('x') is "1" or "2" or "4"
            ? int.Parse(text.Trim().TrimEnd('x'), CultureInfo.InvariantCulture)
            : throw new FormatException($"--replay-speed expects 1, 2 or 4, got '{text}'");

    /// <summary>
    /// Zero is refused because HostLoop would count such a run as finished before its first step.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0
            ? f
            : throw new FormatException($"--frames expects a positive whole number, got '{text}'");

    /// <summary>At most about 30 years either way, so that every shifted date stays a valid date.</summary>
    public const double MaxClockOffsetSeconds = 1e9;

    /// <summary>
    /// Negative values are allowed and shift the clock back: "-3600" is one hour. The limit applies
    /// to the absolute value and is itself accepted.
    /// </summary>
    private static double ParseClockOffset(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && Math.Abs(s) <= MaxClockOffsetSeconds
            ? s
            : throw new FormatException($"--clock-offset expects a number of seconds (at most {MaxClockOffsetSeconds:0} either way), got '{text}'");

    /// <summary>
    /// Mission 0 is valid, so only numbers below zero and texts that are not an int are refused.
    /// </summary>
    private static int ParseMission(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) && m >= 0
            ? m
            : throw new FormatException($"--mission expects a mission number (0 or more), got '{text}'");
}
