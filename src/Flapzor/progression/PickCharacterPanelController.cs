using System.Globalization;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The aircraft page: a carousel of every roster entry (the random entry first), each model turning
/// on its stand, paged by swipes, the arrow buttons, the A and D keys and the gamepad's cross and
/// stick; under it the focused character's statistics card and its buttons: upgrade (or
/// unlock) for coins, play with it, share it and, where the capture ball exists, open it.
/// The same controller runs the page inside the main screen and the stand-alone pick-character panel.
/// </summary>
public sealed class PickCharacterPanelController : Component
{
    /// <summary>Entries farther than this from the focused one are hidden while the carousel moves.</summary>
    public const int VisibleNeighbours = 3;
    public const int StageWidth = 1024, StageHeight = 640;
    /// <summary>Where the carousel's set stands, far from the play area.</summary>
    public static readonly Vector3 StageOrigin = new(0f, -400f, 0f);

    public PagedScrollView? charactersScrollSnap;
    public RectTransform? scrollSnapContent;
    /// <summary>One page of the carousel (carries <see cref="CharacterListItem"/>).</summary>
    public GameObject? characterListItemTemplate;
    /// <summary>Shows what the set's camera films.</summary>
    public RawImage? stageImage;
    public CharacterCard? card;
    public GameObject? upgradeCoinIcon, upgradeIcon, lockIcon;
    public Button? playButton, upgradeButton, shareButton, mysteryBoxButton, closeButton;
    public Image? upgradeButtonFace;
    public Text? upgradePriceText, upgradeButtonText;
    public Button? previousButton, nextButton;
    /// <summary>The dots under the carousel, one per entry.</summary>
    public Image[] pageDots = Array.Empty<Image>();
    /// <summary>Holds the dots; they are made with the entries.</summary>
    public RectTransform? pageDotsRow;
    public int currentItemIndex;

    public List<CharacterListItem> items = new();
    public CharacterStage? stage;

    private static readonly Sprite UpgradeFace = Sprites.Gradient(Color.Lerp(UiColors.Green, Color.white, 0.35f), UiColors.Green, UiKit.Radius);
    private static readonly Sprite UnlockFace = Sprites.Gradient(Color.Lerp(UiColors.Orange, Color.white, 0.35f), UiColors.Orange, UiKit.Radius);
    private static readonly Sprite DisabledFace = Sprites.Gradient(Color.Lerp(UiColors.Gray, Color.white, 0.35f), UiColors.Gray, UiKit.Radius);

    /// <summary>
    /// Whether the page is the one on show: the set's camera films and the keys and stick page the
    /// carousel only then. The main screen's hangar page sets it as it is shown and hidden.
    /// </summary>
    public bool onShow = true;

    private int focusedIndex = -1;
    private bool stickHeld;

