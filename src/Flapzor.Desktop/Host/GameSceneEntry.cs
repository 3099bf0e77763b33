using Flapzor.Engine;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;

namespace Flapzor.Desktop.Host;

/// <summary>
/// The game as a registered scene ("game", the default of the command line): hands the host's store,
/// clock, devices and options to the game's context, opens the loading scene (which loads the game
/// scene), and copies the game's run record into the summary at exit.
/// </summary>
public static class GameSceneEntry
{
    /// <summary>The game refuses a mission it cannot play and a language it has no file for.</summary>
    public static string? Check(HostOptions options)
    {
        if (options.Mission is int m && !MissionRange.Contains(m))
            return $"--mission {m} is outside the playable missions (0 to {MissionRange.MaxMissionIndex})";
        return CheckLanguage(options);
    }

    /// <summary>--lang needs the language's file beside the executable.</summary>
    public static string? CheckLanguage(HostOptions options)
    {
        if (options.Language is not string code)
            return null;
        var path = Path.Combine(LocalizationManager.DefaultRawDataFolder, LocalizationManager.FileNameOf(code));
        if (File.Exists(path))
            return null;
        var known = new List<string>();
        foreach (var (file, _) in LocalizationManager.Languages)
            known.Add(file[LocalizationManager.FilePrefix.Length..^LocalizationManager.FileSuffix.Length]);
        return $"--lang {code}: there is no language file {path}; the languages are {string.Join(", ", known)}";
    }

    public static Scene Build(HostContext host)
    {
        var o = host.Options;
        var options = new GameOptions
        {
            Seed = o.Seed,
            Autoplay = o.Autoplay,
            Invincible = o.Invincible,
            MissionIndex = o.Mission,
            BuyUpgrade = o.BuyUpgrade,
            LeaderboardTab = o.LeaderboardTab,
            OpenScreen = o.OpenScreen,
            LanguageCode = o.Language,
            TakeAdOffer = o.TakeAdOffer,
            PlayIntro = o.PlaysIntro,
        };
        var platform = new GamePlatform(host.Preferences.DataFolder, o.Backend);
        if (host.GameWindow is not null)
            platform.Window = host.GameWindow;
        platform.RewardedAds = RewardedAdNetworks.Create(o.Ads) ?? platform.RewardedAds;
        // A score posted to a server goes with the run recorded so far, so the server can play it again.
        if (platform.Backend is RemoteGameBackend remote && host.Replay is { IsPlayback: false } recording)
            remote.ReplayOfRun = recording.RunSoFar;
        var game = new GameContext(host.Preferences, host.Clock, host.Audio, host.Haptics, options, platform);
        // Every run offers its replay alike, window or not, recorded or replayed, so the results screen is the same in both.
        var watch = host.Watch ??= new ReplayWatch(host);
        platform.Replays = watch;
        watch.Attach(game.Stats);
        // The application opens the loading scene, which loads the game scene and hands it to the loop.
        var scene = LoadingScene.Build(game, host.SwitchScene);
        host.Summary.Collecting += summary => CopyStats(game.Stats, summary);
        return scene;
    }

    public static void CopyStats(GameRunStats stats, RunSummary summary)
    {
        summary.States.Clear();
        foreach (var s in stats.States) summary.AddState(s);
        summary.Panels.Clear();
        foreach (var p in stats.Panels) summary.AddPanel(p);
        summary.Energy = stats.energy;
        summary.CurrentLevel = stats.currentLevel;
        summary.BestLevel = stats.bestLevel;
        summary.Score = stats.score;
        summary.Kills = stats.kills;
        summary.Coins = stats.coins;
        summary.CoinsSpent = stats.coinsSpent;
        summary.Leaderboard.Clear();
        summary.Leaderboard.AddRange(stats.leaderboard);
        summary.UpgradeIndexes.Clear();
        foreach (var (id, index) in stats.upgradeIndexes) summary.UpgradeIndexes[id] = index;
    }
}
