/*
 * Builds the showcase's widgets in code: Build makes one canvas, and each piece method hangs its
 * row under the canvas root through Img, Icon and Label, which leave the placement to Box. Control
 * comes back through callbacks: the beep button calls the controller's Click, whose Clicked event
 * repaints the button and the counter, while the toggles switch the world's smoke and cloud
 * objects on and off. The controller and those objects must therefore exist before Build runs. The
 * language lines are read from JSON files during the build, and a file that cannot be read costs
 * only its own line.
 */
using System.Numerics;
using System.Text.Json;
using Flapzor.Content;
using Flapzor.Engine;

namespace Flapzor.VisualChecks;

/// <summary>
/// The UI half of the showcase, on a 640-wide canvas laid out from the top edge: a title bar, a row
/// with the beep button, its click counter and two toggles, a paged view beside a scroll list, one
/// line in each of the twelve languages, and a row of icons. The 3D island shows above the widgets.
/// Positions are in canvas units measured from the canvas's top-left corner.
/// </summary>
public static class ShowcaseUi
{
    public const float CanvasWidth = Canvas.DefaultReferenceWidth;

    public const string LanguageKey = "ids_showcase_line";

    /// <summary>The twelve interface languages, in the order the lines are shown.</summary>
    public static readonly string[] Languages = { "en", "de", "es", "fr", "it", "nl", "pt", "ru", "vi", "ja", "ko", "zh" };

    // Rows, as (top, height) from the top edge.
    public const float TitleTop = 0, TitleHeight = 58;
    /// <summary>
    /// The rows are fixed numbers that don't push each other down: this one ends at 462 + 72 = 534
    /// and the next starts at 548, so a taller row means moving those below it by hand.
    /// </summary>
    public const float ControlsTop = 462, ControlsHeight = 72;
    public const float ViewsTop = 548, ViewsHeight = 160;
    /// <summary>
    /// Height of one language line. The panel grows with the number of languages: twelve lines take
    /// 12 * 26 + 12 = 324 units from 730 to 1054, just above the icon row at 1060.
    /// </summary>
    public const float LinesTop = 736, LineHeight = 26;
    public const float IconsTop = 1060, IconsHeight = 56;

    /// <summary>The beep button's rectangle (left, top, width, height) from the canvas's top-left corner.</summary>
    public static readonly Vector4 BeepButtonRect = new(20, ControlsTop, 190, ControlsHeight);

    /// <summary>The click counter label's rectangle, as <see cref="BeepButtonRect"/>.</summary>
    public static readonly Vector4 ClickLabelRect = new(222, ControlsTop, 170, ControlsHeight);

    /// <summary>
    /// A point given in canvas units from the top-left corner, in window pixels from the top-left
    /// corner, for a window <paramref name="windowWidth"/> pixels wide (the canvas spans the width).
    /// </summary>
    public static Vector2 CanvasToWindow(Vector2 fromTopLeft, int windowWidth) => fromTopLeft * (windowWidth / CanvasWidth);

    /// <summary>
    /// Z and W hold width and height, not a far corner. The beep button (20, 462, 190, 72) gives
    /// (115, 498), still in canvas units; CanvasToWindow turns that into pixels.
    /// </summary>
    public static Vector2 Center(Vector4 rect) => new(rect.X + rect.Z * 0.5f, rect.Y + rect.W * 0.5f);