    protected override void Start()
    {
        PopulateList();
        if (charactersScrollSnap is not null)
        {
            charactersScrollSnap.OnPageChanged.AddListener(OnItemChanged);
            charactersScrollSnap.OnPageChangeEnded.AddListener(OnItemChangedEnd);
        }
        SelectDefault();
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.OnPlayerUpgraded, UpdateUI);
        if (stage?.stageCamera is { } cam)
            cam.enabled = onShow;
    }

    /// <summary>The page comes on show (the card is refreshed: coins may have changed) or leaves it.</summary>
    public void SetOnShow(bool shown)
    {
        onShow = shown;
        if (stage?.stageCamera is { } cam)
            cam.enabled = shown && isActiveAndEnabled;
        if (shown && items.Count > 0)
            UpdateUI();
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(EventNames.OnPlayerUpgraded, UpdateUI);
        if (stage?.stageCamera is { } cam)
            cam.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (IsAlive(stage))
            Destroy(stage!.gameObject);
    }

    /// <summary>One page and one stand per roster entry, in roster order.</summary>
    public void PopulateList()
    {
        if (items.Count > 0 || scrollSnapContent is null || characterListItemTemplate is null)
            return;
        var gm = GameManager.Instance;
        stage = CharacterStage.Create(Scene, "CharacterCarouselStage", StageOrigin, StageWidth, StageHeight);
        if (stage.stageCamera is not null)
            stage.stageCamera.enabled = onShow;
        if (stageImage is not null)
            stageImage.texture = stage.texture;
        for (int i = 0; i < gm.playerTemplates.Length; i++)
        {
            var template = gm.playerTemplates[i];
            var page = Scene.Instantiate(characterListItemTemplate, scrollSnapContent);
            page.name = "Character" + i;
            page.SetActive(true);
            var item = page.GetComponent<CharacterListItem>() ?? page.AddComponent<CharacterListItem>();
            var model = template is not null ? FindModel(template) : null;
            var copy = stage.AddStand(model);
            item.Bind(i, template!, copy, stage.stands[i].Find("ModelContainer"));
            items.Add(item);
        }
        if (pageDotsRow is not null)
        {
            pageDots = new Image[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                var dot = GameObject.Create<RectTransform>("Dot" + i, pageDotsRow);
                ((RectTransform)dot.transform).sizeDelta = new Vector2(14f, 14f);
                var img = dot.AddComponent<Image>();
                img.sprite = Sprites.Circle;
                img.raycastTarget = false;
                pageDots[i] = img;
            }
        }
    }

    private static GameObject? FindModel(GameObject template)
    {
        var t = template.transform.Find("Model");
        return t?.gameObject;
    }

    /// <summary>Focuses the chosen character (the random entry when none is chosen) at once.</summary>
    public void SelectDefault()
    {
        int i = GameManager.Instance.GetSelectedPlayerIndex();
        OnItemChanged(i);
        if (charactersScrollSnap is not null)
        {
            charactersScrollSnap.startingPage = i;
            charactersScrollSnap.GoToPage(i, false);
        }
        OnItemChangedEnd(i);
        UpdateStatsUI(i);
    }

    /// <summary>The carousel starts moving to entry <paramref name="itemIndex"/>: the card follows and the far entries hide.</summary>
    public void OnItemChanged(int itemIndex)
    {
        focusedIndex = itemIndex;
        UpdateStatsUI(itemIndex);
        for (int k = 0; k < items.Count; k++)
        {
            var item = items[k];
            item.SetFocus(k == itemIndex);
            var stand = item.modelContainer?.Parent;
            stand?.gameObject.SetActive(Math.Abs(k - itemIndex) <= VisibleNeighbours);
        }
        for (int k = 0; k < pageDots.Length; k++)
        {
            pageDots[k].color = k == itemIndex ? UiColors.Yellow : new Color(1f, 1f, 1f, 0.55f);
            pageDots[k].rectTransform.localScale = new Vector3(k == itemIndex ? 1.35f : 1f);
        }
        SetUsable(previousButton, itemIndex > 0);
        SetUsable(nextButton, itemIndex < items.Count - 1);
    }

    /// <summary>The carousel has settled on entry <paramref name="itemIndex"/>: it becomes current and turns.</summary>
    public void OnItemChangedEnd(int itemIndex)
    {
        currentItemIndex = itemIndex;
        for (int k = 0; k < items.Count; k++)
            items[k].SetKeepRotating(k == itemIndex);
    }

    public void UpdateUI() => UpdateStatsUI(currentItemIndex);

    protected override void Update()
    {
        var scroll = charactersScrollSnap;
        if (scroll is null || items.Count == 0)
            return;
        if (!onShow)
            return;
        if (stage is not null)
        {
            if (stageImage is not null)
                stage.FitTo(stageImage.rectTransform);
            stage.LookAt(PagePosition());
        }
        var input = Scene.Input;
        int step = 0;
        // The arrow keys and shoulders page the menu; A and D and the pad's cross page the carousel.
        if (input.GetKeyDown(Key.A) || input.GetGamepadButtonDown(GamepadButton.DPadLeft))
            step = -1;
        else if (input.GetKeyDown(Key.D) || input.GetGamepadButtonDown(GamepadButton.DPadRight))
            step = 1;
        if (input.GamepadConnected)
        {
            float x = input.GamepadLeftStick.X;
            if (!stickHeld && MathF.Abs(x) > 0.6f)
            {
                stickHeld = true;
                step = x > 0f ? 1 : -1;
            }
            else if (MathF.Abs(x) < 0.3f)
            {
                stickHeld = false;
            }
        }
        if (step != 0)
            GoTo(focusedIndex + step);
    }

    /// <summary>The page <paramref name="index"/> glides into the middle (clamped to the roster).</summary>
    public void GoTo(int index)
    {
        if (charactersScrollSnap is null || items.Count == 0)
            return;
        index = Math.Clamp(index, 0, items.Count - 1);
        if (index == focusedIndex && !charactersScrollSnap.IsSnapping)
            return;
        charactersScrollSnap.GoToPage(index);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonMoveSound);
    }

    public void OnButtonPrevious() => GoTo(focusedIndex - 1);

    public void OnButtonNext() => GoTo(focusedIndex + 1);

    /// <summary>Where the carousel's content stands, in pages (fractions while it moves).</summary>
    public float PagePosition()
    {
        var view = charactersScrollSnap?.viewRect;
        if (view is null || items.Count == 0 || items[0].transform is not RectTransform first)
            return focusedIndex;
        var r = first.rect;
        float left = first.LocalToCanvas(new Vector2(r.xMin, r.center.Y)).X;
        float right = first.LocalToCanvas(new Vector2(r.xMax, r.center.Y)).X;
        float width = right - left;
        if (width <= 1e-3f)
            return focusedIndex;
        float viewCentre = view.LocalToCanvas(view.rect.center).X;
        return (viewCentre - (left + right) * 0.5f) / width;
    }

    /// <summary>Fills the card and sets the buttons for roster entry <paramref name="charIndex"/>.</summary>
    public void UpdateStatsUI(int charIndex)
    {
        card?.Show(charIndex);
        var gm = GameManager.Instance;
        var loc = LocalizationManager.Instance;
        var p = gm.GetRosterPlayer(charIndex);
        if (charIndex < 1 || p is null)
        {
            SetUsable(playButton, true);
            SetUsable(shareButton, false);
            upgradeIcon?.SetActive(false);
            lockIcon?.SetActive(false);
            SetAction(false, UpgradeFace, loc.GetLocalizedValue("ids_upgrade", "Upgrade"), null);
            return;
        }
        bool unlocked = gm.IsPlayerUnlocked(charIndex);
        int level = gm.GetStoredUpgradeIndex(charIndex);
        int max = p.GetComponent<UpgradeComp>()?.maxUpgrade ?? 0;
        SetUsable(playButton, unlocked);
        SetUsable(shareButton, unlocked && gm.IsShareAvailable());
        upgradeIcon?.SetActive(unlocked && level < max);
        if (!unlocked)
        {
            bool reached = gm.bestLevel >= p.minLevelToUnlock;
            lockIcon?.SetActive(!reached);
            if (reached)
            {
                SetAction(true, UnlockFace, loc.GetLocalizedValue("ids_unlock", "Unlock"), p.numCoinsToUnlock);
            }
            else
            {
                string format = loc.GetLocalizedValue("ids_reach_level_to_unlock", "Reach mission {0} to unlock");
                string mission = MiscUtil.MissionIndexToString(p.minLevelToUnlock, gm.numLevelsPerBoss);
                string caption;
                try { caption = string.Format(CultureInfo.InvariantCulture, format, mission); }
                catch (FormatException) { caption = format + " " + mission; }
                SetAction(false, DisabledFace, caption, null);
            }
            return;
        }
        lockIcon?.SetActive(false);
        if (level < max)
            SetAction(true, UpgradeFace, loc.GetLocalizedValue("ids_upgrade", "Upgrade"), gm.NextUpgradeCost(charIndex));
        else
            SetAction(false, DisabledFace, "MAX", null);
    }

    private void SetAction(bool usable, Sprite face, string caption, int? price)
    {
        SetUsable(upgradeButton, usable);
        if (upgradeButtonFace is not null)
            upgradeButtonFace.sprite = face;
        if (upgradeButtonText is not null)
            upgradeButtonText.text = caption;
        upgradeCoinIcon?.SetActive(price is not null);
        if (upgradePriceText is not null)
        {
            upgradePriceText.text = price is int v ? v.ToString(CultureInfo.InvariantCulture) : "";
            upgradePriceText.gameObject.SetActive(price is not null);
        }
    }

    /// <summary>Alpha of a button that cannot be used.</summary>
    public const float UnusableAlpha = 0.5f;

    /// <summary>A button that cannot be used does not react and shows faded.</summary>
    public static void SetUsable(Button? b, bool usable)
    {
        if (b is null)
            return;
        b.interactable = usable;
        var group = b.GetComponent<CanvasGroup>() ?? b.gameObject.AddComponent<CanvasGroup>();
        group.alpha = usable ? 1f : UnusableAlpha;
    }

    // ----- buttons -----

    /// <summary>Upgrades the focused character, or unlocks it, for coins; without the coins the counter shakes and the shop opens.</summary>
    public void OnButtonUpgrade()
    {
        var gm = GameManager.Instance;
        int i = currentItemIndex;
        if (i < 1 || gm.GetRosterPlayer(i) is not { } p)
            return;
        var sound = SoundManager.Instance;
        if (gm.IsPlayerUnlocked(i))
        {
            switch (gm.UpgradeCharacter(i))
            {
                case PurchaseResult.Done:
                    UpdateStatsUI(i);
                    if (card?.levelValueText is { } level)
                        FireCracker.Spawn(level.transform, Vector2.Zero);
                    ShowCoins();
                    sound.PlaySfx(sound.upgradeSound);
                    return;
                case PurchaseResult.NotEnoughCoins:
                    NotEnoughCoins();
                    return;
                default:
                    return;
            }
        }
        switch (gm.UnlockCharacter(i))
        {
            case PurchaseResult.Done:
                // The unlock is already stored: the entry takes its colours back and celebrates here.
                var item = items.Count > i ? items[i] : null;
                if (item is not null)
                {
                    item.isUnlocked = true;
                    FireCracker.Spawn(item.transform, Vector2.Zero);
                    item.SetFocus(true);
                    item.modelContainer?.DOPunchRotation(new Vector3(0f, 200f, 0f), 2f, 10, 1f);
                }
                UpdateStatsUI(i);
                ShowCoins();
                sound.PlaySfx(sound.unlockSound);
                Log.Info("PickCharacter: unlocked " + p.playerId);
                return;
            case PurchaseResult.NotEnoughCoins:
                NotEnoughCoins();
                return;
        }
    }

    private static void ShowCoins()
    {
        var main = UIManager.Instance.mainScreen;
        if (main?.numCoinsText is { } text)
            text.text = GameManager.Instance.numCoins.ToString(CultureInfo.InvariantCulture);
    }

    private static void NotEnoughCoins()
    {
        var main = UIManager.Instance.mainScreen;
        if (main?.numCoinsText is { } text)
        {
            text.transform.localScale = Vector3.One;
            text.transform.DOPunchScale(new Vector3(2f, 2f, 2f), 0.5f, 10, 1f);
        }
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.uhohSound);
        main?.GotoMenuPage(MenuPage.SHOP);
    }

    /// <summary>The carousel shows <paramref name="playerId"/>, unlocked (with its celebration unless already stored).</summary>
    public void UnlockPlayer(string playerId)
    {
        int p = GameManager.Instance.GetPlayerIndexById(playerId);
        if (p < 1 || p >= items.Count)
            return;
        charactersScrollSnap?.GoToPage(p);
        items[p].Unlock();
        UpdateStatsUI(p);
    }

    /// <summary>Flies the focused character from the next game on: stored as the choice, back to the home page, a new game.</summary>
    public void OnButtonPlay()
    {
        var gm = GameManager.Instance;
        int i = currentItemIndex;
        if (i >= 1 && !gm.IsPlayerUnlocked(i))
            return;
        StoreChoice(i);
        UIManager.Instance.mainScreen?.GotoMenuPage(MenuPage.HOME);
        if (GetComponentInParent<PickCharacterPanelMarker>() is not null)
            UIManager.Instance.ClosePickCharacter();
        gm.NewGame();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    /// <summary>Shares the focused character: chosen, a new game with it, then the share. A locked character cannot be shared.</summary>
    public void OnButtonShare()
    {
        var gm = GameManager.Instance;
        int i = currentItemIndex;
        if (i < 1 || !gm.IsPlayerUnlocked(i) || !gm.IsShareAvailable())
            return;
        StoreChoice(i);
        UIManager.Instance.mainScreen?.GotoMenuPage(MenuPage.HOME);
        gm.NewGameAndShare();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    /// <summary>Opens the capture-ball popup through the main screen.</summary>
    public void OnButtonMysteryBox()
    {
        UIManager.Instance.mainScreen?.OpenPopup<Popup>(GameResources.PokeballPopup);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void OnButtonClose()
    {
        UIManager.Instance.ClosePickCharacter();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    private void StoreChoice(int index)
    {
        var gm = GameManager.Instance;
        string id = index >= 1 && gm.GetRosterPlayer(index) is { } p ? p.playerId : PrefDefaults.SelectedPlayerId;
        var prefs = GameContext.For(Scene).Prefs;
        prefs.SetString(Constants.PrefKeySeletedPlayerId, id);
        prefs.Save();
    }
}

/// <summary>Marks the stand-alone pick-character panel, so the page knows to close it on play.</summary>
public sealed class PickCharacterPanelMarker : Component { }
