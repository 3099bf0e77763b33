using System.Globalization;
using Flapzor.Engine;
using Flapzor.GameFlow;

namespace Flapzor.Desktop.Host;

/// <summary>
/// The replay of a game run: recording, it notes each frame's input and clock step and saves the run to
/// the data folder's "Replays" when it ends (the last few and the best are kept); replaying, it puts the
/// recorded input over whatever the host wrote and moves the clock as it moved then.
/// </summary>
public sealed class ReplaySession
{
    public const string FolderName = "Replays";
    public const string BestFileName = "best" + Replay.FileExtension;
    /// <summary>Recent replays kept besides the best one.</summary>
    public const int RecentKept = 5;

    private readonly MemoryStream frameBytes = new(256);
    private readonly BinaryWriter frameWriter;
    private readonly ReplayFeed? playback;

    private ReplaySession(Replay replay, ReplayClock clock, ReplayFeed? feed)
    {
        Replay = replay;
        Clock = clock;
        IsPlayback = feed is not null;
        frameWriter = new BinaryWriter(frameBytes);
        playback = feed;
    }

    public Replay Replay { get; }
    public ReplayClock Clock { get; }
    public bool IsPlayback { get; }

    /// <summary>The version replays are stamped with and checked against.</summary>
    public static string GameVersion => ReplayStart.GameVersion;

    /// <summary>The data folder's files besides the preferences that a run reads and that change what it does.</summary>
    public static IReadOnlyList<string> StateFiles => ReplayStart.StateFiles;

    /// <summary>The state files present in <paramref name="dataFolder"/>, base64 by name.</summary>
    public static Dictionary<string, string> ReadStateFiles(string dataFolder) => ReplayStart.ReadStateFiles(dataFolder);

    /// <summary>Puts the recorded run's stored state into the empty folder <paramref name="scratch"/>.</summary>
    public static void WriteStartState(Replay replay, string scratch) => ReplayStart.WriteStartState(replay, scratch);

    /// <summary>
    /// The run recorded so far, as it goes with a posted score: the frames up to now and the stored
    /// preferences it started from, without the device's id (it signs the player in) or the local accounts;
    /// the run plays the same without them.
    /// </summary>
    public Replay RunSoFar()
    {
        var copy = Replay.Copy(score: 0);
        copy.Header = copy.Header with { Files = new Dictionary<string, string>() };
        return copy;
    }

    /// <summary>Starts recording a run of <paramref name="options"/> that found <paramref name="preferences"/> (and <paramref name="files"/>) stored.</summary>
    public static ReplaySession Record(HostOptions options, IClock clock, string? preferences, Dictionary<string, string>? files = null)
    {
        var replayClock = new ReplayClock(clock);
        var header = new ReplayHeader
        {
            GameVersion = GameVersion,
            Seed = options.Seed,
            StartUtcTicks = replayClock.UtcNow.Ticks,
            UtcOffsetMinutes = replayClock.UtcOffsetMinutes,
            Settings = SettingsOf(options),
            Preferences = preferences,
            Files = files ?? new(),
        };
        return new ReplaySession(new Replay(header), replayClock, feed: null);
    }

    public static ReplaySession Play(Replay replay)
    {
        var feed = new ReplayFeed(replay);
        return new ReplaySession(replay, feed.Clock, feed);
    }

    /// <summary>What of the command line shapes the run, by option name.</summary>
    internal static Dictionary<string, string> SettingsOf(HostOptions o)
    {
        var s = new Dictionary<string, string>
        {
            ["window"] = o.WindowWidth.ToString(CultureInfo.InvariantCulture) + "x" + o.WindowHeight.ToString(CultureInfo.InvariantCulture),
            ["ads"] = o.Ads,
        };
        if (o.Mission is int m) s["mission"] = m.ToString(CultureInfo.InvariantCulture);
        if (o.Autoplay) s["autoplay"] = "1";
        if (o.Invincible) s["invincible"] = "1";
        if (o.Language is not null) s["lang"] = o.Language;
        if (o.TakeAdOffer is not null) s["take-ad-offer"] = o.TakeAdOffer;
        if (o.BuyUpgrade is not null) s["buy-upgrade"] = o.BuyUpgrade;
        if (o.OpenScreen is not null) s["open"] = o.OpenScreen;
        if (o.LeaderboardTab is not null) s["leaderboard"] = o.LeaderboardTab;
        if (o.PlaysIntro) s["intro"] = "1";
        return s;
    }

