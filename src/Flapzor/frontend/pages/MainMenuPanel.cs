using System.Globalization;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>
/// The home page of the main menu: the logo, the play button with the mission it leads to, the free-gift
/// button with its countdown, the rewarded-ad button, the leaderboard button, the chosen aircraft's name
/// and level, and a speech bubble over the aircraft that alternates a greeting with the best mission.
/// The page itself is see-through: the aircraft flies in the world behind it and the stick steers it.
/// </summary>
public sealed class MainMenuPanel : MenuPageController
{
    public const float IntroDelay = 0.5f, IntroDuration = 0.5f, PlayDelay = 0.25f;

    public RectTransform? welcomeBubble;
    public RectTransform? logo;
    public RectTransform? leftButtonsGroup;
    public RectTransform? rightButtonsGroup;
    public RectTransform? playButton;
    public Button? giftButton;
    public GameObject? watchAdButton;
    public GameObject? giftTimeLeft;
    public Text? giftTimeLeftText;
    public Text? playerLevelText;
    public Sequence? poppingBubblesSequence;
    public GiftManager? giftManager;
    public int nextSecond;

    /// <summary>The mission the play button leads to ("Mission 1.1").</summary>
    public Text? missionText;
    public Button? leaderboardButton;

    private Action? onUpgraded, onAdReady;
    private Text? bubbleText;
    private int shownLevel = int.MinValue;
    private int shownPlayerLevel = int.MinValue;
    private string? shownPlayerName, shownPlayerText;

    public override MenuPage Page => MenuPage.HOME;

