/*
 * Drives the leaderboard popup against a seeded local backend and checks its rows, paging, tabs,
 * empty notice and offline state. PlatformWith fills the backend before the game starts, Open
 * shows the popup and lets its first load finish, and Rows reads the result back from the list's
 * content. Loading spans frames, so the harness must be stepped after each action before anything
 * is asserted. FlakyBackend wraps the seeded backend to make board requests fail on demand.
 */
using Flapzor.Foundation;
using Flapzor.Platform;
using Flapzor.Social;

namespace Flapzor.Tests.Social;

public class LeaderboardPopupTests
{
    /// <summary>A platform whose local backend already holds <paramref name="others"/> players (values 1000 + i) besides this device.</summary>
    private static GamePlatform PlatformWith(int others, int? ownValue = null)
    {
        var platform = new GamePlatform();
        var backend = (LocalGameBackend)platform.Backend;
        int frame = 0;
        // Issues one backend request, then delivers the main-thread queue under the next frame
        // number, so that answers queued there arrive before the next request. An error becomes an
        // exception, which stops the test at the seeding step that failed.
        void Run(Action<Action, Action<BackendError>> call)
        {
            call(() => { }, e => throw new InvalidOperationException(e.ErrorMessage));
            platform.MainThread.Deliver(++frame);
        }
        for (int i = 0; i < others; i++)
        {
            // The login creates the account and makes it the current player, so the name and score
            // requests below apply to it. Their order matters.
            Run((ok, err) => backend.LoginWithCustomId("T", "other-" + i, true, _ => ok(), err));
            Run((ok, err) => backend.UpdateUserTitleDisplayName(i == 0 ? "Robert'); DROP TABLE accounts;--" : "P" + i, ok, err));
            // The mission index sits above the low 16 bits and the score within them, so a higher
            // mission beats any score. For i = 29 the value is 2 * 65536 + 1029 = 132101, while i
            // = 27 gives just 1027.
            Run((ok, err) => backend.UpdatePlayerStatistics("Default", (i % 3) * 65536 + 1000 + i, ok, err, new StatisticDetails("Falcon")));
        }
        // A null ownValue leaves this device without a score, so the board holds exactly the other
        // players. Zero would still be stored as a score.
        if (ownValue is int v)
        {
            Run((ok, err) => backend.LoginWithCustomId("T", platform.DeviceId, true, _ => ok(), err));
            Run((ok, err) => backend.UpdatePlayerStatistics("Default", v, ok, err));
        }
        return platform;
    }

    /// <summary>
    /// The popup arrives through a callback, so up to five frames are stepped until it is there.
    /// Turning the world toggle on starts that list's load, and the 0.7 seconds let the load finish
    /// before the caller asserts.
    /// </summary>
    private static LeaderboardPopup Open(GameHarness h, bool world)
    {
        LeaderboardPopup? popup = null;
        LeaderboardPopup.Open(p => popup = p);
        for (int i = 0; i < 5 && popup is null; i++)
            h.Step();
        Assert.NotNull(popup);
        if (world)
            popup!.worldTabToggle!.isOn = true;
        h.StepSeconds(0.7f);
        return popup!;
    }

    /// <summary>
    /// Rows come back in hierarchy order, so index 0 is the top of the list and index n holds rank
    /// n + 1.
    /// </summary>
    private static List<LeaderboardWorldListItem> Rows(RectTransform content) =>
        content.gameObject.GetComponentsInChildren<LeaderboardWorldListItem>().ToList();

    /// <summary>
    /// Position 0 is the bottom of the list. The change event is raised by hand so that the popup's
    /// paging reacts as it does to a player's scroll, and three frames let the new page arrive.
    /// </summary>
    private static void ScrollToBottom(GameHarness h, ScrollRect list)
    {
        list.verticalNormalizedPosition = 0f;
        list.onValueChanged.Invoke(list.normalizedPosition);
        h.Step(3);
    }

    /// <summary>
    /// With 45 players the pages bring 20, 20 and 5 rows, and the last scroll adds nothing. With 40
    /// the second page is full, so a third request is made, returns no rows and ends the paging.
    /// </summary>
    [Theory]
    [InlineData(45, new[] { 20, 40, 45, 45 })]   // a short last page stops the loading
    [InlineData(40, new[] { 20, 40, 40, 40 })]   // a full page keeps it possible; the empty one after it stops it
    public void WorldList_PagesAsItScrolls_UntilAShortPage(int others, int[] loadedAfterEachScroll)
    {
        using var h = Harness.Game().Platform(PlatformWith(others)).Started();
        h.Step(3);
        var popup = Open(h, world: true);
        Assert.Equal(20, popup.numLoadedWorldItems);
        Assert.True(popup.canLoadMoreWorldItems);
        // Starts at 1 because the first page, entry 0, was loaded by opening the popup and is
        // checked above.
        for (int i = 1; i < loadedAfterEachScroll.Length; i++)
        {
            ScrollToBottom(h, popup.worldScrollRect!);
            Assert.Equal(loadedAfterEachScroll[i], popup.numLoadedWorldItems);
        }
        Assert.False(popup.canLoadMoreWorldItems);
        Assert.False(popup.isLoading);
        var rows = Rows(popup.worldListContent!);
        // Comparing the whole rank sequence from #1 up catches rows repeated or skipped where two
        // pages meet, which a count alone would miss.
        Assert.Equal(Enumerable.Range(1, others).Select(r => "#" + r), rows.Select(r => r.rankText!.text));
    }

