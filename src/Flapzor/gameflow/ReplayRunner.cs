using System.Diagnostics;
using System.Globalization;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;

namespace Flapzor.GameFlow;

/// <summary>
/// What a replay's header means to the game: the version it is stamped with, the data-folder files a run
/// starts from, and the run's settings (mission, autoplay, language, window...) as the game's options.
/// </summary>
public static class ReplayStart
{
    /// <summary>The version replays are stamped with and checked against.</summary>
    public static string GameVersion => typeof(GameContext).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The data folder's files besides the preferences that a run reads and that change what it does.</summary>
    public static readonly string[] StateFiles =
    {
        DeviceIdentity.FileName,
        LocalGameBackend.FileName,
        LocalGameBackend.FileName + "-journal",
        LocalGameBackend.FileName + "-wal",
    };

    /// <summary>State files larger than this are left out of a replay (its run then starts without them).</summary>
    public const long MaxStateFileBytes = 4 * 1024 * 1024;

    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>The <see cref="StateFiles"/> present in <paramref name="dataFolder"/>, base64 by name.</summary>
    public static Dictionary<string, string> ReadStateFiles(string dataFolder)
    {
        var files = new Dictionary<string, string>();
        foreach (var name in StateFiles)
        {
            var path = Path.Combine(dataFolder, name);
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) continue;
                if (info.Length > MaxStateFileBytes)
                {
                    Log.Warning($"Replay: {name} is {info.Length} bytes, too large to keep with the replay");
                    continue;
                }
                files[name] = Convert.ToBase64String(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Replay: {name} could not be read: {e.Message}");
            }
        }
        return files;
    }

    /// <summary>
    /// Puts the recorded run's stored state into the empty folder <paramref name="folder"/>: the preferences and,
    /// with <paramref name="withFiles"/>, the other state files (only the known names: a replay names no path).
    /// </summary>
    public static void WriteStartState(Replay replay, string folder, bool withFiles = true)
    {
        if (replay.Header.Preferences is string stored)
            File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), stored);
        if (!withFiles)
            return;
        foreach (var (name, content) in replay.Header.Files)
        {
            if (Array.IndexOf(StateFiles, name) < 0) continue;
            byte[] bytes;
            try { bytes = Convert.FromBase64String(content); }
            catch (FormatException) { Log.Warning($"Replay: the stored {name} is not readable; the run starts without it"); continue; }
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
    }

    private static string? Setting(ReplayHeader header, string key) =>
        header.Settings.TryGetValue(key, out var v) ? v : null;

    /// <summary>The window size the run was recorded at (the screens lay out by it), or the default portrait window.</summary>
    public static (int Width, int Height) WindowOf(ReplayHeader header)
    {
        if (Setting(header, "window") is string w && w.Split('x') is [var a, var b]
            && int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384)
            return (width, height);
        return (DefaultWindowWidth, DefaultWindowHeight);
    }

    /// <summary>The mission the run loaded first, or null.</summary>
    public static int? MissionOf(ReplayHeader header) =>
        Setting(header, "mission") is string m && int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out var mi) ? mi : null;

    /// <summary>The rewarded-ad network the run used.</summary>
    public static string AdsOf(ReplayHeader header) => Setting(header, "ads") ?? "local";

    /// <summary>The game's options of the recorded run.</summary>
    public static GameOptions GameOptionsOf(ReplayHeader header) => new()
    {
        Seed = header.Seed,
        Autoplay = Setting(header, "autoplay") == "1",
        Invincible = Setting(header, "invincible") == "1",
        MissionIndex = MissionOf(header),
        BuyUpgrade = Setting(header, "buy-upgrade"),
        LeaderboardTab = Setting(header, "leaderboard"),
        OpenScreen = Setting(header, "open"),
        LanguageCode = Setting(header, "lang"),
        TakeAdOffer = Setting(header, "take-ad-offer"),
        PlayIntro = Setting(header, "intro") == "1",
    };

    /// <summary>
    /// Why a run with these settings cannot stand for a score, or null: a debug rule change (no damage),
    /// a mission the game cannot play, a language or ad network the game does not have.
    /// </summary>
    public static string? ScoreRefusal(ReplayHeader header)
    {
        if (Setting(header, "invincible") == "1")
            return "the run was played invincible (a debug option)";
        if (MissionOf(header) is int m && !MissionRange.Contains(m))
            return "the run names a mission outside the game";
        if (Setting(header, "mission") is not null && MissionOf(header) is null)
            return "the run names a mission that is not a number";
        if (Setting(header, "lang") is string code && !IsKnownLanguage(code))
            return "the run names a language the game does not have";
        if (Array.IndexOf(RewardedAdNetworks.Names, AdsOf(header)) < 0)
            return "the run names an ad network the game does not have";
        return null;
    }

    private static bool IsKnownLanguage(string code)
    {
        var file = LocalizationManager.FileNameOf(code);
        foreach (var (known, _) in LocalizationManager.Languages)
            if (known == file)
                return true;
        return false;
    }
}

