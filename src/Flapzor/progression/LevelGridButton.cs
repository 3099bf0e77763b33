/*
 * Shows one mission as a button whose look, width and click behaviour follow from its stored
 * state. BuildTemplate creates the widgets and fills the fields; SetInfo must then supply the
 * mission and state, which the click handler and the unlock animation read later. Unlocking plays
 * a timed animation on the lock and then goes through SetInfo again, so the open state is dressed
 * in one place. A click is passed to the mission-select page found among the button's parents.
 */
using System.Globalization;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// One mission of the mission-select grid: completed (blue, or red for a boss mission), waiting to be
/// played (green, with the play or boss icon and the energy cost), or locked. Its layout element carries
/// the size of its state: 150 wide when completed, 240 for the mission to play and for completed boss missions.
/// </summary>
public sealed class LevelGridButton : Component
{
    public enum LevelButtonType { kLevelCompleted = 0, kLevelWaitToPlay = 1, kLevelLocked = 2 }

    public const float NarrowWidth = 150f, WideWidth = 240f, Height = 120f;
    /// <summary>
    /// Shared by the lock's fade, its growth and the delayed switch in Unlock, so the button
    /// changes just as the lock has vanished.
    /// </summary>
    public const float UnlockDuration = 1.1f;

    public Text? levelIndexText;
    public Image? bkgImage;
    public Image? iconImage;
    public Sprite? blueBkgSprite, redBkgSprite, greenBkgSprite, lockedBkgSprite;
    public Sprite? bossSprite, playSprite, lockSprite;
    public GameObject? energyContainer;
    public Text? energyCostText;
    public Button? button;
    public LayoutElement? layoutElement;
    public int levelIndex;
    /// <summary>
    /// Matches the template, which starts with the locked background and the lock icon.
    /// </summary>
    public LevelButtonType levelType = LevelButtonType.kLevelLocked;
    public bool isBossLevel;

    public LevelButtonType GetLevelType() => levelType;

    /// <summary>Stores the mission, its state and whether it is a boss mission, and dresses the button for them.</summary>
    public void SetInfo(int index, LevelButtonType type, bool bossLevel)
    {
        levelIndex = index;
        levelType = type;
        isBossLevel = bossLevel;
        var gm = GameManager.Instance;
        string label = MiscUtil.MissionIndexToString(index, gm.numLevelsPerBoss);
        switch (type)
        {
            // Hiding the label's object, not just emptying its text, takes it out of the row's
            // layout, so the lock stands centred alone.
            case LevelButtonType.kLevelLocked:
                levelIndexText?.gameObject.SetActive(false);
                ShowIcon(lockSprite);
                Size(NarrowWidth);
                Background(lockedBkgSprite);
                if (button is not null) button.interactable = false;
                energyContainer?.SetActive(false);
                break;
            case LevelButtonType.kLevelWaitToPlay:
                // The dash separates the label from the icon beside it. A completed ordinary
                // mission has no icon and so gets no dash.
                SetLabel(label + " -");
                ShowIcon(bossLevel ? bossSprite : playSprite);
                Size(WideWidth);
                Background(greenBkgSprite);
                if (button is not null) button.interactable = true;
                energyContainer?.SetActive(true);
                // Without an energy manager the badge keeps its earlier text.
                if (energyCostText is not null && gm.energyManager is { } energy)
                    energyCostText.text = energy.energyPerPlay.ToString(CultureInfo.InvariantCulture);
                break;
            // Handles completed missions. For example, a boss mission gets the skull, the red
            // background and width 240; an ordinary one gets no icon, blue and 150.
            default:
                SetLabel(bossLevel ? label + " -" : label);
                if (bossLevel) ShowIcon(bossSprite);
                else iconImage?.gameObject.SetActive(false);
                Size(bossLevel ? WideWidth : NarrowWidth);
                Background(bossLevel ? redBkgSprite : blueBkgSprite);
                if (button is not null) button.interactable = true;
                energyContainer?.SetActive(false);
                break;
        }
    }

