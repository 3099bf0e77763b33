using System.Globalization;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Platform;

namespace Flapzor.Social;

/// <summary>
/// The leaderboard popup: a friends tab and a world tab, each a vertical list that loads the statistic
/// "Default" page by page as it is scrolled to the bottom. The player's own row is highlighted and
/// scrolled to. While the board cannot be reached (not signed in, or the server does not answer) the
/// popup says so plainly, and it loads again by itself once the board is back.
/// </summary>
public sealed class LeaderboardPopup : Popup
{
    public const string StatisticName = Constants.LeaderboardName;

    public Toggle? worldTabToggle;
    public ScrollRect? worldScrollRect, friendsScrollRect;
    public RectTransform? worldListContent, friendsListContent;
    public GameObject? worldListItemTemplate, friendsListItemTemplate;
    public GameObject? friendsConnectContainer;
    public GameObject? friendsInviteContainer;
    public Text? userNameText;
    public Image? userProfileImage;
    public GameObject? loadingText;
    public Button? connectButton;
    public int maxItemsPerLoad = 20;
    public int numLoadedWorldItems, numLoadedFriendsItems;
    public bool canLoadMoreWorldItems = true, canLoadMoreFriendsItems = true;
    public bool isLoading;
    public bool isLoadedWorldLeaderboard;

    /// <summary>The friends list's loading indicator.</summary>
    public GameObject? friendsLoadingText;
    /// <summary>The notice shown while the board cannot be reached, and its text.</summary>
    public GameObject? offlineContainer;
    public Text? offlineText;
    /// <summary>Shown in the world list while the board has no scores at all (a new board, nobody has finished a game).</summary>
    public GameObject? worldEmptyText;
    /// <summary>Height of one list row in canvas units; rows are stacked from the top of their list.</summary>
    public float rowHeight = 100f;

    /// <summary>The request that failed for want of the board, retried once it is back: (friends only, start position).</summary>
    private (bool friends, int start)? failed;
    private bool scrolledToPlayerWorld, scrolledToPlayerFriends;
    /// <summary>Entries asked for by the outstanding request.</summary>
    private int requested;
    /// <summary>Most entries the world list's first request loads to reach down to the player's row.</summary>
    public const int MaxFirstWorldLoad = 100;
    /// <summary>The friends list's first page has been requested: scrolling loads more only after it.</summary>
    private bool isLoadedFriendsLeaderboard;

    public bool IsOffline => offlineContainer is not null && offlineContainer.ActiveSelf;

    /// <summary>Opens the popup on the main screen (the screen that hosts popups).</summary>
    public static void Open(Action<LeaderboardPopup>? onOpened = null)
    {
        var screen = UIManager.Instance.mainScreen;
        if (screen is null)
        {
            Log.Warning("LeaderboardPopup: no screen to open it on");
            return;
        }
        screen.OpenPopup(GameResources.LeaderboardPopup, onOpened);
    }

    private static FacebookAndPlayFabManager Account => FacebookAndPlayFabManager.Instance;

    protected override void Start()
    {
        base.Start();
        loadingText?.SetActive(false);
        friendsLoadingText?.SetActive(false);
        offlineContainer?.SetActive(false);
        worldEmptyText?.SetActive(false);
        bool facebook = Account.IsLoggedOnFacebook;
        friendsConnectContainer?.SetActive(!facebook);
        friendsInviteContainer?.SetActive(facebook);
        worldTabToggle?.onValueChanged.AddListener(OnWorldTabChanged);
        ShowTab(worldTabToggle?.isOn ?? false);
        // The world tab chosen before the popup started counts as its first change.
        if (worldTabToggle is { isOn: true })
            OnWorldTabChanged(true);
        Invoke("InitLeaderboard", InitLeaderboard, 0.5f);
    }

    protected override void OnEnable()
    {
        worldScrollRect?.onValueChanged.AddListener(OnWorldListValueChanged);
        friendsScrollRect?.onValueChanged.AddListener(OnFriendsListValueChanged);
    }

    protected override void OnDisable()
    {
        worldScrollRect?.onValueChanged.RemoveListener(OnWorldListValueChanged);
        friendsScrollRect?.onValueChanged.RemoveListener(OnFriendsListValueChanged);
    }

    public void InitLeaderboard()
    {
        isLoadedFriendsLeaderboard = true;
        GetLeaderboard(StatisticName, true, 0);
    }