/// <summary>
/// A replay played into a run: before each frame it moves the run's clock as it moved when recorded and
/// puts that frame's recorded input (and screen size) in place of whatever the host wrote.
/// </summary>
public sealed class ReplayFeed
{
    private readonly IEnumerator<byte[]> frames;

    public ReplayFeed(Replay replay)
    {
        Clock = new ReplayClock(replay);
        frames = replay.InputFramesInOrder().GetEnumerator();
    }

    /// <summary>The run's clock: give it to the game in place of the machine's.</summary>
    public ReplayClock Clock { get; }

    /// <summary>Called once per frame, after the host wrote the input and before the scene steps.</summary>
    public void BeforeStep(InputState input)
    {
        Clock.Advance();
        if (!frames.MoveNext())
            return;
        using var r = new BinaryReader(new MemoryStream(frames.Current, writable: false));
        input.ReadFrame(r);
        Screen.SetSize(input.ScreenWidth, input.ScreenHeight);
    }
}

/// <summary>What a replayed run did.</summary>
public sealed class ReplayRunResult
{
    /// <summary>A statistic the replayed run posted, in order.</summary>
    public readonly record struct Post(string Statistic, int Value, string? Aircraft);

    public int Frames { get; init; }

    /// <summary>True when every frame asked for was stepped; false when the run failed or ran out of time.</summary>
    public bool Completed { get; init; }

    /// <summary>Why the run stopped before its end, or null.</summary>
    public string? Failure { get; init; }

    public required GameRunStats Stats { get; init; }

    public required IReadOnlyList<Post> Posts { get; init; }

    /// <summary>Mean and worst time of one frame step, in milliseconds.</summary>
    public double MeanStepMs { get; init; }
    public double WorstStepMs { get; init; }

    /// <summary>Processor time the run's thread used, in milliseconds.</summary>
    public double CpuMs { get; init; }
}

/// <summary>Bounds of one replayed run.</summary>
public sealed record ReplayRunLimits
{
    /// <summary>Frames stepped at most (the replay's own length when smaller).</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Wall time the run may take; it stops, not completed, when it is over.</summary>
    public TimeSpan? TimeLimit { get; init; }

    public CancellationToken Cancel { get; init; }
}

/// <summary>
/// Plays a replay headless, as fast as the machine goes, the same way the host steps a run: the loading
/// scene, then the scene it loads, 1/60 s a frame, saves written at the end of each frame. No window,
/// sound or outside service is used; the run's backend is the local one of its own folder, and what it
/// posts is noted. The host runs `--replay --headless` with it, and the leaderboard server checks scores with it.
/// </summary>
public static class ReplayRunner
{
    public const float FixedStep = 1f / 60f;

    /// <summary>Frames between checks of the time limit and the cancellation.</summary>
    private const int CheckEvery = 256;

    /// <summary>
    /// Replays in <paramref name="dataFolder"/>, which already holds the run's start state, with
    /// <paramref name="prefs"/> over it. Never throws for the run's sake: a failure inside comes back as
    /// <see cref="ReplayRunResult.Failure"/>.
    /// </summary>
    public static ReplayRunResult Run(Replay replay, string dataFolder, PreferenceStore prefs, ReplayRunLimits? limits = null)
    {
        limits ??= new ReplayRunLimits();
        var header = replay.Header;
        int frameLimit = Math.Max(0, limits.FrameLimit is int l ? Math.Min(l, header.Frames) : header.Frames);
        var (width, height) = ReplayStart.WindowOf(header);
        var posts = new List<ReplayRunResult.Post>();
        GameContext? game = null;
        Scene? scene = null;
        int frames = 0;
        long stepTicks = 0, worstTicks = 0;
        string? failure = null;
        var started = Stopwatch.GetTimestamp();
        var cpuStart = ThreadCpu();
        // The calling thread's scene and screen are its own again afterwards.
        var outerScene = Scene.Current;
        var (outerWidth, outerHeight) = (Screen.width, Screen.height);
        try
        {
            Screen.SetSize(width, height);
            var feed = new ReplayFeed(replay);
            var platform = new GamePlatform(dataFolder, null);
            platform.Backend = new NotingBackend(platform.Backend, posts);
            platform.RewardedAds = RewardedAdNetworks.Create(ReplayStart.AdsOf(header)) ?? platform.RewardedAds;
            var audio = new NullAudioDevice();
            var haptics = new NullHaptics();
            game = new GameContext(prefs, feed.Clock, audio, haptics, ReplayStart.GameOptionsOf(header), platform);
            Scene? pending = null;
            scene = LoadingScene.Build(game, next => pending = next);
            Attach(scene, prefs, audio, haptics, feed.Clock, width, height);
            Scene.Current = scene;
            var input = scene.Input;
            while (frames < frameLimit)
            {
                if (frames % CheckEvery == 0)
                {
                    if (limits.Cancel.IsCancellationRequested)
                    {
                        failure = "the check was cancelled";
                        break;
                    }
                    if (limits.TimeLimit is TimeSpan most && Stopwatch.GetElapsedTime(started) > most)
                    {
                        failure = $"the run took longer than {most.TotalSeconds:0.#} s to replay (stopped at frame {frames} of {frameLimit})";
                        break;
                    }
                }
                input.BeginFrame();
                Scene.Current = scene;
                feed.BeforeStep(input);
                long t0 = Stopwatch.GetTimestamp();
                scene.Step(FixedStep);
                long t = Stopwatch.GetTimestamp() - t0;
                stepTicks += t;
                if (t > worstTicks) worstTicks = t;
                frames++;
                prefs.FlushDeferred();
                if (pending is { } next && next != scene)
                {
                    pending = null;
                    var old = scene;
                    Attach(next, prefs, audio, haptics, feed.Clock, width, height);
                    next.Input = input;
                    old.Unload();
                    scene = next;
                    Scene.Current = next;
                }
            }
        }
        catch (Exception e)
        {
            failure = $"the run failed at frame {frames}: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            try { scene?.Unload(); }
            catch (Exception e) { failure ??= "the run could not be closed: " + e.Message; }
            if (game?.Platform.Backend is IDisposable backend)
                backend.Dispose();
            Scene.Current = outerScene;
            Screen.SetSize(outerWidth, outerHeight);
        }
        return new ReplayRunResult
        {
            Frames = frames,
            Completed = failure is null && frames == frameLimit,
            Failure = failure,
            Stats = game?.Stats ?? new GameRunStats(),
            Posts = posts,
            MeanStepMs = frames == 0 ? 0 : stepTicks * 1000.0 / Stopwatch.Frequency / frames,
            WorstStepMs = worstTicks * 1000.0 / Stopwatch.Frequency,
            CpuMs = (ThreadCpu() - cpuStart).TotalMilliseconds,
        };
    }