    /// <summary>
    /// These sprites are shared by many images, so a change to one shows on every widget using it.
    /// Colour is set on each image instead.
    /// </summary>
    private static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRect) { cornerRadius = 14 };
    private static readonly Sprite SmallRounded = new("small-rounded", SpriteShape.RoundedRect) { cornerRadius = 8 };
    private static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    private static readonly Sprite Pill = new("pill", SpriteShape.Pill);
    private static readonly Sprite TitleGradient = new("title", SpriteShape.Gradient)
    {
        gradientTop = Color.FromBytes(40, 60, 110, 235),
        gradientBottom = Color.FromBytes(20, 30, 60, 235),
    };

    private static readonly Color Panel = Color.FromBytes(24, 32, 56, 215);
    private static readonly Color Ink = Color.white;

    public static void Build(Scene scene, ShowcaseController controller, GameObject smoke, GameObject[] clouds)
    {
        // The canvas object is created with a RectTransform because all the rows are placed
        // against it as their parent rectangle.
        var canvas = GameObject.Create<RectTransform>("Canvas").AddComponent<Canvas>();
        var root = canvas.rectTransform;

        BuildTitle(root);
        BuildControls(root, controller, smoke, clouds);
        BuildPager(root);
        BuildList(root);
        BuildLanguageLines(root);
        BuildIcons(root);
    }

    // ----- pieces -----

    private static void BuildTitle(RectTransform root)
    {
        var bar = Img("TitleBar", root, 0, TitleTop, CanvasWidth, TitleHeight, TitleGradient, Color.white);
        Label("Title", bar.rectTransform, 60, 0, 520, TitleHeight, "Flapzor engine showcase", 28, TextAnchor.MiddleCenter, bold: true);
        // Children of the bar are measured from the bar's corner. The right icon starts at 640 -
        // 50 = 590 and ends at 626, which leaves the same margin of 14 as on the left.
        Icon("PlaneLeft", bar.rectTransform, 14, 11, 36, UiIcons.Plane, Color.FromBytes(255, 210, 60));
        Icon("PlaneRight", bar.rectTransform, CanvasWidth - 50, 11, 36, UiIcons.JetFighter, Color.FromBytes(255, 210, 60));
    }

    private static void BuildControls(RectTransform root, ShowcaseController controller, GameObject smoke, GameObject[] clouds)
    {
        var r = BeepButtonRect;
        var bg = Img("BeepButton", root, r.X, r.Y, r.Z, r.W, Rounded, ShowcaseController.ButtonColor(0));
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        Icon("BeepIcon", bg.rectTransform, 18, 16, 40, UiIcons.VolumeHigh, Ink);
        // The text starts after the icon and is 190 - 76 = 114 wide, so it stops 10 units short of
        // the button's right edge.
        Label("BeepText", bg.rectTransform, 66, 0, r.Z - 76, r.W, "Beep", 30, TextAnchor.MiddleCenter, bold: true);

        var l = ClickLabelRect;
        var labelBg = Img("ClickPanel", root, l.X, l.Y, l.Z, l.W, Rounded, Panel);
        var label = Label("ClickLabel", labelBg.rectTransform, 0, 0, l.Z, l.W, ShowcaseController.ClickLabel(0), 26, TextAnchor.MiddleCenter, bold: true);

        // The listener only calls Click; the repainting hangs on the controller's Clicked event,
        // so pressing the B key, which also goes through Click, updates the widgets too.
        button.onClick.AddListener(controller.Click);
        controller.Clicked += clicks =>
        {
            label.text = ShowcaseController.ClickLabel(clicks);
            // Odd counts are yellow and even ones white, so that consecutive clicks differ
            // visibly. The button's own colour runs through four values and is back at the first
            // on click 4.
            label.color = clicks % 2 == 1 ? Color.FromBytes(255, 220, 90) : Ink;
            bg.color = ShowcaseController.ButtonColor(clicks);
            bg.rectTransform.DOPunchScale(new Vector3(0.12f), 0.3f, 6);
        };

        // The two toggles are 112 wide: 404 to 516 and 522 to 634, fitted between the click
        // panel's end at 392 and the canvas edge at 640.
        MakeToggle(root, "SmokeToggle", 404, "Smoke", on => smoke.SetActive(on));
        MakeToggle(root, "CloudToggle", 522, "Clouds", on =>
        {
            foreach (var c in clouds) c.SetActive(on);
        });
    }

    private static Toggle MakeToggle(RectTransform root, string name, float left, string text, Action<bool> onChange)
    {
        var bg = Img(name, root, left, ControlsTop, 112, ControlsHeight, Rounded, Panel);
        var box = Img("Box", bg.rectTransform, 10, 20, 32, 32, SmallRounded, Color.FromBytes(235, 240, 250));
        var check = Icon("Check", box.rectTransform, 3, 3, 26, UiIcons.Check, Color.FromBytes(40, 160, 90));
        Label("Label", bg.rectTransform, 46, 0, 62, ControlsHeight, text, 19, TextAnchor.MiddleLeft, bold: true);
        var toggle = bg.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = check;
        // Starts the toggle ticked to match the smoke and clouds, which are built active. No
        // callback is wanted for that, as nothing has changed yet.
        toggle.SetIsOnWithoutNotify(true);
        toggle.onValueChanged.AddListener(onChange);
        return toggle;
    }

    private static void BuildPager(RectTransform root)
    {
        // The view is 22 units shorter than the row, which leaves room below it for the page dots.
        const float width = 300;
        var view = Img("PagedView", root, 20, ViewsTop, width, ViewsHeight - 22, Rounded, Panel);
        view.gameObject.AddComponent<RectMask2D>();
        var content = Box("Pages", view.rectTransform, 0, 0, width, ViewsHeight - 22);
        Color[] colors = { Color.FromBytes(66, 133, 244), Color.FromBytes(234, 67, 53), Color.FromBytes(52, 168, 83) };
        string[] icons = { UiIcons.Trophy, UiIcons.Gift, UiIcons.Rocket };
        // Colours and icons are matched by index and need equal lengths. The pages are all created
        // at the same spot, so setting them side by side is left to the PagedScrollView. The "3"
        // in the page text is written out and must follow the number of colours.
        for (int i = 0; i < colors.Length; i++)
        {
            var page = Img("Page" + (i + 1), content, 0, 0, width, ViewsHeight - 22, Rounded, colors[i]);
            Icon("PageIcon", page.rectTransform, 24, 38, 60, icons[i], Ink);
            Label("PageText", page.rectTransform, 96, 0, 190, ViewsHeight - 22, "Page " + (i + 1) + " / 3\nswipe me", 24, TextAnchor.MiddleLeft, bold: true);
        }
        var pager = view.gameObject.AddComponent<PagedScrollView>();
        pager.content = content;

        // The dots are children of the root, not of the view, because they lie below the view and
        // its mask would clip them. They span 140 to 200, centred on the view's middle at 170.
        var dots = new Image[colors.Length];
        for (int i = 0; i < dots.Length; i++)
            dots[i] = Img("Dot" + i, root, 20 + width / 2 - 30 + i * 24, ViewsTop + ViewsHeight - 16, 12, 12, Circle, Color.white);
        void ShowPage(int page)
        {
            for (int i = 0; i < dots.Length; i++) dots[i].color = i == page ? Color.white : Color.white.WithAlpha(0.35f);
        }
        // Paints the first state by hand, since the listener added next hears only of later page
        // changes.
        ShowPage(0);
        pager.OnPageChanged.AddListener(ShowPage);
    }

    private static void BuildList(RectTransform root)
    {
        // The row height includes the 2 units of spacing, so the row images are 32 tall. The list
        // ends at 334 + 286 = 620, mirroring the pager's left margin of 20.
        const float left = 334, width = 286, rowHeight = 34;
        const int rows = 20;
        var view = Img("ScrollView", root, left, ViewsTop, width, ViewsHeight, Rounded, Panel);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // The content is 20 * 34 + 8 = 688 tall against a view of 160, so there is plenty to
        // scroll. The 8 is the layout's top and bottom padding.
        var content = Box("Content", view.rectTransform, 0, 0, width, rows * rowHeight + 8);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(8, 8, 4, 4);
        layout.spacing = 2;
        // Without this the layout could stretch the rows to share out spare height; they should
        // keep the preferred height set below.
        layout.childForceExpandHeight = false;
        for (int i = 0; i < rows; i++)
        {
            var row = Img("Row" + (i + 1), content, 0, 0, width - 16, rowHeight - 2, SmallRounded,
                i % 2 == 0 ? Color.FromBytes(60, 76, 120) : Color.FromBytes(48, 62, 102));
            var element = row.gameObject.AddComponent<LayoutElement>();
            element.preferredHeight = rowHeight - 2;
            // Icons and their colours cycle in threes: rows 1, 2 and 3 get star, coin and heart,
            // and row 4 a star again. Both conditions must stay in step.
            Icon("RowIcon", row.rectTransform, 8, 5, 22, i % 3 == 0 ? UiIcons.Star : i % 3 == 1 ? UiIcons.Coin : UiIcons.Heart,
                i % 3 == 0 ? Color.FromBytes(255, 210, 60) : i % 3 == 1 ? Color.FromBytes(250, 180, 40) : Color.FromBytes(240, 80, 90));
            Label("RowText", row.rectTransform, 40, 0, width - 60, rowHeight - 2, "List row " + (i + 1), 19, TextAnchor.MiddleLeft, bold: false);
        }
        scroll.content = content;
    }

    private static void BuildLanguageLines(RectTransform root)
    {
        var panel = Img("Languages", root, 10, LinesTop - 6, CanvasWidth - 20, Languages.Length * LineHeight + 12, Rounded, Panel);
        for (int i = 0; i < Languages.Length; i++)
        {
            // The code labels the line and also picks the language file in ReadLine.
            string code = Languages[i];
            float top = 6 + i * LineHeight;
            Label("Code-" + code, panel.rectTransform, 10, top, 40, LineHeight, code.ToUpperInvariant(), 17, TextAnchor.MiddleLeft, bold: true)
                .color = Color.FromBytes(255, 210, 60);
            var line = Label("Line-" + code, panel.rectTransform, 52, top, CanvasWidth - 20 - 62, LineHeight, ReadLine(code), 18, TextAnchor.MiddleLeft, bold: false);
            // Translations differ in length, so the font may shrink from 18 to 10 to fit the
            // 558-unit box. Wrapping keeps the box width as the limit.
            line.bestFit = true;
            line.minSize = 10;
            line.maxSize = 18;
            line.horizontalOverflow = HorizontalWrapMode.Wrap;
        }
    }

    private static void BuildIcons(RectTransform root)
    {
        // Each glyph takes the colour at the same index below, so both arrays must keep the same
        // length and order.
        string[] icons = { UiIcons.Coin, UiIcons.Bolt, UiIcons.Star, UiIcons.Heart, UiIcons.Trophy, UiIcons.Gift, UiIcons.Shield, UiIcons.Magnet, UiIcons.Bomb, UiIcons.Crown };
        Color[] colors =
        {
            Color.FromBytes(250, 190, 40), Color.FromBytes(120, 200, 255), Color.FromBytes(255, 220, 80), Color.FromBytes(240, 80, 90),
            Color.FromBytes(255, 200, 60), Color.FromBytes(200, 120, 255), Color.FromBytes(90, 200, 140), Color.FromBytes(230, 90, 90),
            Color.FromBytes(200, 200, 210), Color.FromBytes(255, 215, 70),
        };
        var row = Img("Icons", root, 10, IconsTop, CanvasWidth - 20, IconsHeight, Rounded, Panel);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.padding = new RectOffset(14, 14, 8, 8);
        layout.spacing = 12;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // The layout positions the icons but leaves their size of 40 alone. Ten icons with nine
        // gaps take 400 + 108 = 508 of the 592 units inside the padding, and the group is centred.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = Icon("Icon" + i, row.rectTransform, 0, 0, 40, icons[i], colors[i]);
            // Each icon bobs, one after the other.
            var t = icon.rectTransform;
            // The waits before and after the pulse add up to the same cycle for every icon: i *
            // 0.12 + 0.6 + (10 - i) * 0.12 + 0.6 = 2.4 seconds. Equal cycles keep the wave in
            // order however often it loops; changing just one wait would let the icons drift
            // apart.
            var seq = Tween.Sequence()
                .AppendInterval(i * 0.12f)
                .Append(t.DOScale(1.25f, 0.25f).SetEase(Ease.OutQuad))
                .Append(t.DOScale(1f, 0.35f).SetEase(Ease.InOutSine))
                .AppendInterval((icons.Length - i) * 0.12f + 0.6f)
                .SetLoops(-1)
                .SetTarget(icon);
            _ = seq;
        }
    }

    // ----- helpers -----

    /// <summary>Reads the showcase line of a language file beside the executable; a placeholder and a warning when it cannot.</summary>
    public static string ReadLine(string code)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "lang", $"localized_text_{code}.json");
        // A missing file, malformed JSON, an absent property or a value of the wrong kind ends in
        // the catch below, so one bad language file doesn't stop the scene from building.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
            {
                // The first entry with the key wins. A JSON null as its value gives an empty line,
                // while an entry without "value" throws and ends in the placeholder.
                if (item.TryGetProperty("key", out var k) && k.GetString() == LanguageKey)
                    return item.GetProperty("value").GetString() ?? "";
            }
            Log.Warning($"Showcase: {path} has no '{LanguageKey}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Showcase: language file {path} cannot be read ({e.Message})");
        }
        // Reached both after a failed read and when no entry matched; for "ja" the line shows
        // "(ja: no text)".
        return "(" + code + ": no text)";
    }

    /// <summary>A child rectangle placed by its top-left corner, measured from the parent's top-left corner.</summary>
    private static RectTransform Box(string name, Transform parent, float left, float top, float width, float height)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).transform;
        var topLeft = new Vector2(0, 1);
        // Anchors and pivot are all the parent's top-left corner. The y axis points up, so a
        // distance down from the top is negated: top 462 becomes y -462.
        rt.Set(topLeft, topLeft, topLeft, new Vector2(left, -top), new Vector2(width, height));
        return rt;
    }

    private static Image Img(string name, Transform parent, float left, float top, float width, float height, Sprite? sprite, Color color)
    {
        var img = Box(name, parent, left, top, width, height).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    private static Image Icon(string name, Transform parent, float left, float top, float size, string glyph, Color color)
    {
        // Each icon gets a sprite of its own because the glyph is stored on the sprite.
        var img = Img(name, parent, left, top, size, size, new Sprite("icon-" + name, SpriteShape.Icon) { glyph = glyph }, color);
        // Icons are decoration, so they take no pointer hits from the button or toggle beneath
        // them.
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    private static Flapzor.Engine.Text Label(string name, Transform parent, float left, float top, float width, float height, string text,
        float size, TextAnchor alignment, bool bold)
    {
        var t = Box(name, parent, left, top, width, height).gameObject.AddComponent<Flapzor.Engine.Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.bold = bold;
        // White is only the default; callers recolour the returned text where they need to.
        t.color = Ink;
        t.shadowOffset = new Vector2(1.5f, -1.5f);
        t.shadowColor = new Color(0, 0, 0, 0.45f);
        return t;
    }
}