    protected override void Awake()
    {
        onUpgraded = OnPlayerUpgraded;
        onAdReady = OnRewardedAdReady;
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.OnPlayerUpgraded, onUpgraded!);
        EventManager.StartListening(EventNames.OnRewardedAdReady, onAdReady!);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(EventNames.OnPlayerUpgraded, onUpgraded!);
        EventManager.StopListening(EventNames.OnRewardedAdReady, onAdReady!);
    }

    protected override void Start()
    {
        giftManager ??= Scene.FindObjectOfType<GiftManager>();
        if (welcomeBubble is not null)
        {
            bubbleText = welcomeBubble.gameObject.GetComponentInChildren<Text>(includeInactive: true);
            welcomeBubble.gameObject.SetActive(true);
            welcomeBubble.localScale = Vector3.Zero;
        }
        StartPoppingBubbles();
        Invoke(nameof(UpdateUI), UpdateUI, IntroDelay);
        PlayIntro();
        leftButtonsGroup?.gameObject.SetActive(true);
        rightButtonsGroup?.gameObject.SetActive(true);
        if (watchAdButton is not null)
            watchAdButton.SetActive(AdsManager.Instance.IsRewardedAdAvailable());
        if (leaderboardButton is not null)
            leaderboardButton.interactable = GameResources.Exists(GameResources.LeaderboardPopup);
    }

    protected override void OnDestroy() => poppingBubblesSequence?.Kill();

    /// <summary>The logo drops in from above and the buttons rise from below, after a short wait.</summary>
    public void PlayIntro()
    {
        float h = content?.rect.height is > 0f and var height ? height : 1100f;
        if (logo is not null)
        {
            var home = logo.anchoredPosition;
            logo.anchoredPosition = new Vector2(home.X, home.Y + h);
            logo.DOAnchorPosY(home.Y, IntroDuration).SetDelay(IntroDelay).SetEase(Ease.InOutBack);
        }
        Rise(leftButtonsGroup, h);
        Rise(rightButtonsGroup, h);
        Rise(playButton, h);
    }

    private static void Rise(RectTransform? rt, float h)
    {
        if (rt is null)
            return;
        var home = rt.anchoredPosition;
        rt.anchoredPosition = new Vector2(home.X, -h);
        rt.DOAnchorPosY(home.Y, IntroDuration).SetDelay(IntroDelay).SetEase(Ease.InOutBack);
    }

    /// <summary>
    /// The bubble over the aircraft, for ever: a greeting for 3 s, a pause, and, for a player who has scored
    /// more than 10, the best mission for 4 s.
    /// </summary>
    private void StartPoppingBubbles()
    {
        var bubble = welcomeBubble;
        if (bubble is null)
            return;
        var gm = GameManager.Instance;
        var seq = Scene.Tweens.Sequence()
            .AppendInterval(4f)
            .AppendCallback(() => SetBubble(IsAlive(gm.player) ? HelloOf(gm.player!) : ""))
            .Append(bubble.DOScale(Vector3.One, 0.5f).From(Vector3.Zero).SetEase(Ease.OutBack))
            .AppendInterval(3f)
            .Append(bubble.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.OutQuad))
            .AppendInterval(4f);
        // The stored record counts too: a returning player's best is on disk before any game of this run.
        int best = Math.Max(gm.bestScore, GameContext.For(this).Prefs.GetInt(Constants.PrefKeyBestScore, PrefDefaults.BestScore));
        if (best > 10)
        {
            seq.AppendCallback(() => SetBubble(string.Format(CultureInfo.InvariantCulture, "{0}: {1} {2}",
                    ScreenText.Get("ids_best"), ScreenText.Get("ids_mission"), gm.bestLevel)))
                .Append(bubble.DOScale(Vector3.One, 0.5f).From(Vector3.Zero).SetEase(Ease.OutBack))
                .AppendInterval(4f)
                .Append(bubble.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.OutQuad));
        }
        poppingBubblesSequence = seq.SetLoops(-1).SetTarget(this);
    }

    private string helloId = "", helloKey = "";

    /// <summary>The aircraft's greeting in the current language ("ids_hello_" and its id); its own text when the
    /// language has none.</summary>
    private string HelloOf(Flapzor.Combat.Player player)
    {
        if (helloId != player.playerId)
        {
            helloId = player.playerId;
            helloKey = "ids_hello_" + helloId;
        }
        return ScreenText.Get(helloKey, player.helloText);
    }

    private void SetBubble(string text)
    {
        if (bubbleText is not null && IsAlive(bubbleText))
            bubbleText.text = text;
    }

    /// <summary>About once a second (and on the first frame): the gift button, the aircraft's level, the mission.</summary>
    protected override void Update()
    {
        // Hidden under the HUD the page waits; the first frame it shows again refreshes it.
        if (UIManager.Find(Scene)?.mainScreen is { isMainMenuShown: false })
            return;
        float clock = Scene.Time.time;
        if (clock >= nextSecond)
        {
            nextSecond = (int)clock + 1;
            UpdateUI();
        }
    }

    public void UpdateUI()
    {
        var gift = giftManager;
        if (gift is not null && IsAlive(gift))
        {
            bool available = gift.IsFreeGiftAvailable();
            if (giftButton is not null)
            {
                giftButton.interactable = available;
                var pulse = giftButton.GetComponent<ScaleBackForth>();
                if (pulse is not null)
                    pulse.enabled = available;
            }
            giftTimeLeft?.SetActive(!available);
            if (!available && giftTimeLeftText is not null)
                giftTimeLeftText.text = gift.FreeGiftTimeSpanLeft();
        }
        OnPlayerUpgraded();
        var gm = GameManager.Instance;
        if (missionText is not null && gm.currentLevel != shownLevel)
        {
            shownLevel = gm.currentLevel;
            missionText.text = ScreenText.Get("ids_mission", "Mission") + " " +
                               MiscUtil.MissionIndexToString(gm.currentLevel, gm.numLevelsPerBoss);
        }
        if (watchAdButton is not null && !watchAdButton.ActiveSelf && AdsManager.Instance.IsRewardedAdAvailable())
            OnRewardedAdReady();
    }

    /// <summary>The aircraft's name and upgrade level: "Name, Lv.N".</summary>
    public void OnPlayerUpgraded()
    {
        var player = GameManager.Instance.player;
        if (playerLevelText is null || !IsAlive(player))
            return;
        int level = player!.upgradeComponent?.upgradeIndex ?? 0;
        if (level == shownPlayerLevel && ReferenceEquals(player.playerName, shownPlayerName) && ReferenceEquals(playerLevelText.text, shownPlayerText))
            return;
        shownPlayerLevel = level;
        shownPlayerName = player.playerName;
        playerLevelText.text = shownPlayerText = string.Format(CultureInfo.InvariantCulture, "{0}, Lv.{1}", player.playerName, level);
    }

    /// <summary>An ad is ready: the ad button shows and blinks.</summary>
    public void OnRewardedAdReady()
    {
        if (watchAdButton is null || !AdsManager.Instance.IsRewardedAdAvailable())
            return;
        watchAdButton.SetActive(true);
        watchAdButton.GetComponent<BlinkingButton>()?.StartBlinking();
    }

    // ----- buttons -----

    public void OnButtonPlay()
    {
        // A second tap while the menu is already on its way out (mission select opening) is the same tap.
        if (IsInvoking(nameof(Play)) || MenuGone)
            return;
        Invoke(nameof(Play), Play, PlayDelay);
    }

    private static bool MenuGone => UIManager.Instance.mainScreen is { isMainMenuShown: false };

    /// <summary>The curtain closes over the world, mission select opens and the menu goes away.</summary>
    public void Play()
    {
        // Something took the menu away during the tap's delay (the gift button's delivery to the gift
        // map): that goes on, and the tap lapses instead of opening mission select over it.
        if (MenuGone)
            return;
        var ui = UIManager.Instance;
        ui.cloudsCurtain?.MoveCloudsIn(true);
        ui.ShowSelectLevel();
        ui.mainScreen?.ShowMainMenu(false);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void OnButtonLeaderboard()
    {
        Click();
        if (!GameResources.Exists(GameResources.LeaderboardPopup))
            return;
        UIManager.Instance.mainScreen?.OpenPopup<Popup>(GameResources.LeaderboardPopup);
    }

    public void OnButtonGift()
    {
        Click();
        giftManager?.RequestFreeGift();
        if (giftButton is not null)
            giftButton.interactable = false;
        giftTimeLeft?.SetActive(true);
    }

    public void OnButtonWatchAd()
    {
        Click();
        watchAdButton?.SetActive(false);
        AdsManager.Instance.ShowRewardedAd(AdsManager.RewardType.COINS);
    }

    private static void Click()
    {
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    // ----- layout -----

    /// <summary>The home page under <paramref name="page"/>.</summary>
    public static MainMenuPanel Build(RectTransform page)
    {
        var panel = page.gameObject.AddComponent<MainMenuPanel>();
        var content = UiKit.Fill("Content", page);
        panel.content = content;

        // The logo: a badge and the title, at the top.
        var logo = UiKit.Node("Logo", content, UiKit.Top, new Vector2(0f, -20f), new Vector2(520f, 190f));
        var badge = UiKit.Node("Badge", logo, UiKit.Left, new Vector2(40f, 0f), new Vector2(130f, 130f));
        UiKit.Image(badge, Sprites.Circle, UiColors.Ink);
        var disc = UiKit.Node("Disc", badge, UiKit.Center, Vector2.Zero, new Vector2(116f, 116f));
        UiKit.Image(disc, Sprites.Gradient(UiColors.Yellow, UiColors.Orange, 58f), Color.white);
        var plane = UiKit.Icon(disc, "Plane", UiIcons.JetFighter, UiColors.White, 70f, UiKit.Center, new Vector2(0f, 2f));
        plane.rectTransform.localRotation = VMath.Euler(0f, 0f, 35f);
        UiKit.Title(logo, "Title", "FLAPZOR", 84f, UiKit.Right, new Vector2(-10f, 10f), new Vector2(350f, 110f), UiColors.Yellow);
        UiKit.Label(logo, "Tagline", "SKY ACE", 26f, UiColors.White, UiKit.Right, new Vector2(-10f, -56f), new Vector2(350f, 36f),
            TextAnchor.MiddleCenter, 3f, UiColors.Ink);
        panel.logo = logo;

        // The speech bubble over the aircraft in the middle of the world.
        var bubble = UiKit.Node("WelcomeBubble", content, UiKit.Center, new Vector2(0f, 96f), new Vector2(340f, 80f), new Vector2(0.5f, 0f));
        // Drawn in order: the ink border, the tail, the white face and the text on it.
        var bubbleBorder = UiKit.Fill("Border", bubble);
        bubbleBorder.Stretch(-4f, -4f, -4f, -4f);
        UiKit.Image(bubbleBorder, Sprites.RoundedRect(30f), UiColors.Ink);
        var tail = UiKit.Node("Tail", bubble, UiKit.Bottom, new Vector2(0f, -2f), new Vector2(34f, 34f));
        tail.localRotation = VMath.Euler(0f, 0f, 45f);
        UiKit.Image(tail, Sprites.White, UiColors.Ink);
        var tailFace = UiKit.Node("Face", tail, UiKit.Center, Vector2.Zero, new Vector2(26f, 26f));
        UiKit.Image(tailFace, Sprites.White, UiColors.White);
        var bubbleFace = UiKit.Fill("Face", bubble);
        UiKit.Image(bubbleFace, Sprites.RoundedRect(26f), UiColors.White);
        var bubbleLabel = UiKit.Label(UiKit.Fill("Text", bubbleFace), "", 28f, UiColors.Ink);
        bubbleLabel.bestFit = true;
        bubbleLabel.minSize = 14f;
        bubbleLabel.maxSize = 28f;
        ((RectTransform)bubbleLabel.transform).Stretch(16f, 6f, 16f, 6f);
        panel.welcomeBubble = bubble;

        // Left column: the free gift with its countdown, then the ad; right column: the leaderboard.
        var left = Column(content, "LeftButtons", UiKit.Left, new Vector2(20f, 40f));
        var gift = UiKit.RoundButton(left, "GiftButton", UiIcons.Gift, UiStyle.Purple, UiKit.Center, Vector2.Zero, 104f);
        Sized(gift.rect, 104f, 104f);
        gift.gameObject.AddComponent<ScaleBackForth>().speed = 4f;
        gift.button.onClick.AddListener(panel.OnButtonGift);
        panel.giftButton = gift.button;
        var timeLeft = UiKit.Node("GiftTimeLeft", gift.rect, UiKit.Bottom, new Vector2(0f, -20f), new Vector2(120f, 36f));
        UiKit.Image(timeLeft, Sprites.Pill, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.85f));
        panel.giftTimeLeftText = UiKit.Label(UiKit.Fill("Text", timeLeft), "", 22f, UiColors.White);
        timeLeft.gameObject.SetActive(false);
        panel.giftTimeLeft = timeLeft.gameObject;
        var ad = UiKit.Button(left, "WatchAdButton", null, UiIcons.Video, UiStyle.Green, UiKit.Center, Vector2.Zero, new Vector2(104f, 96f));
        Sized(ad.rect, 104f, 96f);
        var blink = ad.gameObject.AddComponent<BlinkingButton>();
        blink.blinkOnStart = false;
        blink.buttonImage = ad.face;
        blink.blinkSprite1 = ad.face.sprite;
        blink.blinkSprite2 = Sprites.Gradient(Color.white, Color.Lerp(UiColors.Green, Color.white, 0.5f), UiKit.Radius);
        ad.button.onClick.AddListener(panel.OnButtonWatchAd);
        ad.gameObject.SetActive(false);
        panel.watchAdButton = ad.gameObject;
        panel.leftButtonsGroup = left;

        var right = Column(content, "RightButtons", UiKit.Right, new Vector2(-20f, 40f));
        var board = UiKit.RoundButton(right, "LeaderboardButton", UiIcons.Trophy, UiStyle.Yellow, UiKit.Center, Vector2.Zero, 104f);
        Sized(board.rect, 104f, 104f);
        board.button.onClick.AddListener(panel.OnButtonLeaderboard);
        panel.leaderboardButton = board.button;
        panel.rightButtonsGroup = right;

        // At the bottom, stacked: the aircraft's name and level, the mission the play button starts, the play button.
        var playArea = UiKit.Node("PlayArea", content, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(420f, 230f));
        var stack = playArea.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 8f;
        stack.childAlignment = TextAnchor.LowerCenter;
        stack.childForceExpandHeight = false;
        stack.childForceExpandWidth = false;
        stack.childControlWidth = false;
        stack.childControlHeight = false;
        panel.playerLevelText = UiKit.Label(playArea, "PlayerLevel", "", 28f, UiColors.White, UiKit.Center, Vector2.Zero, new Vector2(420f, 40f),
            TextAnchor.MiddleCenter, 3f, UiColors.Ink, shadow: true);
        var mission = UiKit.Label(playArea, "Mission", "Mission 1.1", 32f, UiColors.Yellow, UiKit.Center, Vector2.Zero, new Vector2(360f, 44f),
            TextAnchor.MiddleCenter, 3f, UiColors.Ink, shadow: true);
        panel.missionText = mission;
        var play = UiKit.Button(playArea, "PlayButton", "Play", UiIcons.Play, UiStyle.Green, UiKit.Center, Vector2.Zero, new Vector2(320f, 110f),
            UiKit.TitleSize);
        if (play.label is not null)
        {
            var l = play.label.gameObject.AddComponent<LocalizedText>();
            l.key = "ids_play";
            l.label = play.label;
        }
        play.gameObject.AddComponent<ScaleBackForth>().speed = 3f;
        play.button.onClick.AddListener(panel.OnButtonPlay);
        panel.playButton = playArea;
        return panel;
    }

    /// <summary>A column of round buttons at one side of the page, stacked by a vertical layout group.</summary>
    private static RectTransform Column(RectTransform parent, string name, Vector2 anchor, Vector2 position)
    {
        var column = UiKit.Node(name, parent, anchor, position, new Vector2(120f, 300f));
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 44f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = false;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        return column;
    }

    private static void Sized(RectTransform rt, float w, float h)
    {
        var e = rt.gameObject.AddComponent<LayoutElement>();
        e.preferredWidth = w;
        e.preferredHeight = h;
    }
}