    [Fact]
    public void WorldRows_ShowBadgesNamesVerbatimMissionScoreAndAircraft_AndThePlayersRowIsHighlightedAndScrolledTo()
    {
        // The player's 0.5 mission and score 7 puts them below all 30 others: row 31, beyond the first page.
        using var h = Harness.Game().Platform(PlatformWith(30, ownValue: 7)).Started();
        h.Step(3);
        var popup = Open(h, world: true);
        var rows = Rows(popup.worldListContent!);
        // The first load reaches down to the player's row in whole pages: 40 asked, all 31 there.
        Assert.Equal(31, rows.Count);
        Assert.False(popup.canLoadMoreWorldItems);

        // Ranks 1 to 3 show a badge in place of the rank text. Rank 4 is the first with the text,
        // so the loop covers both sides of the limit.
        for (int rank = 1; rank <= 4; rank++)
        {
            var row = rows[rank - 1];
            Assert.Equal(rank <= 3, row.badgeImage!.gameObject.ActiveSelf);
            Assert.Equal(rank > 3, row.rankText!.gameObject.ActiveSelf);
        }
        // Values (i % 3) * 65536 + 1000 + i: the best is player 29 at mission index 2, shown "1.2".
        Assert.Equal("P29", rows[0].nameText!.text);
        Assert.Equal("1.2", rows[0].levelScoreText!.text);
        Assert.Equal("1,029", rows[0].scoreText!.text);
        Assert.Equal("Falcon", rows[0].aircraftText!.text);
        // This name belongs to player 0, whose value of 1000 is the lowest of the thirty. It must
        // appear with its quote and punctuation unchanged.
        Assert.Contains(rows, r => r.nameText!.text == "Robert'); DROP TABLE accounts;--");

        var own = rows[30];
        Assert.Equal("You", own.nameText!.text);
        Assert.Equal("#31", own.rankText!.text);
        Assert.Equal(own.highlightColor, own.background!.color);
        // The row just above serves as the contrast: the highlight must not spill over to a
        // neighbour.
        Assert.Equal(rows[29].normalColor, rows[29].background!.color);
        // Position 1 is the top of the list, so a value below 0.9 shows that it has moved down.
        Assert.True(popup.worldScrollRect!.verticalNormalizedPosition < 0.9f, "the list was scrolled down to the player's row");
    }

    /// <summary>A new board answers the world list with no rows: the list says so instead of showing an empty box,
    /// and a board with scores shows its rows without the notice.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void WorldList_OfABoardWithoutScores_SaysSo(int others, bool landscape)
    {
        using var h = Harness.Game().Platform(PlatformWith(others)).Started();
        // The screen changes before the popup opens, so the popup is laid out for the landscape
        // size from the start.
        if (landscape)
            h.Scene.Input.SetScreen(960, 540, InputState.DefaultDpi);
        h.Step(3);
        var popup = Open(h, world: true);
        Assert.False(popup.isLoading);
        Assert.False(popup.IsOffline);
        Assert.Equal(others, popup.numLoadedWorldItems);
        var notice = popup.worldEmptyText!;
        Assert.Equal(others == 0, notice.ActiveInHierarchy);
        if (others == 0)
        {
            // Single also fails when the notice holds more than one text.
            var message = notice.GetComponentsInChildren<Text>().Single();
            Assert.Equal("No scores yet. Finish a mission to put your name on the board!", message.text);
            // Inside the list's view, whatever the screen's shape.
            var view = popup.worldScrollRect!.viewRect.rect;
            var box = ((RectTransform)notice.transform).rect;
            Assert.True(box.width <= view.width && box.height <= view.height, box + " in " + view);
        }
    }

