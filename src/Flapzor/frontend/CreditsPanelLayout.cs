/*
 * Builds the credits panel as a tree of UI objects and hands its moving parts to
 * CreditsPanelController, which scrolls the list and closes the panel. Build puts the backdrop on
 * the root and everything else under a scaled holder: a masked viewport with the list, then the
 * header. The list is filled from the Credits table through Line, Localized and Gap, so a new
 * credit needs only a table entry. The controller reads scrollContent, versionText and designSize
 * in its Start, so they must be set before that runs.
 */
using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The credits panel: a night-sky backdrop, the credits in a masked list that scrolls under a header
/// with the title and a close button. The list is a vertical layout group sized to its lines.
/// </summary>
public static class CreditsPanelLayout
{
    public const string PanelName = "CreditsPanel";

    /// <summary>One text of the credits: its key in the language files (null: a name that reads the same in
    /// every language) and the English it is written from.</summary>
    public readonly record struct CreditText(string? key, string text);

    /// <summary>The credits, a heading and its lines per entry: who made the game, and the licences of what it ships.</summary>
    public static readonly (CreditText heading, CreditText[] lines)[] Credits =
    {
        (new("ids_credits_made_by", "Design, code and art"), new CreditText[] { new("ids_credits_team", "The Flapzor team") }),
        (new("ids_credits_sound", "Sound and music"), new CreditText[]
        {
            new("ids_credits_sound_line", "Every effect and song is synthesised by the game as it starts; no recorded sound is shipped."),
        }),
        (new("ids_credits_fonts", "Fonts"), new CreditText[]
        {
            new("ids_credits_noto", "Noto Sans and Noto Sans CJK by Google and Adobe, SIL Open Font License 1.1 (subsets: glyphs removed only)"),
            new("ids_credits_font_awesome", "Font Awesome Free 6.7.2 by Fonticons, Inc.: font under SIL Open Font License 1.1, icons under CC BY 4.0"),
        }),
        (new("ids_credits_libraries", "Libraries"), new CreditText[]
        {
            new(null, "MonoGame: Microsoft Public License"),
            new(null, "FontStashSharp: zlib License"),
            new("ids_credits_stb_image", "StbImageSharp: Unlicense or MIT"),
            new("ids_credits_stb_write", "StbImageWriteSharp: a port of the public-domain stb_image_write"),
            new(null, "System.CommandLine, Microsoft.Data.Sqlite, TextCopy: MIT License"),
        }),
        (new("ids_credits_thanks", "Thanks for playing!"), Array.Empty<CreditText>()),
    };

    /// <summary>
    /// HeaderHeight is both the header's height and the viewport's top inset, so the list is cut
    /// off exactly where the header ends.
    /// </summary>
    public const float HeaderHeight = 120f, Margin = 40f;

    /// <summary>The screen the credits are drawn for at full size; a short landscape screen shows them smaller.</summary>
    public static readonly Vector2 DesignSize = new(640f, 900f);

    public static GameObject Build()
    {
        var root = UiKit.PanelTemplate(PanelName);
        var panel = root.gameObject.AddComponent<CreditsPanelController>();
        panel.scrollSpeed = 60f;
        // The backdrop sits on the root, outside the scaled holder, so it still covers the whole
        // screen when the credits shrink. As a raycast target it takes the clicks that miss the
        // button.
        UiKit.Image(root, Sprites.Gradient(UiColors.SkyDeep, UiColors.Night), Color.white, raycast: true);
        var fit = UiKit.Fill("Fit", root);
        var scale = fit.gameObject.AddComponent<ScaleToFit>();
        scale.designSize = DesignSize;
        scale.fillParent = true;
        // Must match the scaler's design size: the controller divides the screen height by that
        // scale to get the list's margins in its own units.
        panel.designSize = DesignSize;

        var viewport = UiKit.Fill("Viewport", fit);
        viewport.Stretch(0f, 0f, 0f, HeaderHeight);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UiKit.Node("Content", viewport);
        // Anchored and pivoted at the top edge, so the list grows downwards and a rising Y moves
        // it up. Its height comes from the fitter below.
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), UiKit.Top, Vector2.Zero, Vector2.Zero);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // Only the side margins last; the controller's Start replaces the zero top and bottom with
        // one screen height.
        layout.padding = new RectOffset(Margin, Margin, 0f, 0f);
        layout.spacing = 14f;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        // The controller wraps at the fitted height less the bottom margin. With 1500 units of
        // lines and margins of 900, the height is 3300 and the limit 2400, a 40-second loop at
        // speed 60.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        panel.scrollContent = content;

        Line(content, "Title", "FLAPZOR", 96f, UiColors.Yellow, 3f);
        Line(content, "Tagline", "SKY ACE", 34f, UiColors.White, 2f);
        panel.versionText = Line(content, "Version", "Version", 26f, UiColors.Sky, 0f);
        Gap(content, 40f);
        foreach (var (heading, lines) in Credits)
        {
            Localized(Line(content, "Heading", heading.text, 40f, UiColors.Yellow, 2.5f), heading.key);
            foreach (var line in lines)
                Localized(Line(content, "Line", line.text, 28f, UiColors.White, 0f), line.key);
            Gap(content, 36f);
        }

        var header = UiKit.Node("Header", fit);
        header.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), UiKit.Top, Vector2.Zero, new Vector2(0f, HeaderHeight));
        UiKit.Image(header, Sprites.Gradient(UiColors.SkyDeep, new Color(UiColors.SkyDeep.r, UiColors.SkyDeep.g, UiColors.SkyDeep.b, 0f)), Color.white);
        var title = UiKit.Title(header, "TitleText", "Credits", UiKit.HeadingSize + 4f, UiKit.Center, new Vector2(0f, 6f), new Vector2(420f, 80f));
        var localized = title.gameObject.AddComponent<LocalizedText>();
        localized.key = "ids_credits";
        localized.label = title;
        var close = UiKit.RoundButton(header, "Close", UiIcons.Close, UiStyle.Red, UiKit.Right, new Vector2(-60f, 6f), 76f);
        // Shares OnButtonClose with the controller's back handler; its closed flag makes a second
        // call do nothing.
        close.button.onClick.AddListener(panel.OnButtonClose);
        return root.gameObject;
    }

    private static Text Line(RectTransform content, string name, string text, float size, Color color, float outline)
    {
        var rt = UiKit.Node(name, content);
        var label = UiKit.Label(rt, text, size, color, TextAnchor.MiddleCenter, outline, UiColors.Ink);
        // Long credits wrap within the width the layout group gives them.
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        return label;
    }

    /// <summary>
    /// A null key leaves the English text from the table in place.
    /// </summary>
    private static void Localized(Text label, string? key)
    {
        if (key is not null)
            RatePanelLayout.Localize(label, key);
    }

    /// <summary>
    /// The group's spacing of 14 is added on both sides, so a gap of 36 puts 64 units between
    /// neighbouring lines.
    /// </summary>
    private static void Gap(RectTransform content, float height)
    {
        var gap = UiKit.Node("Gap", content);
        var element = gap.gameObject.AddComponent<LayoutElement>();
        element.preferredHeight = height;
        element.minHeight = height;
    }
}