    public void GetLeaderboard(string statisticName, bool friendsOnly, int startPosition) =>
        GetLeaderboard(statisticName, friendsOnly, startPosition, maxItemsPerLoad);

    /// <summary>A page of <paramref name="count"/> entries (a whole number of pages when the first one reaches down to the player).</summary>
    private void GetLeaderboard(string statisticName, bool friendsOnly, int startPosition, int count)
    {
        var account = Account;
        if (!account.IsLoggedOnPlayFab)
        {
            // Without a sign-in the service would never answer: say so instead of loading for ever.
            ShowOffline(friendsOnly, startPosition, account.IsBackendOnline
                ? ScreenText.Get("ids_leaderboard_not_signed_in", "Not signed in to the leaderboard. Your best games are kept and appear once you are.")
                : OfflineMessage);
            return;
        }
        isLoading = true;
        if (friendsOnly)
        {
            if (friendsScrollRect is not null) friendsScrollRect.vertical = false;
            friendsLoadingText?.SetActive(true);
        }
        else
        {
            if (worldScrollRect is not null) worldScrollRect.vertical = false;
            loadingText?.SetActive(true);
        }
        requested = count;
        account.GetLeaderboard(statisticName, friendsOnly, count,
            friendsOnly ? OnFetchedFriendsLeaderboard : OnFetchedWorldLeaderboard, startPosition,
            _ => OnFetchFailed(friendsOnly, startPosition));
    }

    public void OnWorldTabChanged(bool isOn)
    {
        ShowTab(isOn);
        if (isLoadedWorldLeaderboard)
            return;
        isLoadedWorldLeaderboard = true;
        LoadFirstWorldPage();
    }

    /// <summary>
    /// The world list starts at the top and reaches down to the player's own row when it is among the
    /// first <see cref="MaxFirstWorldLoad"/>, so the row can be shown at once: the player's place is asked first.
    /// </summary>
    private void LoadFirstWorldPage()
    {
        var account = Account;
        if (!account.IsLoggedOnPlayFab)
        {
            GetLeaderboard(StatisticName, false, 0);
            return;
        }
        isLoading = true;
        loadingText?.SetActive(true);
        account.GetLeaderboardAroundPlayer(StatisticName, 1, result =>
        {
            if (!IsAlive(this))
                return;
            int page = Math.Max(1, maxItemsPerLoad);
            int place = -1;
            foreach (var e in result.Leaderboard)
                if (e.PlayFabId == account.PlayFabUserId)
                    place = e.Position;
            int count = place >= 0 && place < MaxFirstWorldLoad ? Math.Min(MaxFirstWorldLoad, (place / page + 1) * page) : page;
            GetLeaderboard(StatisticName, false, 0, Math.Max(page, count));
        }, _ => OnFetchFailed(false, 0));
    }

    /// <summary>Shows one list and hides the other (the tab bar's own switch).</summary>
    private void ShowTab(bool world)
    {
        worldScrollRect?.gameObject.SetActive(world);
        friendsScrollRect?.gameObject.SetActive(!world);
    }

    public void OnWorldListValueChanged(Vector2 position)
    {
        if (worldScrollRect is null || worldScrollRect.verticalNormalizedPosition > 0.01f)
            return;
        if (canLoadMoreWorldItems && !isLoading && !IsOffline && isLoadedWorldLeaderboard)
            GetLeaderboard(StatisticName, false, numLoadedWorldItems);
    }

    public void OnFriendsListValueChanged(Vector2 position)
    {
        if (friendsScrollRect is null || friendsScrollRect.verticalNormalizedPosition > 0.01f)
            return;
        if (canLoadMoreFriendsItems && !isLoading && !IsOffline && isLoadedFriendsLeaderboard)
            GetLeaderboard(StatisticName, true, numLoadedFriendsItems);
    }