    private void SetLabel(string text)
    {
        if (levelIndexText is null)
            return;
        // Needed because the locked state switches the label's object off, and the same button may
        // be dressed again for another state.
        levelIndexText.gameObject.SetActive(true);
        levelIndexText.text = text;
    }

    private void ShowIcon(Sprite? sprite)
    {
        if (iconImage is null)
            return;
        // Unlock animates the image's alpha and the transform's scale as separate tweens, so both
        // targets are cleared. This has to come before the resets below, or a tween still running
        // would overwrite them.
        Scene.Tweens.KillTweensOf(iconImage);
        Scene.Tweens.KillTweensOf(iconImage.transform);
        iconImage.gameObject.SetActive(true);
        iconImage.sprite = sprite;
        // After Unlock the icon is at alpha 0 and scale 1.4; without these resets the play or boss
        // icon would be invisible.
        iconImage.color = new Color(iconImage.color.r, iconImage.color.g, iconImage.color.b, 1f);
        iconImage.transform.localScale = Vector3.One;
    }

    private void Size(float width)
    {
        if (layoutElement is null)
            return;
        // Sets minimum sizes without touching the rectangle; the actual resizing is left to a
        // parent layout that reads this element.
        layoutElement.minWidth = width;
        layoutElement.minHeight = Height;
    }

    private void Background(Sprite? sprite)
    {
        // A missing sprite leaves the current background in place.
        if (bkgImage is not null && sprite is not null)
            bkgImage.sprite = sprite;
    }

    /// <summary>Enables or stops the button's pulse.</summary>
    public void SetPulsing(bool on)
    {
        // SetInfo doesn't touch the pulse, so whoever changes the state must also decide whether
        // the button pulses. Without a ScaleBackForth on this object the call does nothing.
        var pulse = GetComponent<ScaleBackForth>();
        if (pulse is null)
            return;
        pulse.enabled = on;
    }

    /// <summary>The lock melts away, then the button opens as the mission to play, with fireworks.</summary>
    public void Unlock()
    {
        var icon = iconImage;
        if (icon is not null)
        {
            // InQuad starts slowly: halfway through, at 0.55 seconds, a quarter of the change is
            // done, so a lock starting at alpha 1 and scale 1 is at 0.75 and 1.1.
            icon.DOFade(0f, UnlockDuration).SetEase(Ease.InQuad);
            icon.transform.DOScale(Vector3.One * 1.4f, UnlockDuration).SetEase(Ease.InQuad);
        }
        // The mission index and boss flag are read when the delay ends, so SetInfo must have
        // stored them before. Until then a locked button keeps its state and stays unclickable.
        Invoke(nameof(Unlock) + "Done", () =>
        {
            SetInfo(levelIndex, LevelButtonType.kLevelWaitToPlay, isBossLevel);
            var ui = UIManager.Instance;
            if (ui.fireCrackerParticleTemplate is not null)
            {
                var fx = Scene.Instantiate(ui.fireCrackerParticleTemplate, transform);
                fx.SetActive(true);
            }
            var sound = SoundManager.Instance;
            sound.PlaySfx(sound.fireworksSound);
            SetPulsing(true);
        }, UnlockDuration);
    }

    /// <summary>The button's click: the mission to play starts at once when the energy pays for it; any other opens its loot panel.</summary>
    public void OnButtonLevel()
    {
        var page = GetComponentInParent<SelectLevelPanelController>();
        var sound = SoundManager.Instance;
        // Played before the page check, so the click is heard even when the button has no page.
        sound.PlaySfx(sound.buttonClickSound);
        if (page is null)
            return;
        var energy = GameManager.Instance.energyManager;
        // A waiting mission without enough energy, or without an energy manager, falls through to
        // the loot panel just like a completed one.
        if (levelType == LevelButtonType.kLevelWaitToPlay && energy is not null && energy.HasEnoughEnergyForPlaying())
        {
            // Energy is charged before the mission starts, and after the page check above, so
            // nothing is spent when there is no page to start it.
            energy.ConsumePlayEnergy();
            page.StartPlayingMission(levelIndex);
        }
        else
        {
            page.ShowLootPanelAt((RectTransform)transform);
        }
    }

