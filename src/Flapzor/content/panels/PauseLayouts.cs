using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Content;

/// <summary>
/// The pause page: a light dim over the (grayed) mission, a card titled "Paused" with the big resume
/// button and round music, sound and home buttons, and the giant countdown number shown once resume is
/// pressed (the card hides then, so the player sees the world again before it moves).
/// </summary>
public static class PauseLayouts
{
    public const string PanelName = "PausePanel";

    /// <summary>Font Awesome's "ban" glyph: the off-icon shared by the music and sound toggles.</summary>
    public const string OffGlyph = "\uf05e";

    public static GameObject PausePanel()
    {
        var root = UiKit.PanelTemplate(PanelName);
        var panel = root.gameObject.AddComponent<PausePanelController>();
        UiKit.Dim(root, "Dim", 0.45f);

        var design = new Vector2(640f, 900f);
        var content = UiKit.FitContent(root, design);

        var card = UiKit.Card(content, "Card", UiKit.Center, new Vector2(0f, 20f), new Vector2(520f, 520f), "Paused", UiStyle.Blue);
        Localize(card.title!, "ids_paused");
        panel.uiContainer = card.gameObject;
        var body = card.content;

        var resume = UiKit.Button(body, "ResumeButton", "Resume", UiIcons.Play, UiStyle.Green, UiKit.Top, new Vector2(0f, -44f),
            new Vector2(400f, 124f), 50f);
        Localize(resume.label!, "ids_resume");
        resume.button.onClick.AddListener(panel.OnTapToResume);

        panel.musicSprite = Sprites.Icon(UiIcons.Music);
        panel.soundSprite = Sprites.Icon(UiIcons.VolumeHigh);
        panel.disableSprite = Sprites.Icon(OffGlyph);

        var music = RoundWithCaption(body, "MusicButton", UiIcons.Music, UiStyle.Purple, -140f, "Music", "ids_music");
        music.button.onClick.AddListener(panel.OnToggleMusic);
        panel.musicIcon = music.icon;
        var sound = RoundWithCaption(body, "SoundButton", UiIcons.VolumeHigh, UiStyle.Orange, 0f, "Sound FX", "ids_sound_fx");
        sound.button.onClick.AddListener(panel.OnToggleSoundFx);
        panel.soundIcon = sound.icon;
        var home = RoundWithCaption(body, "HomeButton", UiIcons.Home, UiStyle.Red, 140f, "Home", "ids_home");
        home.button.onClick.AddListener(panel.OnButtonReplay);

        var count = UiKit.Title(content, "ResumeCount", "2", 220f, UiKit.Center, new Vector2(0f, 40f), new Vector2(360f, 280f), UiColors.Yellow);
        count.gameObject.SetActive(false);
        panel.resumeCountText = count;
        return root.gameObject;
    }

    private static KitButton RoundWithCaption(RectTransform parent, string name, string icon, UiStyle style, float x, string caption, string key)
    {
        var button = UiKit.RoundButton(parent, name, icon, style, UiKit.Top, new Vector2(x, -250f), 104f);
        var label = UiKit.Label(parent, name + "Caption", caption, 24f, UiColors.Ink, UiKit.Top, new Vector2(x, -372f), new Vector2(136f, 36f));
        label.bestFit = true;
        label.minSize = 12f;
        label.maxSize = 24f;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        Localize(label, key);
        return button;
    }

    private static void Localize(Text label, string key)
    {
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.key = key;
        localized.label = label;
    }
}
