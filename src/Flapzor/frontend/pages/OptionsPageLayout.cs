/*
 * Builds the options page's settings as one grid of rows and ties each to the page controller.
 * Build runs after the page's frame exists, since it fills the content root, and it hands the
 * controller the sprites, icons, labels and row objects that its Start and UpdateToggles use
 * later. Presses go straight to the controller's handlers, so no setting is read or stored here.
 * ColumnsForShape sits on the grid's own object and keeps choosing between one and two columns as
 * the area changes shape.
 */
using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The options page's rows: one pressable row per setting (icon and "Name: state"), the language,
/// credits and privacy rows, and on a desktop fullscreen and the master volume (a row with − and +).
/// A grid lays them out in one column on a tall page and in two on a wide one.
/// </summary>
public static class OptionsPageLayout
{
    /// <summary>
    /// Serves as grid cell, row size and the basis of the two-column threshold in ColumnsForShape,
    /// so a change here moves all three.
    /// </summary>
    public static readonly Vector2 RowSize = new(540f, 74f);
    public const float RowSpacing = 14f, ColumnSpacing = 28f;

    public const string LeftRightGlyph = "\uf07e", HapticsGlyph = "\uf83e", ExpandGlyph = "\uf065", CreditsGlyph = "\uf0c0",
        MinusGlyph = "\uf068", PlusGlyph = "\u002b";

    /// <summary>
    /// Needs page.content, which BuildFrame sets. The order of the Row calls is the order on
    /// screen, because the grid places its children in sequence.
    /// </summary>
    public static void Build(OptionsPageController page)
    {
        var content = page.content!;
        var list = UiKit.Fill("Settings", content);
        list.Stretch(0f, 0f, 0f, 10f);
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = RowSize;
        grid.spacing = new Vector2(ColumnSpacing, RowSpacing);
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Only the starting value; ColumnsForShape overwrites it once the list is wide enough.
        grid.constraintCount = 1;
        grid.padding = new RectOffset(0, 0, 14, 14);
        list.gameObject.AddComponent<ColumnsForShape>().grid = grid;

        // UpdateToggles swaps icons between these sprites and disableSprite. SetIcon ignores a
        // null sprite, so one left unset would leave the previous icon showing.
        page.controllerJoystickSprite = Sprites.Icon(UiIcons.Gamepad);
        page.controllerLeftRightSprite = Sprites.Icon(LeftRightGlyph);
        page.musicSprite = Sprites.Icon(UiIcons.Music);
        page.soundSprite = Sprites.Icon(UiIcons.VolumeHigh);
        page.hapticsSprite = Sprites.Icon(HapticsGlyph);
        page.fullscreenSprite = Sprites.Icon(ExpandGlyph);
        page.disableSprite = Sprites.Icon(PauseLayouts.OffGlyph);

        var control = Row(list, "ControlItem", UiIcons.Gamepad, UiStyle.Blue, page.OnToggleOptionControl);
        page.controllerIcon = control.icon;
        page.controlText = control.label;
        var music = Row(list, "MusicItem", UiIcons.Music, UiStyle.Purple, page.OnToggleOptionMusic);
        page.musicIcon = music.icon;
        page.musicText = music.label;
        var sound = Row(list, "SoundItem", UiIcons.VolumeHigh, UiStyle.Orange, page.OnToggleOptionSoundFx);
        page.soundIcon = sound.icon;
        page.soundText = sound.label;
        var haptics = Row(list, "HapticsItem", HapticsGlyph, UiStyle.Red, page.OnToggleOptionHaptics);
        // Kept so that the page's Start can hide the whole row where haptics are unsupported; the
        // fullscreen and volume rows are kept for the same reason.
        page.hapticsItem = haptics.gameObject;
        page.hapticsIcon = haptics.icon;
        page.hapticsText = haptics.label;

        var full = Row(list, "FullscreenItem", ExpandGlyph, UiStyle.Gray, page.OnToggleOptionFullscreen);
        page.fullscreenItem = full.gameObject;
        page.fullscreenIcon = full.icon;
        page.fullscreenText = full.label;
        VolumeRow(list, page);

        // Only the label is handed over: its text includes the current language, so UpdateToggles
        // composes it, while the icon stays the same.
        var language = Row(list, "LanguageItem", UiIcons.Language, UiStyle.Green, page.OnButtonLanguage);
        page.languageText = language.label;
        var credits = Row(list, "CreditsItem", CreditsGlyph, UiStyle.Yellow, page.OnButtonCredits);
        // A fixed caption with no state, so a LocalizedText supplies it instead of UpdateToggles.
        Localize(credits.label!, "ids_credits");
        var privacy = Row(list, "PrivacyItem", UiIcons.Shield, UiStyle.Blue, page.OnButtonPrivacyPolicy);
        Localize(privacy.label!, "ids_privacy_policy");
    }