    // ----- layout -----

    /// <summary>The button template: background, the label and icon side by side, the energy badge in the corner.</summary>
    public static GameObject BuildTemplate()
    {
        var root = UiKit.Node("LevelButton", null);
        root.Place(UiKit.Center, Vector2.Zero, new Vector2(NarrowWidth, Height));
        var b = root.gameObject.AddComponent<LevelGridButton>();
        b.layoutElement = root.gameObject.AddComponent<LayoutElement>();

        // Created before the face, so it is drawn beneath and shows as a dark edge.
        var shadow = UiKit.Fill("Lip", root);
        shadow.Stretch(4f, -2f, 4f, 10f);
        UiKit.Image(shadow, Sprites.RoundedRect(24f), new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.8f));
        var face = UiKit.Fill("Face", root);
        face.Stretch(6f, 8f, 6f, 4f);
        b.blueBkgSprite = Sprites.Gradient(Color.Lerp(UiColors.Blue, Color.white, 0.3f), UiColors.BlueShade, 22f);
        b.redBkgSprite = Sprites.Gradient(Color.Lerp(UiColors.Red, Color.white, 0.25f), UiColors.RedShade, 22f);
        b.greenBkgSprite = Sprites.Gradient(Color.Lerp(UiColors.Green, Color.white, 0.3f), UiColors.GreenShade, 22f);
        b.lockedBkgSprite = Sprites.Gradient(UiColors.Gray, UiColors.GrayShade, 22f);
        // Takes the pointer for the whole button and is also the graphic that the Button tints.
        b.bkgImage = UiKit.Image(face, b.lockedBkgSprite, Color.white, raycast: true);

        var row = UiKit.Fill("Row", face);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 8f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        b.levelIndexText = UiKit.Label(row, "Label", "1.1", 40f, UiColors.White, UiKit.Center, Vector2.Zero, new Vector2(120f, 60f),
            TextAnchor.MiddleCenter, 3f, UiColors.Ink);
        // The row doesn't control widths, so this fitter shrinks the label from its initial 120 to
        // the width of its text. The icon then follows 8 after the last character, however long
        // the label is.
        b.levelIndexText.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        b.bossSprite = Sprites.Icon(UiIcons.Skull);
        b.playSprite = Sprites.Icon(UiIcons.Play);
        b.lockSprite = Sprites.Icon(UiIcons.Lock);
        var iconRt = UiKit.Node("Icon", row, UiKit.Center, Vector2.Zero, new Vector2(52f, 52f));
        b.iconImage = UiKit.Image(iconRt, b.lockSprite, UiColors.White);

        // Attached to the root instead of the row, so the horizontal layout doesn't line it up
        // with the label and icon.
        var badge = UiKit.Node("Energy", root, UiKit.TopRight, new Vector2(-40f, 0f), new Vector2(72f, 34f), UiKit.Center);
        UiKit.Image(badge, Sprites.Pill, UiColors.Ink);
        UiKit.EnergyIcon(badge, "Icon", 30f, UiKit.Left, new Vector2(17f, 0f));
        b.energyCostText = UiKit.Label(badge, "Cost", "2", 22f, UiColors.White, UiKit.Right, new Vector2(-10f, 0f), new Vector2(26f, 30f),
            TextAnchor.MiddleCenter);
        ((RectTransform)b.energyCostText.transform).pivot = UiKit.Right;
        b.energyContainer = badge.gameObject;

        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = b.bkgImage;
        button.onClick.AddListener(b.OnButtonLevel);
        b.button = button;
        // Must sit on the root, where SetPulsing looks for it. It scales the whole button between
        // 0.97 and 1.05, while Unlock scales the icon's own transform, so the two animations don't
        // overwrite each other.
        var pulse = root.gameObject.AddComponent<ScaleBackForth>();
        pulse.speed = 3f;
        pulse.upScale = 1.05f;
        pulse.downScale = 0.97f;
        return root.gameObject;
    }
}
