/*
 * Pins down how command-line arguments become HostOptions, and which message a bad one gives. Most
 * tests call HostOptionsParser.Parse directly and need no files, window or game; the Ok helper
 * unwraps the parses that should succeed. The last test goes through HostApp.Run with string
 * writers in place of the console, to check the exit codes and which writer gets the text.
 * Messages are matched by fragment, so wording outside the fragment may change freely.
 */
using Flapzor.Desktop.Host;

namespace Flapzor.Desktop.Tests.Host;

public class HostOptionsParserTests
{
    /// <summary>
    /// Checks success before touching Options and passes the parser's error as the assertion
    /// message, so an unexpected refusal shows its reason instead of a null reference.
    /// </summary>
    private static HostOptions Ok(params string[] args)
    {
        var r = HostOptionsParser.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_is_a_windowed_run_of_the_game()
    {
        var o = Ok();
        Assert.Equal(HostOptions.Default, o);
        Assert.Equal("game", o.SceneName);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.Headless);
        // Null means that neither --frames nor --seconds was given.
        Assert.Null(o.FrameLimit);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Values that are easy to misread: a path with a space stays whole, -42 is taken as a
        // number and not as an option, and the language and scene names come back in lower case.
        var o = Ok("--data-dir", "/tmp/x y", "--seed", "-42", "--window", "800x600", "--lang", "JA", "--headless",
            "--frames", "600", "--autoplay", "--mission", "3", "--invincible", "--summary", "s.json", "--scene", "Showcase");
        Assert.Equal("/tmp/x y", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("ja", o.Language);
        Assert.True(o.Headless && o.Autoplay && o.Invincible);
        Assert.Equal(600, o.Frames);
        Assert.Equal(3, o.Mission);
        Assert.Equal("s.json", o.SummaryPath);
        Assert.Equal("showcase", o.SceneName);

        Assert.Equal(-5400.5, Ok("--clock-offset", "-5400.5").ClockOffsetSeconds);

        var b = Ok("--backend", "http://127.0.0.1:5080/game?x=1", "--leaderboard", "World");
        Assert.Equal(new Uri("http://127.0.0.1:5080/game/"), b.Backend); // a base address: query dropped, a slash added
        Assert.Equal("world", b.LeaderboardTab);

        // Without --ads the value is "local", not null. A given value is lowered like the
        // language, so "None" becomes "none".
        Assert.Equal("local", Ok().Ads);
        var a = Ok("--ads", "None", "--take-ad-offer", "revive");
        Assert.Equal(("none", "revive"), (a.Ads, a.TakeAdOffer));

        // The same options also accept their value after an equals sign in one argument.
        var w = Ok("--fullscreen", "--screenshot=out.png", "--seconds=2.5", "--seed=7");
        Assert.True(w.Fullscreen);
        Assert.Equal("out.png", w.ScreenshotPath);
        Assert.Equal(2.5, w.Seconds);
        Assert.Equal(7, w.Seed);
    }

    /// <summary>
    /// Seconds convert at 60 frames each: 2 s is 120 and 1.5 s is 90, which beats 900 frames. 0.01
    /// s would be 0.6 of a frame and gives 1, so a positive time never turns into a limit of zero.
    /// Ten seconds would be 600 frames, so 30 wins there, and the order of the two options does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "100" }, 100)]
    [InlineData(new[] { "--seconds", "2" }, 120)]
    [InlineData(new[] { "--seconds", "0.01" }, 1)]
    [InlineData(new[] { "--seconds", "10", "--frames", "30" }, 30)]
    [InlineData(new[] { "--frames", "900", "--seconds", "1.5" }, 90)]
    public void The_frame_limit_is_the_earlier_of_frames_and_seconds(string[] args, int expected)
    {
        Assert.Equal(expected, Ok(args).FrameLimit);
    }

    /// <summary>
    /// The cases go beyond plain typing errors. 99999999999 does not fit an int, NaN is a double
    /// but not a positive one, and 1e12 is a number yet too large an offset. "localhost:5080" reads
    /// as an address whose scheme is "localhost", hence the demand for http or https. An option
    /// name is not swallowed as the value of the option before it. The last ones are valid alone
    /// and fail only in combination, such as --fullscreen with --headless or --replay-from without
    /// --replay.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'")]
    [InlineData(new[] { "stray" }, "Unrecognized command or argument 'stray'")]
    [InlineData(new[] { "--seed" }, "Required argument missing for option: '--seed'")]
    [InlineData(new[] { "--seed", "--headless" }, "--seed needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value, got the option '--headless'")]
    [InlineData(new[] { "--scene", " " }, "--scene needs a scene name")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed expects an integer")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed expects an integer")]
    [InlineData(new[] { "--frames", "0" }, "--frames expects a positive")]
    [InlineData(new[] { "--frames", "-3" }, "--frames expects a positive")]
    [InlineData(new[] { "--seconds", "abc" }, "--seconds expects a positive")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds expects a positive")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds expects a positive")]
    [InlineData(new[] { "--window", "800" }, "--window expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "800x" }, "--window expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "-800x600" }, "--window expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x10" }, "--window sides must be between")]
    [InlineData(new[] { "--lang", "1" }, "--lang expects a language code")]
    [InlineData(new[] { "--mission", "x" }, "--mission expects a mission number")]
    [InlineData(new[] { "--clock-offset", "soon" }, "--clock-offset expects a number of seconds")]
    [InlineData(new[] { "--clock-offset", "1e12" }, "--clock-offset expects a number of seconds")]
    [InlineData(new[] { "--backend", "ftp://example.org/" }, "--backend expects an http:// or https:// address")]
    [InlineData(new[] { "--backend", "localhost:5080" }, "--backend expects an http:// or https:// address")]
    [InlineData(new[] { "--leaderboard", "moon" }, "--leaderboard expects 'world' or 'friends'")]
    [InlineData(new[] { "--ads", "admob" }, "--ads expects local, none or fail")]
    [InlineData(new[] { "--take-ad-offer", "gems" }, "--take-ad-offer expects coins, energy, double or revive")]
    [InlineData(new[] { "--headless=yes" }, "Unrecognized command or argument 'yes'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--scene=" }, "Required argument missing for option: '--scene'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--headless", "--fullscreen" }, "--fullscreen cannot be used with --headless")]
    [InlineData(new[] { "--replay-from", "600" }, "--replay-from and --replay-speed go with --replay")]
    [InlineData(new[] { "--replay", "a.flzreplay", "--replay-speed", "3" }, "--replay-speed expects 1, 2 or 4")]
    [InlineData(new[] { "--replay", "a.flzreplay", "--replay-from", "-5" }, "--replay-from")]
    public void Bad_values_are_errors_that_name_the_option(string[] args, string message)
    {
        var r = HostOptionsParser.Parse(args);
        Assert.False(r.Ok);
        // A refused line yields no options at all, so a caller cannot go on with a half-read set.
        Assert.Null(r.Options);
        Assert.Contains(message, r.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for(string arg)
    {
        // Help is recognised after other options too, not just as the first argument.
        Assert.True(HostOptionsParser.Parse(new[] { "--seed", "1", arg }).HelpRequested);
        foreach (var name in new[] { "--data-dir", "--seed", "--window", "--fullscreen", "--lang", "--headless", "--seconds", "--frames",
                     "--screenshot", "--autoplay", "--mission", "--invincible", "--summary", "--scene" })
            Assert.Contains(name, HostOptionsParser.Usage);
    }

    [Fact]
    public void A_bad_command_line_exits_with_code_2_and_a_message()
    {
        // Each call gets a fresh error writer, so a message from an earlier call cannot satisfy a
        // later check.
        var err = new StringWriter();
        Assert.Equal(2, HostApp.Run(new[] { "--frames", "many" }, new StringWriter(), err));
        Assert.Contains("--frames expects a positive whole number, got 'many'", err.ToString());

        // A mistyped option is answered with the nearest names.
        err = new StringWriter();
        Assert.Equal(2, HostApp.Run(new[] { "--sede", "3" }, new StringWriter(), err));
        Assert.Contains("'--sede' was not matched. Did you mean", err.ToString());
        Assert.Contains("--seed", err.ToString());
        Assert.Contains("Try --help", err.ToString());

        // "nowhere" is a well-formed name, so it is refused only when looked up among the known
        // scenes. The exit code is still 2, and the message lists names that would work.
        err = new StringWriter();
        Assert.Equal(2, HostApp.Run(new[] { "--scene", "nowhere", "--headless" }, new StringWriter(), err));
        Assert.Contains("unknown scene 'nowhere'", err.ToString());
        Assert.Contains("showcase", err.ToString());

        // Help that was asked for is no error: it goes to the output writer and the code is 0.
        var output = new StringWriter();
        Assert.Equal(0, HostApp.Run(new[] { "--help" }, output, new StringWriter()));
        Assert.Contains("Usage", output.ToString());
    }
}