    public void OnFetchedFriendsLeaderboard(LeaderboardResult result)
    {
        if (friendsScrollRect is not null) friendsScrollRect.vertical = true;
        friendsLoadingText?.SetActive(false);
        isLoading = false;
        if (result.Leaderboard.Count < Math.Max(requested, maxItemsPerLoad))
            canLoadMoreFriendsItems = false;
        int own = -1;
        foreach (var entry in result.Leaderboard)
        {
            if (friendsListItemTemplate is null || friendsListContent is null)
                break;
            var copy = Scene.Instantiate(friendsListItemTemplate, friendsListContent);
            copy.SetActive(true);
            var item = copy.GetComponent<LeaderboardFriendsListItem>()!;
            item.SetRanking(entry.Position + 1);
            item.SetLevelScore(entry.StatValue / 65536);
            item.SetScore(entry.StatValue & 0xFFFF);
            item.SetAircraft(entry.Aircraft);
            item.SetVerified(entry.Verified);
            bool mine = FillName(entry, item.SetName, item.SetAvatarSprite, withPicture: true);
            item.SetHighlighted(mine);
            PlaceRow((RectTransform)copy.transform, numLoadedFriendsItems);
            if (mine)
                own = numLoadedFriendsItems;
            Record("friends", entry, item.nameText?.text);
            numLoadedFriendsItems++;
            friendsConnectContainer?.transform.SetAsLastSibling();
        }
        LayOutList(friendsListContent, numLoadedFriendsItems, friendsConnectContainer ?? friendsInviteContainer);
        if (own >= 0 && !scrolledToPlayerFriends)
        {
            scrolledToPlayerFriends = true;
            ScrollTo(friendsScrollRect, own, numLoadedFriendsItems);
        }
    }

    public void OnFetchedWorldLeaderboard(LeaderboardResult result)
    {
        if (worldScrollRect is not null) worldScrollRect.vertical = true;
        loadingText?.SetActive(false);
        isLoading = false;
        if (result.Leaderboard.Count < Math.Max(requested, maxItemsPerLoad))
            canLoadMoreWorldItems = false;
        int own = -1;
        foreach (var entry in result.Leaderboard)
        {
            if (worldListItemTemplate is null || worldListContent is null)
                break;
            var copy = Scene.Instantiate(worldListItemTemplate, worldListContent);
            copy.SetActive(true);
            var item = copy.GetComponent<LeaderboardWorldListItem>()!;
            item.SetRanking(entry.Position + 1);
            item.SetLevelScore(entry.StatValue / 65536);
            item.SetScore(entry.StatValue & 0xFFFF);
            item.SetAircraft(entry.Aircraft);
            item.SetVerified(entry.Verified);
            bool mine = FillName(entry, item.SetName, null, withPicture: false);
            item.SetHighlighted(mine);
            PlaceRow((RectTransform)copy.transform, numLoadedWorldItems);
            if (mine)
                own = numLoadedWorldItems;
            Record("world", entry, item.nameText?.text);
            numLoadedWorldItems++;
        }
        LayOutList(worldListContent, numLoadedWorldItems, null);
        worldEmptyText?.SetActive(numLoadedWorldItems == 0);
        if (own >= 0 && !scrolledToPlayerWorld)
        {
            scrolledToPlayerWorld = true;
            ScrollTo(worldScrollRect, own, numLoadedWorldItems);
        }
    }

    /// <summary>Names a row; true when the row is the player's own.</summary>
    private bool FillName(LeaderboardEntry entry, Action<string> setName, Action<Sprite?>? setAvatar, bool withPicture)
    {
        var account = Account;
        if (account.IsLoggedOnFacebook)
        {
            if (entry.DisplayName == account.FacebookUserId)
            {
                setName(account.FacebookUserName);
                setAvatar?.Invoke(account.FacebookUserPictureSprite);
                return true;
            }
            account.GetFacebookUserName(entry.DisplayName, r =>
            {
                if (IsAlive(this) && r.ResultDictionary is { } d && d.TryGetValue("name", out var n))
                    setName(n?.ToString() ?? "");
            });
            if (withPicture && setAvatar is not null)
                account.GetFacebookUserPictureFromUrl(entry.DisplayName, 100, 100,
                    r => account.GetTextureFromGraphResult(r, s => { if (IsAlive(this)) setAvatar(s); }));
            return entry.PlayFabId == account.PlayFabUserId;
        }
        if (entry.PlayFabId == account.PlayFabUserId)
        {
            setName(ScreenText.Get("ids_you", "You"));
            return true;
        }
        // Names are shown exactly as the players chose them.
        setName(entry.DisplayName);
        return false;
    }

    private void OnFetchFailed(bool friendsOnly, int startPosition)
    {
        isLoading = false;
        if (friendsOnly)
        {
            if (friendsScrollRect is not null) friendsScrollRect.vertical = true;
            friendsLoadingText?.SetActive(false);
        }
        else
        {
            if (worldScrollRect is not null) worldScrollRect.vertical = true;
            loadingText?.SetActive(false);
        }
        ShowOffline(friendsOnly, startPosition, OfflineMessage);
    }