    /// <summary>
    /// Replays a run from outside (a posted score): in a scratch folder of its own holding only the recorded
    /// preferences (no file the replay carries is written), with the game's log lines kept quiet, and the
    /// folder deleted after. <paramref name="scratchRoot"/> is where the folder is made (the temporary files by default).
    /// </summary>
    public static ReplayRunResult RunChecked(Replay replay, ReplayRunLimits? limits = null, string? scratchRoot = null)
    {
        var folder = Path.Combine(scratchRoot ?? Path.GetTempPath(), "flapzor-check-" + Guid.NewGuid().ToString("N")[..12]);
        using var quiet = Log.Silence();
        try
        {
            Directory.CreateDirectory(folder);
            ReplayStart.WriteStartState(replay, folder, withFiles: false);
            var prefs = new PreferenceStore(folder) { DeferSaves = true };
            return Run(replay, folder, prefs, limits);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void Attach(Scene scene, PreferenceStore prefs, IAudioDevice audio, IHaptics haptics, IClock clock, int width, int height)
    {
        scene.Input.SetScreen(width, height, InputState.DefaultDpi);
        scene.SetService(prefs);
        scene.SetService(audio);
        scene.SetService(haptics);
        scene.SetService(clock);
    }

    private static TimeSpan ThreadCpu()
    {
        // The calling thread's processor time; where the platform does not tell it, the process's.
        try
        {
            return CurrentThreadCpu.Read();
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return Process.GetCurrentProcess().TotalProcessorTime;
        }
    }

    /// <summary>The backend of a replayed run: the run's own local backend, noting each statistic posted.</summary>
    private sealed class NotingBackend(IGameBackend inner, List<ReplayRunResult.Post> posts) : IGameBackend, IDisposable
    {
        public bool IsOnline => inner.IsOnline;

        public void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
            inner.LoginWithCustomId(titleId, customId, createAccount, onSuccess, onError);

        public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
            inner.UpdateUserTitleDisplayName(displayName, onSuccess, onError);

        public void UpdatePlayerStatistics(string statisticName, int value, Action onSuccess, Action<BackendError> onError, StatisticDetails? details = null)
        {
            posts.Add(new ReplayRunResult.Post(statisticName, value, details?.Aircraft));
            inner.UpdatePlayerStatistics(statisticName, value, onSuccess, onError, details);
        }

        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            inner.GetLeaderboard(statisticName, startPosition, maxResultsCount, onSuccess, onError);

        public void GetFriendLeaderboard(string statisticName, int startPosition, int maxResultsCount, bool includeFacebookFriends, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            inner.GetFriendLeaderboard(statisticName, startPosition, maxResultsCount, includeFacebookFriends, onSuccess, onError);

        public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            inner.GetLeaderboardAroundPlayer(statisticName, maxResultsCount, onSuccess, onError);

        public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
            inner.LinkFacebookAccount(accessToken, forceLink, onSuccess, onError);

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}

/// <summary>The processor time of the calling thread, from the operating system (Linux: the thread's clock).</summary>
internal static class CurrentThreadCpu
{
    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static TimeSpan Read()
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException();
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0)
            throw new InvalidOperationException("clock_gettime failed");
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }
}
