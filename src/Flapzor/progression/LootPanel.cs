/*
 * Runs the small card that opens for one mission, and builds its template in code. BuildTemplate
 * makes the object tree, stores its texts and buttons in the component's fields and hooks the
 * buttons to the OnButton methods. Start fills those fields once from the mission index, the
 * energy manager and the ad manager, so missionIndex has to be set before Start runs. The two
 * energy buttons check the energy again when pressed, spend it, then hand over to the
 * SelectLevelPanelController, which also makes the shop offer when energy is short.
 */
using System.Globalization;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The small panel that opens at a mission of the grid: replay the mission for energy, replay it by
/// watching a rewarded ad, or take its loot of coins without playing, once per loot wait, for energy.
/// </summary>
public sealed class LootPanel : Component
{
    /// <summary>
    /// Start and OnButtonQuickLoot both pass these two to LootCoins, so the amount shown equals the
    /// amount paid. The defaults repeat those of LootCoins; change them together, or callers that
    /// use its defaults will get another figure.
    /// </summary>
    public int firstMissionReward = 20;
    public float rewardRate = 1.06f;
    public Button? lootButton;
    public Text? missionText, rewardValueText, quickLootEnergyText, playEnergyText;
    public GameObject? playByAdButton;
    public Button? playButton;
    /// <summary>
    /// Start reads it once for the labels, while the button handlers read it at each press. A
    /// change after Start would therefore pay or start the new mission under the old name.
    /// </summary>
    public int missionIndex;
    public SelectLevelPanelController? selectLevelPanelController;

    /// <summary>The coins the loot of <paramref name="missionIndex"/> pays: 20 × 1.06^index, truncated.</summary>
    public static int LootCoins(int missionIndex, int first = 20, float rate = 1.06f) =>
        (int)MiscUtil.CostExpo(first, rate, missionIndex);