    /// <summary>The options that start the recorded run again; the way it is shown (headless, summary, screenshot) stays the caller's.</summary>
    public static HostOptions OptionsFor(Replay replay, HostOptions shown)
    {
        var s = replay.Header.Settings;
        string? Get(string key) => s.TryGetValue(key, out var v) ? v : null;
        int width = shown.WindowWidth, height = shown.WindowHeight;
        if (Get("window") is string w && w.Split('x') is [var a, var b]
            && int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var pw)
            && int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var ph))
        {
            width = pw;
            height = ph;
        }
        return shown with
        {
            Seed = replay.Header.Seed,
            Mission = Get("mission") is string m && int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out var mi) ? mi : null,
            Autoplay = Get("autoplay") == "1",
            Invincible = Get("invincible") == "1",
            Language = Get("lang"),
            Ads = Get("ads") ?? "local",
            TakeAdOffer = Get("take-ad-offer"),
            BuyUpgrade = Get("buy-upgrade"),
            OpenScreen = Get("open"),
            LeaderboardTab = Get("leaderboard"),
            Intro = Get("intro") == "1",
            ClockOffsetSeconds = 0,
            Backend = null,
            // The window opens at the recorded size, so the screens lay out as they did.
            WindowWidth = width,
            WindowHeight = height,
            WindowSizeGiven = true,
            Frames = shown.FrameLimit is int limit ? Math.Min(limit, replay.Header.Frames) : replay.Header.Frames,
            Seconds = null,
            SceneName = HostOptions.DefaultSceneName,
        };
    }

    /// <summary>Watching in the window: paused (Space or P) and frames stepped per window frame (keys 1, 2, 4).</summary>
    public bool Paused { get; private set; }

    public int Speed { get; private set; } = 1;

    /// <summary>
    /// Reads the watcher's keys from the input the host just wrote (before the recorded input replaces it):
    /// Space or P pauses and resumes, 1, 2 and 4 pick the speed. Returns true when something changed.
    /// </summary>
    public bool ReadWatcherKeys(InputState input)
    {
        bool changed = false;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.P)) { Paused = !Paused; changed = true; }
        int speed = input.GetKeyDown(Key.D1) ? 1 : input.GetKeyDown(Key.D2) ? 2 : input.GetKeyDown(Key.D4) ? 4 : Speed;
        if (speed != Speed) { Speed = speed; changed = true; }
        if (input.GetKeyDown(Key.Escape)) StopRequested = true;
        if (changed) badge = null;
        return changed;
    }

    /// <summary>Set once the watcher pressed Escape: the replay window closes.</summary>
    public bool StopRequested { get; private set; }

    /// <summary>Sets the speed (1, 2 or 4) the watching starts at.</summary>
    public void StartAt(int speed)
    {
        if (speed is 1 or 2 or 4) Speed = speed;
        badge = null;
    }

    /// <summary>What the window's title shows while watching.</summary>
    public string WatchTitle => "Flapzor - replay " + Speed.ToString(CultureInfo.InvariantCulture) + "x" + (Paused ? " (paused)" : "");

    private string? badge;
    private readonly string?[] skipBadges = new string?[101];

    /// <summary>The badge drawn over the watched frames ("REPLAY 2x", "REPLAY 1x  PAUSED"); made once per change.</summary>
    public string WatchBadge => badge ??= "REPLAY " + Speed.ToString(CultureInfo.InvariantCulture) + "x" + (Paused ? "  PAUSED" : "");

    /// <summary>The badge while the frames before the watched part run unseen, with how far they are.</summary>
    public string SkipBadge(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        return skipBadges[percent] ??= "REPLAY  skipping to the mission " + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Called once per frame, after the host wrote the input and before the scene steps.</summary>
    public void BeforeStep(InputState input)
    {
        if (playback is not null)
        {
            playback.BeforeStep(input);
            return;
        }
        int step = Clock.Advance();
        Replay.AddClockStep(step);
        frameBytes.SetLength(0);
        input.WriteFrame(frameWriter);
        frameWriter.Flush();
        Replay.AddInput(frameBytes.GetBuffer().AsSpan(0, (int)frameBytes.Length));
    }

    /// <summary>
    /// Writes the run recorded so far, its first <paramref name="frames"/> frames, to <paramref name="path"/>
    /// while the recording goes on (the run's own replay is still saved when it ends).
    /// </summary>
    public void SaveSoFar(string path, int frames, int score)
    {
        if (IsPlayback) throw new InvalidOperationException("a replay being watched is not recorded");
        var header = Replay.Header;
        Replay.Header = header with { Frames = Math.Min(frames, Replay.InputFrames), Score = score };
        try { Replay.Save(path); }
        finally { Replay.Header = header; }
    }

    /// <summary>
    /// Saves the recorded run into <paramref name="dataFolder"/>'s replays: a new recent one (the oldest
    /// beyond <see cref="RecentKept"/> removed) and the best one when this score beats it. Returns the path.
    /// </summary>
    public string? SaveRecorded(string dataFolder, int frames, int score)
    {
        if (IsPlayback || frames <= 0) return null;
        Replay.Header = Replay.Header with { Frames = frames, Score = score };
        var folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        // Named by the machine's time, not the game's clock (which a debug run may shift), so names sort by age.
        var path = Path.Combine(folder, "run-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + Replay.FileExtension);
        Replay.Save(path);

        var recent = Directory.GetFiles(folder, "run-*" + Replay.FileExtension);
        Array.Sort(recent, StringComparer.Ordinal);
        for (int i = 0; i < recent.Length - RecentKept; i++)
        {
            try { File.Delete(recent[i]); }
            catch (IOException e) { Log.Warning($"Old replay {recent[i]} could not be removed: {e.Message}"); }
        }

        var bestPath = Path.Combine(folder, BestFileName);
        var best = File.Exists(bestPath) ? Replay.TryLoad(bestPath, null, out _) : null;
        if (best is null || best.Header.GameVersion != Replay.Header.GameVersion || score > best.Header.Score)
            Replay.Save(bestPath);
        Log.Info($"Replay saved: {path} ({frames} frames, {Replay.InputRuns} input runs, score {score})");
        return path;
    }
}