    private static string OfflineMessage => ScreenText.Get("ids_leaderboard_offline",
        "Offline: the leaderboard server cannot be reached. Your best games are kept and sent when it is back.");

    private void ShowOffline(bool friendsOnly, int startPosition, string message)
    {
        failed ??= (friendsOnly, startPosition);
        if (offlineText is not null)
            offlineText.text = message;
        offlineContainer?.SetActive(true);
        if (!IsInvoking("RetryWhenBack"))
            InvokeRepeating("RetryWhenBack", RetryWhenBack, 1f, 1f);
    }

    /// <summary>Polled while offline: once the board can be reached again, the request that failed is made again.</summary>
    private void RetryWhenBack()
    {
        if (!Account.IsLeaderboardAvailable || failed is not { } retry)
            return;
        CancelInvoke("RetryWhenBack");
        failed = null;
        offlineContainer?.SetActive(false);
        if (!retry.friends && retry.start == 0 && numLoadedWorldItems == 0)
            LoadFirstWorldPage();
        else
            GetLeaderboard(StatisticName, retry.friends, retry.start);
        // The other list, if it also waited for the board, follows its own scrolling or tab change.
        if (retry.friends && isLoadedWorldLeaderboard && numLoadedWorldItems == 0 && !isLoading)
            LoadFirstWorldPage();
    }

    private void PlaceRow(RectTransform row, int index)
    {
        row.anchorMin = new Vector2(0f, 1f);
        row.anchorMax = new Vector2(1f, 1f);
        row.pivot = new Vector2(0.5f, 1f);
        row.anchoredPosition = new Vector2(0f, -index * rowHeight);
        row.sizeDelta = new Vector2(0f, rowHeight - 8f);
    }

    /// <summary>Sizes a list's content to its rows and puts <paramref name="footer"/> (the connect block) under them.</summary>
    private void LayOutList(RectTransform? content, int rows, GameObject? footer)
    {
        if (content is null)
            return;
        float height = rows * rowHeight;
        if (footer is not null && footer.ActiveSelf && footer.transform is RectTransform f)
        {
            f.anchorMin = new Vector2(0.5f, 1f);
            f.anchorMax = new Vector2(0.5f, 1f);
            f.pivot = new Vector2(0.5f, 1f);
            f.anchoredPosition = new Vector2(0f, -height - 10f);
            height += f.sizeDelta.Y + 20f;
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
    }

    /// <summary>Scrolls <paramref name="scroll"/> so that row <paramref name="index"/> sits in the middle of the view (as far as the list allows).</summary>
    private void ScrollTo(ScrollRect? scroll, int index, int rows)
    {
        if (scroll is null || scroll.content is null)
            return;
        float view = scroll.viewRect.rect.height;
        float content = Math.Max(scroll.content.sizeDelta.Y, rows * rowHeight);
        if (content <= view)
            return;
        float top = index * rowHeight + rowHeight * 0.5f - view * 0.5f;
        scroll.verticalNormalizedPosition = 1f - Math.Clamp(top / (content - view), 0f, 1f);
    }

    private void Record(string list, LeaderboardEntry entry, string? shownName)
    {
        var rows = GameContext.For(Scene).Stats.leaderboard;
        if (rows.Count < GameRunStats.MaxEntries)
            rows.Add(string.Format(CultureInfo.InvariantCulture, "{0} #{1} {2} {3} {4}", list, entry.Position + 1, shownName ?? entry.DisplayName,
                LeaderboardWorldListItem.MissionText(entry.StatValue / 65536), entry.StatValue & 0xFFFF) + (entry.Verified ? " verified" : ""));
    }

    // ----- social buttons -----

    public void OnButtonConnectFB()
    {
        Account.LogOnFacebook(_ =>
        {
            connectButton?.gameObject.SetActive(false);
            StartCoroutine(WaitForFacebookProfile());
        }, _ => Alert("Oops!", "Something went wrong, try again later!"));
    }

    private System.Collections.IEnumerator WaitForFacebookProfile()
    {
        var account = Account;
        while (string.IsNullOrEmpty(account.FacebookUserName))
            yield return null;
        if (userNameText is not null)
            userNameText.text = account.FacebookUserName;
        while (account.FacebookUserPictureSprite is null)
            yield return null;
        if (userProfileImage is not null)
            userProfileImage.sprite = account.FacebookUserPictureSprite;
        while (!account.IsLoggedOnPlayFab)
            yield return null;
        bool facebook = account.IsLoggedOnFacebook;
        friendsConnectContainer?.SetActive(!facebook);
        friendsInviteContainer?.SetActive(facebook);
        Alert("Great!", "You have successully connected! All your progress is now saved to your account.");
    }

    public void OnButtonInviteFB() =>
        Account.ShareOnFacebook(_ => Alert("Great!", "Now wait for your friends to join and see who will be the leader!"),
            _ => Alert("Oops!", "Something went wrong, try again later!"));

    private void Alert(string title, string message)
    {
        var screen = Scene.FindObjectOfType<MainScreen>() ?? (BaseScreen?)Scene.FindObjectOfType<BaseScreen>();
        screen?.OpenPopup<AlertPopup>(GameResources.AlertPopup, popup =>
        {
            popup.SetTitle(title);
            popup.SetMessage(message);
        });
    }
}

/// <summary>A row of the world list: a badge for the first three places or the rank, the name, the mission, the score and the aircraft.</summary>
public class LeaderboardWorldListItem : Component
{
    public Image? badgeImage;
    public Sprite? badgeFirstSprite, badgeSecondSprite, badgeThirdSprite;
    /// <summary>The badge's colour for places 1, 2 and 3 (white when not given).</summary>
    public Color[]? badgeColors;
    public Text? rankText, nameText, levelScoreText;
    public Text? scoreText, aircraftText;
    public GameObject? aircraftIcon;
    /// <summary>Shown when the server verified the score by playing its replay again.</summary>
    public GameObject? verifiedIcon;
    /// <summary>The row's face, tinted for the player's own row.</summary>
    public Image? background;
    public Color normalColor = Color.white, highlightColor = Color.white;