    protected override void Start()
    {
        // A controller that was assigned beforehand is kept; the search up the hierarchy only
        // fills a gap.
        selectLevelPanelController ??= GetComponentInParent<SelectLevelPanelController>();
        // Escape closes only this panel.
        gameObject.GetOrAddComponent<FocusScope>().back = () =>
        {
            // The field is read when the callback runs, not when it is set up, and true is
            // returned even if there is no controller to hide the panel.
            selectLevelPanelController?.HideLootPanel();
            return true;
        };
        var gm = GameManager.Instance;
        var energy = gm.energyManager;
        // Without an energy manager the loot counts as unavailable, and the two cost labels below
        // keep the "2" that Cost gave them.
        SetLootAvailable(energy is not null && energy.IsLootAvailableForMission(missionIndex));
        if (energy is not null)
        {
            if (quickLootEnergyText is not null) quickLootEnergyText.text = energy.energyPerLoot.ToString(CultureInfo.InvariantCulture);
            if (playEnergyText is not null) playEnergyText.text = energy.energyPerPlay.ToString(CultureInfo.InvariantCulture);
        }
        if (missionText is not null)
            missionText.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", ScreenText.Get("ids_mission", "Mission"),
                MiscUtil.MissionIndexToString(missionIndex, gm.numLevelsPerBoss));
        if (rewardValueText is not null)
            rewardValueText.text = "+" + LootCoins(missionIndex, firstMissionReward, rewardRate).ToString(CultureInfo.InvariantCulture);
        // Asked once, when the panel starts: a hidden ad button is not brought back by this class
        // if an ad becomes ready later.
        if (playByAdButton is not null && !AdsManager.Instance.IsRewardedAdAvailable())
            playByAdButton.SetActive(false);
    }

    /// <summary>
    /// Keeps the button's state and its shine in step, so a button that can't be pressed doesn't go
    /// on flashing. The shine is optional; a button without a BlinkingButton only changes its
    /// interactable flag.
    /// </summary>
    private void SetLootAvailable(bool available)
    {
        if (lootButton is null)
            return;
        lootButton.interactable = available;
        var shine = lootButton.GetComponent<BlinkingButton>();
        if (shine is not null)
        {
            if (available) shine.StartBlinking();
            else shine.StopBlinking();
        }
    }

    /// <summary>Takes the loot: the tickets, the loot wait, and the coins flying to the counter.</summary>
    public void OnButtonQuickLoot()
    {
        Click();
        var energy = GameManager.Instance.energyManager;
        // Energy is tested before the loot wait, so a player short of energy gets the shop offer
        // even when the loot isn't ready either.
        if (energy is null || !energy.HasEnoughEnergyForQuickLoot())
        {
            NotEnoughEnergy();
            return;
        }
        // The button still shows the state of the last check, so availability is asked again here.
        // On a refusal the button is switched off and neither energy nor coins change.
        if (!energy.IsLootAvailableForMission(missionIndex))
        {
            SetLootAvailable(false);
            return;
        }
        // Energy is spent before the coins are credited, and both come before UpdateUI so that the
        // grid is refreshed from the new state. The mission index goes along because loot
        // availability is kept per mission.
        energy.ConsumeLootEnergy(missionIndex);
        GameManager.Instance.CreditReward(LootCoins(missionIndex, firstMissionReward, rewardRate), "mission loot");
        SetLootAvailable(false);
        selectLevelPanelController?.UpdateUI();
        selectLevelPanelController?.HideLootPanel();
    }

    /// <summary>Replays the mission for energy (completed missions included).</summary>
    public void OnButtonPlay()
    {
        Click();
        var energy = GameManager.Instance.energyManager;
        if (energy is null || !energy.HasEnoughEnergyForPlaying())
        {
            NotEnoughEnergy();
            return;
        }
        // Spent only after the check above has passed and before the mission starts. Unlike the
        // loot, this takes no mission index.
        energy.ConsumePlayEnergy();
        selectLevelPanelController?.StartPlayingMission(missionIndex);
    }

    /// <summary>Replays the mission for a rewarded ad; the ad manager starts it when the ad pays.</summary>
    public void OnButtonPlayByWatchingAd()
    {
        Click();
        // No energy is checked or spent on this path.
        AdsManager.Instance.ShowRewardedAd(AdsManager.RewardType.PLAY_A_LEVEL);
    }

    /// <summary>The notice, and the offer to buy energy in the shop.</summary>
    private void NotEnoughEnergy() => selectLevelPanelController?.OfferEnergyShop();

    private static void Click()
    {
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    // ----- layout -----

    public const float Width = 420f, PanelHeight = 250f;

    /// <summary>The loot panel template: the mission name, the loot with its button, the two ways to replay.</summary>
    public static GameObject BuildTemplate()
    {
        var root = UiKit.Node("LootPanel", null);
        root.Place(UiKit.Center, Vector2.Zero, new Vector2(Width, PanelHeight), new Vector2(0.5f, 1f));
        root.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // Added before the children are built so that each part can be stored in its field as it
        // is made.
        var panel = root.gameObject.AddComponent<LootPanel>();
        var card = UiKit.Card(root, "Card", UiKit.Center, Vector2.Zero, new Vector2(Width, PanelHeight), faceColor: UiColors.Cream);

        var column = UiKit.Fill("Column", card.content);
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        // The side padding leaves 420 - 2 × 16 = 388, the width given to both rows below.
        layout.padding = new RectOffset(16f, 16f, 12f, 14f);
        layout.spacing = 10f;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // With child control off, the group only positions the children; their sizes are the ones
        // passed at creation.
        layout.childControlWidth = false;
        layout.childControlHeight = false;

        panel.missionText = UiKit.Label(column, "Mission", "Mission 1.1", 30f, UiColors.Ink, UiKit.Center, Vector2.Zero, new Vector2(380f, 40f));

        // The loot: its coins and the button that takes them for energy.
        var lootRow = Row(column, "LootRow", new Vector2(388f, 84f));
        var reward = UiKit.Node("Reward", lootRow, UiKit.Center, Vector2.Zero, new Vector2(150f, 70f));
        UiKit.Image(reward, Sprites.Pill, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.85f));
        UiKit.CoinIcon(reward, "Coin", 56f, UiKit.Left, new Vector2(32f, 0f));
        panel.rewardValueText = UiKit.Label(reward, "Value", "+20", 30f, UiColors.Yellow, UiKit.Right, new Vector2(-12f, 0f), new Vector2(84f, 50f),
            TextAnchor.MiddleRight, 2f, UiColors.Ink);
        var loot = UiKit.Button(lootRow, "LootButton", "Loot", null, UiStyle.Yellow, UiKit.Center, Vector2.Zero, new Vector2(226f, 78f), 30f);
        if (loot.label is not null)
            RatePanelLayout.Localize(loot.label, "ids_loot");
        panel.quickLootEnergyText = Cost(loot.face.rectTransform);
        // The shine: the face flashes lighter while the loot can be taken.
        var shine = loot.gameObject.AddComponent<BlinkingButton>();
        // SetLootAvailable alone decides when the shine runs, so it must not start by itself.
        shine.blinkOnStart = false;
        shine.buttonImage = loot.face;
        // The first blink sprite is the face's own, so the button returns to its normal look
        // between flashes.
        shine.blinkSprite1 = loot.face.sprite;
        shine.blinkSprite2 = Sprites.Gradient(Color.white, Color.Lerp(UiColors.Yellow, Color.white, 0.4f), UiKit.Radius);
        loot.button.onClick.AddListener(panel.OnButtonQuickLoot);
        panel.lootButton = loot.button;
        // The cost pill is 70 wide and ends 10 from the right edge, so a right inset of 80 keeps
        // the label off it.
        if (loot.label is not null)
            ((RectTransform)loot.label.transform).Stretch(16f, 4f, 80f, 4f);

        // Replaying: for energy, or for an ad.
        var playRow = Row(column, "PlayRow", new Vector2(388f, 84f));
        var play = UiKit.Button(playRow, "PlayButton", "Play", UiIcons.Play, UiStyle.Green, UiKit.Center, Vector2.Zero, new Vector2(226f, 78f), 30f);
        panel.playEnergyText = Cost(play.face.rectTransform);
        if (play.label is not null)
        {
            ((RectTransform)play.label.transform).Stretch(62f, 4f, 80f, 4f);
            var l = play.label.gameObject.AddComponent<LocalizedText>();
            l.key = "ids_play";
            l.label = play.label;
        }
        play.button.onClick.AddListener(panel.OnButtonPlay);
        panel.playButton = play.button;
        var byAd = UiKit.Button(playRow, "PlayByAdButton", null, UiIcons.Video, UiStyle.Purple, UiKit.Center, Vector2.Zero, new Vector2(150f, 78f));
        byAd.button.onClick.AddListener(panel.OnButtonPlayByWatchingAd);
        // Kept as the whole object rather than the button, because Start hides it entirely when no
        // ad is available.
        panel.playByAdButton = byAd.gameObject;
        return root.gameObject;
    }

    /// <summary>
    /// A centred line whose children keep their own sizes. Both rows hold a 226 and a 150 wide item
    /// with a gap of 12, which adds up to exactly the 388 they are given; a wider item needs a
    /// wider row.
    /// </summary>
    private static RectTransform Row(RectTransform parent, string name, Vector2 size)
    {
        var row = UiKit.Node(name, parent, UiKit.Center, Vector2.Zero, size);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 12f;
        h.childAlignment = TextAnchor.MiddleCenter;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        h.childControlWidth = false;
        h.childControlHeight = false;
        return row;
    }

    /// <summary>The energy cost at the right end of a button: a ticket and the number.</summary>
    private static Text Cost(RectTransform face)
    {
        // The right-hand pivot makes the offset count from the pill's right edge, so it covers the
        // strip from 10 to 80 inside the button. The returned text is the number alone, which
        // Start overwrites.
        var cost = UiKit.Node("Cost", face, UiKit.Right, new Vector2(-10f, 0f), new Vector2(70f, 44f), UiKit.Right);
        UiKit.Image(cost, Sprites.Pill, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.55f));
        UiKit.EnergyIcon(cost, "Icon", 36f, UiKit.Left, new Vector2(20f, 0f));
        return UiKit.Label(cost, "Value", "2", 24f, UiColors.White, UiKit.Right, new Vector2(-10f, 0f), new Vector2(26f, 36f));
    }
}
