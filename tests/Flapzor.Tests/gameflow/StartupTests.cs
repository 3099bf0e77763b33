/*
 * Starts the game scene under different conditions and checks what the player and the log see: a
 * fresh data folder, a folder an earlier scene wrote to, four scenes on parallel threads, and
 * online services that fail. Startup is partly asynchronous, so the tests check the order of log
 * lines and step a few frames before reading late results. The log capture is opened before the
 * harness because the lines of interest are written while it starts. RefusingBackend stands in for
 * the online backend and answers each request with an error.
 */
using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Social;

namespace Flapzor.Tests.GameFlow;

public class StartupTests
{
    [Fact]
    public void FreshDataFolder_StartsReadyAtBestLevel_WithStartupLinesInOrder()
    {
        using var folder = new TempFolder();
        using var capture = Log.Capture();
        using var h = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();

        var gm = h.Game;
        Assert.Equal(GameState.READY, gm.curState);
        Assert.Equal(0, gm.bestLevel);
        Assert.Equal(gm.bestLevel, gm.currentLevel);
        // A new account begins with 100 coins, and the main screen further down must show the same
        // number.
        Assert.Equal(100, gm.numCoins);
        Assert.Equal(0, gm.allTimeReplayCount);
        Assert.Equal(ControllerType.Joystick, gm.controllerType);
        Assert.Equal(60, h.Context.TargetFrameRate);
        Assert.Equal(ContentValues.BoundaryRadius, gm.boundaryRadius);
        Assert.Equal("Mission 1.1", h.UI.cloudsCurtain!.RibbonTextValue);
        Assert.Equal("100", h.UI.mainScreen!.numCoinsText!.text);

        // The second READY request is refused with a log line, which is why the recorded states
        // below hold a single READY.
        var entries = capture.Entries;
        LogAssert.InOrder(entries,
            "State changed from UNDEFINED to READY",
            "Cannot change from READY to READY",
            "App services initialized: local app services (analytics to the data folder)");
        var login = entries.ToList().FindIndex(e => e.Message.StartsWith("Game backend (local): signed in as ", StringComparison.Ordinal));
        var firebase = entries.ToList().FindIndex(e => e.Message == "App services initialized: local app services (analytics to the data folder)");
        // The order check above guarantees that the services line exists, so a missing sign-in
        // line (index -1) fails here too.
        Assert.True(login > firebase, "the backend answers after the app-services check");
        Assert.EndsWith("(new account)", entries[login].Message);
        Assert.Equal(0, capture.Count(LogLevel.Error));

        var account = FacebookAndPlayFabManager.Instance;
        Assert.True(account.IsLoggedOnPlayFab);
        Assert.False(string.IsNullOrEmpty(account.PlayFabUserId));
        var backend = (LocalGameBackend)h.Context.Platform.Backend;
        // The display name is set after the sign-in itself, so it needs a couple of frames before
        // it can be read.
        h.Step(2);
        Assert.Matches("^Pilot_[A-Za-z2-9]{4,5}$", backend.SignedInDisplayName);

        Assert.Equal(new[] { "READY" }, h.Context.Stats.States);
        Assert.Equal(1, h.Store.GetInt(Constants.PrefKeyNotifications, 0));
        Assert.Equal(1, h.Store.GetInt(Constants.PrefKeyIsNotificationPermissionAsked, 0));
        Assert.True(((LocalNotifications)h.Context.Platform.Notifications).IsInitialized);
    }

    [Fact]
    public void SecondSceneOnTheSameFolder_ReadsWhatTheFirstStored()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first scene before the second one opens the same folder, so
        // the values can pass between them just through what was stored.
        using (var first = Harness.Game().Store(new PreferenceStore(folder.Path)).Started())
        {
            var gm = first.Game;
            gm.StartGame();
            gm.AddCoin(5);
            // The balance stands at 110 after the start and AddCoin(5), and the second scene must
            // read that same figure.
            Assert.Equal(110, gm.numCoins);
            Assert.Equal(1, gm.allTimeReplayCount);
            first.StepSeconds(2f); // the daily-reward timer reads (and creates) its date after the curtain
            // Mission select stores the furthest mission; write it as it would.
            first.Store.SetInt(Constants.PrefKeyBestLevel, 3);
            first.Store.Save();
        }