    /// <summary>A white row with its icon on a coloured disc at the left and the text after it.</summary>
    private static (GameObject gameObject, Image? icon, Text? label) Row(RectTransform list, string name, string glyph, UiStyle style, Action onPress)
    {
        // The caption starts empty and is filled later by UpdateToggles or LocalizedText. The zero
        // position doesn't matter, as the grid places the row.
        var b = UiKit.Button(list, name, "", null, UiStyle.White, UiKit.Top, Vector2.Zero, RowSize, 30f);
        var face = b.face.rectTransform;
        var (tint, _) = UiColors.Of(style);
        var disc = UiKit.Node("IconDisc", face, UiKit.Left, new Vector2(44f, 0f), new Vector2(56f, 56f), UiKit.Center);
        UiKit.Image(disc, Sprites.Circle, tint);
        var icon = UiKit.Image(UiKit.Node("Icon", disc, UiKit.Center, Vector2.Zero, new Vector2(32f, 32f)), Sprites.Icon(glyph), UiColors.White);
        if (b.label is not null)
        {
            var rt = b.label.rectTransform;
            // The disc is 56 wide and centred at 44, so it ends at 72; starting the text at 86
            // leaves a gap of 14.
            rt.Stretch(86f, 4f, 20f, 4f);
            b.label.alignment = TextAnchor.MiddleLeft;
        }
        b.button.onClick.AddListener(onPress);
        return (b.gameObject, icon, b.label);
    }

    /// <summary>
    /// Built by hand instead of through Row because the row itself isn't pressable, only its two
    /// buttons are.
    /// </summary>
    private static void VolumeRow(RectTransform list, OptionsPageController page)
    {
        var row = UiKit.Node("VolumeItem", list, UiKit.Top, Vector2.Zero, RowSize);
        UiKit.Image(row, Sprites.RoundedRect(UiKit.Radius), new Color(1f, 1f, 1f, 0.92f));
        var disc = UiKit.Node("IconDisc", row, UiKit.Left, new Vector2(44f, 0f), new Vector2(56f, 56f), UiKit.Center);
        UiKit.Image(disc, Sprites.Circle, UiColors.Of(UiStyle.Orange).face);
        UiKit.Image(UiKit.Node("Icon", disc, UiKit.Center, Vector2.Zero, new Vector2(32f, 32f)), Sprites.Icon(UiIcons.VolumeHigh), UiColors.White);
        var textRt = UiKit.Fill("Label", row);
        // The wider right inset of 160 keeps the text clear of the minus and plus buttons.
        textRt.Stretch(86f, 4f, 160f, 4f);
        var text = UiKit.Label(textRt, "", 30f, UiColors.Ink, TextAnchor.MiddleLeft);
        text.bestFit = true;
        text.minSize = 15f;
        text.maxSize = 30f;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        var down = UiKit.RoundButton(row, "VolumeDown", MinusGlyph, UiStyle.Blue, UiKit.Right, new Vector2(-112f, 2f), 58f);
        down.button.onClick.AddListener(page.OnButtonVolumeDown);
        var up = UiKit.RoundButton(row, "VolumeUp", PlusGlyph, UiStyle.Green, UiKit.Right, new Vector2(-40f, 2f), 58f);
        up.button.onClick.AddListener(page.OnButtonVolumeUp);
        page.volumeItem = row.gameObject;
        page.volumeText = text;
    }

    private static void Localize(Text label, string key)
    {
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.key = key;
        localized.label = label;
    }
}

/// <summary>Lays the option rows out in one column on a tall page and in two on a wide one.</summary>
public sealed class ColumnsForShape : Component
{
    public GridLayoutGroup? grid;

    /// <summary>
    /// Checked every frame, so a resized window is followed without any event; the count is written
    /// only when it differs, which avoids needless layout work.
    /// </summary>
    protected override void LateUpdate()
    {
        if (grid is null)
            return;
        var r = ((RectTransform)transform).rect;
        // Two columns need 2 × 540 + 28 + 40 = 1148 units of width and a landscape shape: 1200 ×
        // 700 gives two, while 1200 × 1600 and 1100 × 700 give one.
        int columns = r.width >= 2f * OptionsPageLayout.RowSize.X + OptionsPageLayout.ColumnSpacing + 40f && r.width > r.height ? 2 : 1;
        if (grid.constraintCount != columns)
            grid.constraintCount = columns;
    }
}
