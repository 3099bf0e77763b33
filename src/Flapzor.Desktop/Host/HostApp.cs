using Flapzor.Engine;

namespace Flapzor.Desktop.Host;

/// <summary>
/// A whole run: read the command line, open the data folder, the log and the preferences, build the
/// scene, run it in the window or headless, then save the preferences and write the summary.
/// Exit codes: 0 done, 1 a failure (logged; a save that failed counts), 2 a bad command line or a data
/// folder that cannot be used or is in use, 130 stopped by SIGINT or SIGTERM; the game may ask for its own.
/// </summary>
public static class HostApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitInterrupted = 130;

    private static int handlersInstalled;
    private static volatile HostContext? running;
    private static readonly List<IDisposable> signals = new();

    private static void OnStopSignal(System.Runtime.InteropServices.PosixSignalContext signal)
    {
        var context = running;
        if (context is null || context.ExitRequested) return; // not running, or asked twice: the default stop
        signal.Cancel = true;
        Log.Info($"{signal.Signal}: ending the run after this frame");
        context.RequestExit(ExitInterrupted);
    }

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;

        var parsed = HostOptionsParser.Parse(args);
        if (parsed.HelpRequested)
        {
            stdout.Write(HostOptionsParser.Usage);
            return ExitOk;
        }
        if (!parsed.Ok)
        {
            HostOptionsParser.WriteError(parsed, stderr);
            return ExitUsage;
        }
        var options = parsed.Options!;
        Replay? replay = null;
        string? replayFolder = null;
        if (options.ReplayPath is string replayPath)
        {
            replay = Flapzor.Engine.Replay.TryLoad(replayPath, ReplaySession.GameVersion, out var replayError);
            if (replay is null)
            {
                stderr.WriteLine("flapzor: --replay: " + replayError);
                return ExitUsage;
            }
            // The run starts again from the preferences it found, in a scratch folder of its own, so
            // the player's progress is neither read nor changed by watching it.
            options = ReplaySession.OptionsFor(replay, options);
            replayFolder = Path.Combine(Path.GetTempPath(), "flapzor-replay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(replayFolder);
            ReplaySession.WriteStartState(replay, replayFolder);
            options = options with { DataDir = replayFolder };
        }
        try { return RunOptions(options, replay, stdout, stderr); }
        finally
        {
            if (replayFolder is not null)
            {
                try { Directory.Delete(replayFolder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a scratch folder in the temporary files */ }
            }
        }
    }

    private static int RunOptions(HostOptions options, Replay? replay, TextWriter stdout, TextWriter stderr)
    {
        if (!SceneRegistry.IsRegistered(options.SceneName))
        {
            stderr.WriteLine(options.SceneName == HostOptions.DefaultSceneName
                ? "flapzor: the game scene is not part of this build; available scenes: " + string.Join(", ", SceneRegistry.Names)
                : $"flapzor: unknown scene '{options.SceneName}'; available scenes: " + string.Join(", ", SceneRegistry.Names));
            return ExitUsage;
        }
        if (SceneRegistry.Check(options.SceneName, options) is string refused)
        {
            stderr.WriteLine("flapzor: " + refused);
            stderr.WriteLine("Try --help for the list of options.");
            return ExitUsage;
        }

        // A folder given on the command line is used as given or not at all: falling back to the
        // player's own folder could overwrite real progress.
        string dataFolder;
        if (options.DataDir is not null)
        {
            var chosen = DataFolder.TryUse(options.DataDir, out var folderError);
            if (chosen is null)
            {
                stderr.WriteLine($"flapzor: --data-dir {options.DataDir} cannot be used: {folderError}");
                return ExitUsage;
            }
            dataFolder = chosen;
        }
        else
        {
            dataFolder = DataFolder.Resolve();
        }

        // One running game per data folder: a second one would race the first one's saves.
        using var folderLock = DataFolderLock.TryAcquire(dataFolder, out var holder);
        if (folderLock is null)
        {
            stderr.WriteLine($"flapzor: the data folder {dataFolder} is in use by {holder}; close that game or choose another --data-dir");
            return ExitUsage;
        }

        InstallCrashHandlers();
        MonoGameAudioDevice.PrepareNativeAudio();
        Log.Configure(dataFolder);
        Log.Info($"Flapzor starting: scene '{options.SceneName}', {(options.Headless ? "headless" : "window")}, data folder {dataFolder}");

        var summary = new RunSummary();
        PreferenceStore? prefs = null;
        ReplaySession? replaySession = null;
        int exitCode;
        try
        {
            // Saves asked for during a frame are written once, when the frame is over.
            prefs = new PreferenceStore(dataFolder) { DeferSaves = true };
            if (options.SceneName == HostOptions.DefaultSceneName)
                replaySession = replay is not null ? ReplaySession.Play(replay) : ReplaySession.Record(options, ClockFor(options), StoredPreferences(prefs), ReplaySession.ReadStateFiles(dataFolder));
            exitCode = options.Headless
                ? replay is not null ? RunReplayHeadless(options, replay, dataFolder, prefs, summary) : RunHeadless(options, dataFolder, prefs, summary, replaySession)
                : RunWindow(options, dataFolder, prefs, summary, replaySession);
        }
        catch (Exception e)
        {
            Log.Error("Fatal error, the run stops: " + e);
            exitCode = ExitFailure;
        }

        try
        {
            if (prefs is not null)
            {
                prefs.DeferSaves = false;
                prefs.FlushDeferred(force: true);
                prefs.Save();
            }
        }
        catch (Exception e)
        {
            Log.Error("Preferences could not be saved at exit", e);
        }
        if (prefs is { FailedSaves: > 0 })
        {
            Log.Error($"{prefs.FailedSaves} save(s) of the preferences failed ({prefs.FirstSaveError}); " +
                      (prefs.HasUnsavedChanges ? "the progress of this run is lost" : "the last one worked"));
            if (exitCode == ExitOk) exitCode = ExitFailure;
        }

        if (replaySession is { IsPlayback: false })
        {
            try
            {
                summary.Collect();
                replaySession.SaveRecorded(dataFolder, summary.Frames, summary.Score);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The replay of this run could not be saved: " + e.Message);
            }
        }

        summary.ExitCode = exitCode;
        if (options.SummaryPath is not null && !summary.Write(options.SummaryPath) && exitCode == ExitOk)
            exitCode = summary.ExitCode = ExitFailure;
        Log.Info($"Flapzor exiting with code {exitCode}");
        Log.Close();
        return exitCode;
    }

    /// <summary>The preferences file as the run found it, or null when there is none.</summary>
    private static string? StoredPreferences(PreferenceStore prefs)
    {
        try { return prefs.FilePath is string p && File.Exists(p) ? File.ReadAllText(p) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The stored preferences could not be read for the replay: " + e.Message);
            return null;
        }
    }

    /// <summary>The machine's clock, shifted by --clock-offset when given.</summary>
    private static IClock ClockFor(HostOptions options)
    {
        if (options.ClockOffsetSeconds == 0)
            return SystemClock.Instance;
        Log.Info($"Clock shifted by {options.ClockOffsetSeconds} s");
        return new OffsetClock(SystemClock.Instance, TimeSpan.FromSeconds(options.ClockOffsetSeconds));
    }

    private static int RunHeadless(HostOptions options, string dataFolder, PreferenceStore prefs, RunSummary summary, ReplaySession? replay)
    {
        var context = new HostContext(options, dataFolder, prefs, new NullAudioDevice(), new NullHaptics(), (IClock?)replay?.Clock ?? ClockFor(options), summary) { Replay = replay };
        running = context;
        try { return HeadlessHost.Run(context); }
        finally { running = null; }
    }

    /// <summary>--replay with --headless: the recorded run stepped by the game's replay runner, the one the leaderboard server checks scores with.</summary>
    private static int RunReplayHeadless(HostOptions options, Replay replay, string dataFolder, PreferenceStore prefs, RunSummary summary)
    {
        var result = Flapzor.GameFlow.ReplayRunner.Run(replay, dataFolder, prefs, new Flapzor.GameFlow.ReplayRunLimits { FrameLimit = options.FrameLimit });
        GameSceneEntry.CopyStats(result.Stats, summary);
        summary.Frames = result.Frames;
        summary.MeanFrameMs = result.MeanStepMs;
        summary.WorstFrameMs = result.WorstStepMs;
        Log.Info($"Replay done: {result.Frames} frames, mean step {result.MeanStepMs:0.000} ms, worst {result.WorstStepMs:0.000} ms");
        if (result.Failure is string why)
        {
            Log.Error("The replay stopped: " + why);
            return ExitFailure;
        }
        return ExitOk;
    }

    private static int RunWindow(HostOptions options, string dataFolder, PreferenceStore prefs, RunSummary summary, ReplaySession? replay)
    {
        // Before the window and its GL context exist: the driver reads it when the context is made.
        GlThread.Apply();
        Log.Info("Graphics: " + GlThread.Decision);
        var audio = new MonoGameAudioDevice();
        var haptics = new GamepadHaptics();
        var context = new HostContext(options, dataFolder, prefs, audio, haptics, (IClock?)replay?.Clock ?? ClockFor(options), summary) { Replay = replay };
        using var fonts = Flapzor.Desktop.Text.FontLibrary.Load();
        if (options.Language is not null) fonts.Language = options.Language;
        context.Fonts = fonts;
        running = context;
        try
        {
            using var game = new FlapzorGame(context, haptics);
            game.Run();
            return game.ExitCode; // a failure inside the window is logged there

        }
        finally
        {
            running = null;
            audio.Dispose();
            haptics.Stop();
        }
    }

    private static void InstallCrashHandlers()
    {
        if (Interlocked.Exchange(ref handlersInstalled, 1) != 0) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Log.Error("Unhandled exception" + (e.IsTerminating ? " (terminating)" : "") + ": " + e.ExceptionObject);
            Log.Close();
        };
        // Ctrl+C (or a polite kill) ends the run after the current frame, so the preferences and the
        // summary are still written; a second one stops the process at once.
        signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnStopSignal));
        signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnStopSignal));
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Error("Unobserved task exception: " + e.Exception);
            e.SetObserved();
        };
    }
}