        using var second = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();
        var g2 = second.Game;
        Assert.Equal(110, g2.numCoins);
        Assert.Equal(1, g2.allTimeReplayCount);
        // The stored best level also becomes the current mission. Index 3 is the fourth mission of
        // the first chapter, hence the "Mission 1.4" on the ribbon.
        Assert.Equal(3, g2.bestLevel);
        Assert.Equal(3, g2.currentLevel);
        Assert.Equal(GameState.READY, g2.curState);
        Assert.True(second.Store.HasKey(Constants.PrefKeyLastReceivedDailyRewardDate));
        Assert.Equal("Mission 1.4", second.UI.cloudsCurtain!.RibbonTextValue);
    }

    /// <summary>
    /// The static Instance members have to resolve to the scene of the calling thread. If they were
    /// shared, one game would see another's managers and the runs would mix.
    /// </summary>
    [Fact]
    public void GameScenesOnParallelThreads_KeepTheirOwnManagers()
    {
        var results = new System.Collections.Concurrent.ConcurrentDictionary<int, string>();
        var threads = new List<Thread>();
        for (int k = 0; k < 4; k++)
        {
            // The lambda needs its own copy, because the loop variable is shared by all the
            // iterations and may have moved on before the thread reads it.
            int id = k;
            var t = new Thread(() =>
            {
                // The harness is built, stepped and disposed inside the thread, so its managers
                // belong to that thread.
                using var h = Harness.Game().Seed(id).Started();
                var gm = h.Game;
                // Even ids start a mission and odd ones stay in the menu, so states leaking
                // between threads would show in the lists compared at the end.
                if (id % 2 == 0)
                    gm.StartGame();
                for (int i = 0; i < 60; i++)
                {
                    h.Step();
                    if (!ReferenceEquals(GameManager.Instance, gm) || !ReferenceEquals(EventManager.instance, h.Scene.FindObjectOfType<EventManager>()))
                        results[id] = "crossed";
                }
                // TryAdd does not overwrite, so a "crossed" written in the loop survives and fails
                // the final comparison.
                results.TryAdd(id, string.Join(",", h.Context.Stats.States));
            });
            threads.Add(t);
            t.Start();
        }
        // Every thread must have finished before the results are read.
        foreach (var t in threads)
            t.Join();
        for (int k = 0; k < 4; k++)
            Assert.Equal(k % 2 == 0 ? "READY,PLAYING" : "READY", results[k]);
    }

    [Fact]
    public void FailedServices_AreLoggedAndTheGameRunsOn()
    {
        // The failures are set up on the platform before the harness starts, since the checks and
        // the sign-in happen during startup.
        var platform = new GamePlatform();
        ((LocalAppServices)platform.AppServices).Status = DependencyStatus.UnavailableMissing;
        // Uses the platform's own main-thread queue, so the refusals arrive through the queue the
        // game is already served by.
        platform.Backend = new RefusingBackend(platform.MainThread);
        using var capture = Log.Capture();
        using var h = Harness.Game().Platform(platform).Started();

        Assert.Equal(GameState.READY, h.Game.curState);
        LogAssert.InOrder(capture.Entries,
            "State changed from UNDEFINED to READY",
            "Could not resolve all app-service dependencies: UnavailableMissing",
            "LogOnPlayfabWithCustomId: Error");
        Assert.False(FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab);

        // Offline, the statistic at game over is refused with its line.
        h.Game.StartGame();
        // Ending the mission leads to a statistic update shortly afterwards. Stepping 1.2 seconds
        // gives it time to run and be refused for lack of a sign-in.
        h.Game.GameOver2();
        h.StepSeconds(1.2f);
        Assert.Contains("Tallyboard.UpdateStat => Not logged on PlayFab!", LogAssert.Messages(capture.Entries));
    }

    /// <summary>A backend that is unreachable: every answer, a frame later, is an error.</summary>
    private sealed class RefusingBackend(MainThreadQueue mainThread) : IGameBackend
    {
        /// <summary>
        /// The error is posted and not raised inside the call, so the caller has returned before
        /// its handler runs, as with a real network answer. onSuccess is never called, here or in
        /// the methods below.
        /// </summary>
        public void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
            mainThread.Post(() => onError(new BackendError("offline")));

        public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
            mainThread.Post(() => onError(new BackendError("offline")));

        public bool IsOnline => false;

        /// <summary>
        /// The optional details are accepted to satisfy the interface and ignored, like the other
        /// arguments except onError.
        /// </summary>
        public void UpdatePlayerStatistics(string statisticName, int value, Action onSuccess, Action<BackendError> onError, StatisticDetails? details = null) =>
            mainThread.Post(() => onError(new BackendError("offline")));

        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            mainThread.Post(() => onError(new BackendError("offline")));

        public void GetFriendLeaderboard(string statisticName, int startPosition, int maxResultsCount, bool includeFacebookFriends, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            mainThread.Post(() => onError(new BackendError("offline")));

        public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            mainThread.Post(() => onError(new BackendError("offline")));

        public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
            mainThread.Post(() => onError(new BackendError("offline")));
    }
}