    /// <summary>
    /// The friends list shows just the player, who has no friends on this backend. The world list
    /// holds four rows: three others and the player.
    /// </summary>
    [Fact]
    public void FriendsList_LoadsOnOpening_WorldOnlyOnItsFirstTabChange()
    {
        using var h = Harness.Game().Platform(PlatformWith(3, ownValue: 2 * 65536 + 50)).Started();
        h.Step(3);
        // The capture starts before the popup opens, so a world request made too early would be
        // counted as well.
        using var capture = Log.Capture();
        var popup = Open(h, world: false);
        var friends = Rows(popup.friendsListContent!);
        var you = Assert.Single(friends);
        Assert.Equal("#1", you.rankText!.text);           // friends show "#1", no badge
        Assert.False(you.badgeImage!.gameObject.ActiveSelf);
        Assert.Equal("You", you.nameText!.text);
        Assert.True(popup.friendsConnectContainer!.ActiveSelf);
        Assert.False(popup.friendsInviteContainer!.ActiveSelf);
        Assert.Equal(0, popup.numLoadedWorldItems);

        // Four flips turn the world tab on, off, on and off. The second visit must reuse the
        // loaded rows, so one world request is logged and the count stays at 4.
        for (int i = 0; i < 4; i++)
        {
            popup.worldTabToggle!.isOn = !popup.worldTabToggle.isOn;
            h.Step(3);
        }
        Assert.Equal(4, popup.numLoadedWorldItems);
        Assert.Single(capture.Entries, e => e.Message.StartsWith("Tallyboard.GetLeaderboard => Success! (Statistic 'Default', Global", StringComparison.Ordinal));
    }

    [Fact]
    public void ConnectingFacebook_TakesTheErrorPath_WithTheOopsAlert()
    {
        using var h = Harness.Game().Platform(PlatformWith(0)).Started();
        h.Step(3);
        var popup = Open(h, world: false);
        popup.OnButtonConnectFB();
        h.Step(4);
        // ConfirmPopup is also an AlertPopup, so it is filtered out to leave the plain alert.
        var alert = h.Scene.FindObjectsOfType<Flapzor.Frontend.AlertPopup>().Single(a => a is not Flapzor.Frontend.ConfirmPopup);
        Assert.Equal("Oops!", alert.titleText!.text);
        Assert.Equal("Something went wrong, try again later!", alert.alertText!.text);
        Assert.False(FacebookAndPlayFabManager.Instance.IsLoggedOnFacebook);
    }

    [Fact]
    public void AnUnreachableBoard_SaysSoPlainly_AndLoadsOnceItIsBack()
    {
        var platform = PlatformWith(2);
        // The wrapper goes on after seeding, because PlatformWith casts the platform's backend to
        // LocalGameBackend.
        var flaky = new FlakyBackend(platform.Backend);
        platform.Backend = flaky;
        using var h = Harness.Game().Platform(platform).Started();
        h.Step(3);
        // The backend goes down after the game has started and run three frames, so it is the
        // board's loading that meets the failure and not the start-up.
        flaky.Down = true;
        var popup = Open(h, world: true);
        h.Step(3);
        Assert.True(popup.IsOffline);
        Assert.StartsWith("Offline", popup.offlineText!.text);
        Assert.False(popup.loadingText!.ActiveSelf);
        Assert.False(popup.isLoading);
        Assert.Empty(Rows(popup.worldListContent!));

        flaky.Down = false;
        // Nothing is pressed here: the popup has to notice the recovery and load the list by
        // itself within 1.2 seconds.
        h.StepSeconds(1.2f);
        Assert.False(popup.IsOffline);
        Assert.Equal(2, popup.numLoadedWorldItems);
    }

    /// <summary>A backend that answers every board request with an error (and reports itself offline) while <see cref="Down"/>.</summary>
    private sealed class FlakyBackend(IGameBackend inner) : IGameBackend
    {
        /// <summary>
        /// Read when a board answer arrives, not when the request is made, so a request already
        /// under way fails too if this is set in the meantime.
        /// </summary>
        public bool Down;

        public bool IsOnline => !Down && inner.IsOnline;

        /// <summary>
        /// Logins, names, score updates and account links pass straight through, even while Down is
        /// set.
        /// </summary>
        public void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
            inner.LoginWithCustomId(titleId, customId, createAccount, onSuccess, onError);

        public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
            inner.UpdateUserTitleDisplayName(displayName, onSuccess, onError);

        public void UpdatePlayerStatistics(string statisticName, int value, Action onSuccess, Action<BackendError> onError, StatisticDetails? details = null) =>
            inner.UpdatePlayerStatistics(statisticName, value, onSuccess, onError, details);

        /// <summary>
        /// The inner backend still does its work. While Down is set its result is dropped and
        /// replaced with an error, so the caller gets one answer, at the moment the real one would
        /// have come.
        /// </summary>
        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            inner.GetLeaderboard(statisticName, startPosition, maxResultsCount, r => { if (Down) onError(new BackendError("down")); else onSuccess(r); }, onError);

        public void GetFriendLeaderboard(string statisticName, int startPosition, int maxResultsCount, bool includeFacebookFriends, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            inner.GetFriendLeaderboard(statisticName, startPosition, maxResultsCount, includeFacebookFriends, r => { if (Down) onError(new BackendError("down")); else onSuccess(r); }, onError);

        public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
            inner.GetLeaderboardAroundPlayer(statisticName, maxResultsCount, r => { if (Down) onError(new BackendError("down")); else onSuccess(r); }, onError);

        public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
            inner.LinkFacebookAccount(accessToken, forceLink, onSuccess, onError);
    }
}