    public virtual void SetRanking(int rank)
    {
        if (rankText is not null)
            rankText.text = "#" + rank.ToString(CultureInfo.InvariantCulture);
        var badge = rank switch { 1 => badgeFirstSprite, 2 => badgeSecondSprite, 3 => badgeThirdSprite, _ => null };
        badgeImage?.gameObject.SetActive(badge is not null);
        rankText?.gameObject.SetActive(badge is null);
        if (badge is not null && badgeImage is not null)
        {
            badgeImage.sprite = badge;
            badgeImage.color = badgeColors is { Length: >= 3 } c ? c[rank - 1] : Color.white;
        }
    }

    public void SetLevelScore(int levelIndex)
    {
        if (levelScoreText is not null)
            levelScoreText.text = MissionText(levelIndex);
    }

    public void SetName(string userName)
    {
        if (nameText is not null)
            nameText.text = userName;
    }

    public void SetScore(int score)
    {
        if (scoreText is not null)
            scoreText.text = score.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void SetAircraft(string? aircraft)
    {
        if (aircraftText is not null)
            aircraftText.text = aircraft ?? "";
        aircraftIcon?.SetActive(!string.IsNullOrEmpty(aircraft));
    }

    public void SetVerified(bool verified) => verifiedIcon?.SetActive(verified);

    public void SetHighlighted(bool on)
    {
        if (background is not null)
            background.color = on ? highlightColor : normalColor;
    }

    /// <summary>"{chapter}.{mission}" with the mission counted from 0 within its chapter.</summary>
    public static string MissionText(int levelIndex)
    {
        int perChapter = (Scene.Current?.FindObjectOfType<GameManager>()?.numLevelsPerBoss ?? 6) + 1;
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}", levelIndex / perChapter + 1, levelIndex % perChapter);
    }
}

/// <summary>A row of the friends list: an avatar, "#" and the rank (no badges), the name, the mission, the score and the aircraft.</summary>
public sealed class LeaderboardFriendsListItem : LeaderboardWorldListItem
{
    public Image? avatarImage;

    public void SetAvatarSprite(Sprite? image)
    {
        if (avatarImage is not null && image is not null)
            avatarImage.sprite = image;
    }

    public override void SetRanking(int rank)
    {
        if (rankText is not null)
            rankText.text = "#" + rank.ToString(CultureInfo.InvariantCulture);
        badgeImage?.gameObject.SetActive(false);
        rankText?.gameObject.SetActive(true);
    }
}
