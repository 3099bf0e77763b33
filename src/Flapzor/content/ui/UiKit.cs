namespace Flapzor.Content;

/// <summary>
/// The interface's palette: a bright cartoon look of saturated fills, each with a darker "lip" shade for
/// the 3D edge under buttons and the outline of labels, on a deep navy ink.
/// </summary>
public static class UiColors
{
    /// <summary>Outlines, borders and dark text.</summary>
    public static readonly Color Ink = Color.FromBytes(28, 36, 77);
    public static readonly Color InkSoft = Color.FromBytes(58, 70, 128);
    public static readonly Color White = Color.white;
    public static readonly Color Cream = Color.FromBytes(255, 248, 230);
    public static readonly Color CreamShade = Color.FromBytes(240, 224, 190);

    public static readonly Color Sky = Color.FromBytes(92, 196, 255);
    public static readonly Color SkyDeep = Color.FromBytes(41, 128, 222);
    public static readonly Color Night = Color.FromBytes(24, 42, 96);

    public static readonly Color Green = Color.FromBytes(106, 214, 64);
    public static readonly Color GreenShade = Color.FromBytes(54, 150, 38);
    public static readonly Color Blue = Color.FromBytes(64, 156, 255);
    public static readonly Color BlueShade = Color.FromBytes(32, 96, 200);
    public static readonly Color Orange = Color.FromBytes(255, 160, 40);
    public static readonly Color OrangeShade = Color.FromBytes(214, 102, 16);
    public static readonly Color Red = Color.FromBytes(255, 84, 84);
    public static readonly Color RedShade = Color.FromBytes(196, 40, 52);
    public static readonly Color Purple = Color.FromBytes(168, 110, 255);
    public static readonly Color PurpleShade = Color.FromBytes(110, 62, 204);
    public static readonly Color Yellow = Color.FromBytes(255, 214, 48);
    public static readonly Color YellowShade = Color.FromBytes(222, 150, 0);
    public static readonly Color Gray = Color.FromBytes(170, 180, 196);
    public static readonly Color GrayShade = Color.FromBytes(112, 122, 142);

    /// <summary>Coin gold: face, rim and the star stamped on it.</summary>
    public static readonly Color Coin = Color.FromBytes(255, 210, 50);
    public static readonly Color CoinRim = Color.FromBytes(230, 150, 10);
    public static readonly Color CoinMark = Color.FromBytes(214, 128, 0);

    /// <summary>Energy ticket: a violet disc with a yellow bolt.</summary>
    public static readonly Color Energy = Color.FromBytes(124, 92, 255);
    public static readonly Color EnergyRim = Color.FromBytes(74, 48, 200);
    public static readonly Color EnergyBolt = Color.FromBytes(255, 230, 60);

    /// <summary>The full-screen dim behind dialogs and popups (black at this opacity).</summary>
    public const float DimAlpha = 0.859375f;

    /// <summary>Fill and lip shade of a button style.</summary>
    public static (Color face, Color lip) Of(UiStyle style) => style switch
    {
        UiStyle.Green => (Green, GreenShade),
        UiStyle.Blue => (Blue, BlueShade),
        UiStyle.Orange => (Orange, OrangeShade),
        UiStyle.Red => (Red, RedShade),
        UiStyle.Purple => (Purple, PurpleShade),
        UiStyle.Yellow => (Yellow, YellowShade),
        UiStyle.Gray => (Gray, GrayShade),
        _ => (Cream, CreamShade),
    };
}

/// <summary>Colour families of buttons and badges.</summary>
public enum UiStyle { Green, Blue, Orange, Red, Purple, Yellow, Gray, White }

/// <summary>
/// Code points of the Font Awesome Free solid icons the interface draws (the icon font the host loads),
/// as one-character strings for <see cref="Sprites.Icon"/>.
/// </summary>
public static class UiIcons
{
    public const string Coin = "\uf51e";
    public const string Bolt = "\uf0e7";
    public const string Energy = Bolt;
    public const string Play = "\uf04b";
    public const string Pause = "\uf04c";
    public const string Gear = "\uf013";
    public const string Home = "\uf015";
    public const string Trophy = "\uf091";
    public const string Gift = "\uf06b";
    public const string Star = "\uf005";
    public const string Heart = "\uf004";
    public const string Lock = "\uf023";
    public const string Check = "\uf00c";
    public const string Close = "\uf00d";
    public const string ArrowLeft = "\uf060";
    public const string ArrowRight = "\uf061";
    public const string ArrowUp = "\uf062";
    public const string ChevronLeft = "\uf053";
    public const string ChevronRight = "\uf054";
    public const string Plane = "\uf072";
    public const string JetFighter = "\uf0fb";
    public const string PaperPlane = "\uf1d8";
    public const string VolumeHigh = "\uf028";
    public const string VolumeMute = "\uf6a9";
    public const string Music = "\uf001";
    public const string Share = "\uf1e0";
    public const string Crown = "\uf521";
    public const string Hand = "\uf25a";
    public const string Clock = "\uf017";
    public const string Video = "\uf03d";
    public const string Film = "\uf008";
    public const string Cart = "\uf07a";
    public const string Shield = "\uf132";
    public const string Magnet = "\uf076";
    public const string Snowflake = "\uf2dc";
    public const string Bomb = "\uf1e2";
    public const string Rocket = "\uf135";
    public const string Fire = "\uf06d";
    public const string Language = "\uf1ab";
    public const string Gamepad = "\uf11b";
    public const string Bell = "\uf0f3";
    public const string Leaderboard = "\ue561";
    public const string Medal = "\uf5a2";
    public const string Skull = "\uf54c";
    public const string Rotate = "\uf2f9";
    public const string Plus = "\u002b";
    public const string Info = "\uf05a";
    public const string Ticket = "\uf145";
    public const string Warning = "\uf071";
}

/// <summary>A button the kit built: its object, face image, label and icon (either may be absent).</summary>
public readonly record struct KitButton(GameObject gameObject, RectTransform rect, Button button, Image face, Text? label, Image? icon);

/// <summary>A card the kit built: the outer object (border and shadow), the face, and its title when it has a header.</summary>
public readonly record struct KitPanel(GameObject gameObject, RectTransform rect, Image face, RectTransform content, Text? title);

/// <summary>A counter pill: the pill, its icon and its number label.</summary>
public readonly record struct KitCounter(GameObject gameObject, RectTransform rect, RectTransform icon, Text value);

/// <summary>A progress bar: its trough, the filled image and the label over it.</summary>
public readonly record struct KitBar(GameObject gameObject, RectTransform rect, Image fill, Text label);

/// <summary>
/// Builders for the interface's look: every panel, popup and HUD element is laid out with these so the
/// game keeps one style: rounded buttons with a darker lip, icon and bold outlined label; cream cards with
/// an ink border and a coloured header; gold coins and violet energy tickets; outlined titles.
/// Layout is in canvas units (the canvas is <see cref="CanvasWidth"/> wide, its height follows the screen).
/// Everything returned is plain scene objects with engine components, so templates built from them copy
/// as usual.
/// </summary>
public static class UiKit
{
    public const float CanvasWidth = 640f;

    /// <summary>Label sizes: body text, button labels, headings, big titles, giant numbers.</summary>
    public const float BodySize = 26f, ButtonSize = 32f, HeadingSize = 40f, TitleSize = 56f, HugeSize = 84f;

    /// <summary>Corner radius of buttons and cards.</summary>
    public const float Radius = 22f;

    /// <summary>How far the darker lip shows under a button.</summary>
    public const float LipDepth = 7f;

    // Anchor points (also usable as pivots).
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    // ----- structure -----

    /// <summary>An empty UI object under <paramref name="parent"/> (a template root when the parent is null).</summary>
    public static RectTransform Node(string name, Transform? parent)
    {
        var go = parent is null ? GameObject.CreateTemplate<RectTransform>(name) : GameObject.Create<RectTransform>(name, parent);
        return (RectTransform)go.transform;
    }

    /// <summary>An empty UI object stretched over its parent.</summary>
    public static RectTransform Fill(string name, Transform? parent)
    {
        var rt = Node(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>A panel template: an inactive stretched root named after the panel, outside any scene.</summary>
    public static RectTransform PanelTemplate(string name) => Fill(name, null);

    /// <summary>Anchors the element at one point of its parent (pivot there too unless given), offset and sized.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.Set(anchor, anchor, pivot ?? anchor, position, size);
        return rt;
    }

    /// <summary>An element at <paramref name="anchor"/> of the parent with the given offset and size.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Node(name, parent).Place(anchor, position, size, pivot);

    /// <summary>
    /// A panel's "Content": centred, laid out at <paramref name="design"/> size and scaled down as a whole
    /// where the screen is smaller than that (a short landscape screen).
    /// </summary>
    public static RectTransform FitContent(RectTransform root, Vector2 design)
    {
        var content = Node("Content", root, Center, Vector2.Zero, design);
        content.gameObject.AddComponent<Flapzor.Frontend.ScaleToFit>().designSize = design;
        return content;
    }

    // ----- graphics -----

    /// <summary>An image of a sprite (null: a plain rectangle) in a colour. Images take pointer hits unless told otherwise.</summary>
    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A rounded rectangle image.</summary>
    public static Image Rounded(RectTransform rt, Color color, float radius = Radius, bool raycast = false) =>
        Image(rt, Sprites.RoundedRect(radius), color, raycast);

    /// <summary>An icon glyph, fitted into a square of <paramref name="size"/>.</summary>
    public static Image Icon(Transform parent, string name, string glyph, Color color, float size, Vector2 anchor, Vector2 position)
    {
        var rt = Node(name, parent, anchor, position, new Vector2(size, size));
        return Image(rt, Sprites.Icon(glyph), color);
    }

    /// <summary>A bold label. An outline (in canvas units) and a soft drop shadow give it the cartoon look.</summary>
    public static Text Label(RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter,
        float outline = 0f, Color? outlineColor = null, bool shadow = false)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = true;
        t.alignment = alignment;
        t.outlineWidth = outline;
        t.outlineColor = outlineColor ?? UiColors.Ink;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        if (shadow)
        {
            t.shadowOffset = new Vector2(0, -MathF.Max(2f, fontSize * 0.07f));
            t.shadowColor = new Color(0, 0, 0, 0.35f);
        }
        return t;
    }

    /// <summary>A label on its own object.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position,
        Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter, float outline = 0f, Color? outlineColor = null, bool shadow = false) =>
        Label(Node(name, parent, anchor, position, size), text, fontSize, color, alignment, outline, outlineColor, shadow);

    /// <summary>A title: white (or the given colour) with a thick ink outline and a shadow; shrinks to fit its box.</summary>
    public static Text Title(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null)
    {
        var t = Label(parent, name, text, fontSize, color ?? UiColors.White, anchor, position, size,
            TextAnchor.MiddleCenter, MathF.Max(3f, fontSize * 0.08f), UiColors.Ink, true);
        t.bestFit = true;
        t.minSize = MathF.Max(10f, fontSize * 0.45f);
        t.maxSize = fontSize;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        return t;
    }

    /// <summary>A black full-screen dim at <paramref name="alpha"/> that swallows taps behind it.</summary>
    public static Image Dim(Transform parent, string name = "Dim", float alpha = UiColors.DimAlpha)
    {
        var rt = Fill(name, parent);
        return Image(rt, Sprites.White, new Color(0, 0, 0, alpha), raycast: true);
    }

    // ----- composite pieces -----

    /// <summary>
    /// A pressable button: a darker lip under a gradient face, an optional icon on the left and a bold white
    /// outlined label (either may be null). The whole face takes the taps.
    /// </summary>
    public static KitButton Button(Transform parent, string name, string? label, string? icon, UiStyle style, Vector2 anchor,
        Vector2 position, Vector2 size, float fontSize = ButtonSize)
    {
        var (faceColor, lipColor) = UiColors.Of(style);
        float radius = MathF.Min(Radius, size.Y * 0.5f);
        var rt = Node(name, parent, anchor, position, size);
        // The lip and an ink rim sit behind the face; they are children so the button's press scale moves them too.
        var rim = Fill("Rim", rt);
        rim.Stretch(-3f, -3f - LipDepth, -3f, -3f);
        Image(rim, Sprites.RoundedRect(radius + 3f), UiColors.Ink);
        var lip = Fill("Lip", rt);
        lip.Stretch(0f, -LipDepth, 0f, 0f);
        Image(lip, Sprites.RoundedRect(radius), lipColor);
        var faceRt = Fill("Face", rt);
        var face = Image(faceRt, Sprites.Gradient(Color.Lerp(faceColor, Color.white, 0.35f), faceColor, radius), Color.white, raycast: true);
        var shine = Node("Shine", faceRt).Place(Top, new Vector2(0, -5f), new Vector2(size.X - 2 * radius, MathF.Max(4f, size.Y * 0.16f)));
        Image(shine, Sprites.Pill, new Color(1, 1, 1, 0.45f));

        var textColor = style is UiStyle.White or UiStyle.Yellow ? UiColors.Ink : UiColors.White;
        Image? iconImg = null;
        Text? text = null;
        float iconSize = MathF.Min(size.Y * 0.58f, 56f);
        if (icon is not null)
        {
            var pos = label is null ? Vector2.Zero : new Vector2(radius * 0.6f + iconSize * 0.5f, 0);
            var iconRt = Node("Icon", faceRt, label is null ? Center : Left, pos, new Vector2(iconSize, iconSize));
            iconImg = Image(iconRt, Sprites.Icon(icon), textColor);
        }
        if (label is not null)
        {
            float leftInset = icon is null ? radius * 0.6f : radius * 0.6f + iconSize + 8f;
            var labelRt = Fill("Label", faceRt);
            labelRt.Stretch(leftInset, 4f, radius * 0.6f, 4f);
            text = Label(labelRt, label, fontSize, textColor, TextAnchor.MiddleCenter,
                textColor == UiColors.White ? 2.5f : 0f, lipColor, shadow: false);
            text.bestFit = true;
            text.minSize = MathF.Max(10f, fontSize * 0.5f);
            text.maxSize = fontSize;
            text.verticalOverflow = VerticalWrapMode.Truncate;
        }
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        return new KitButton(rt.gameObject, rt, button, face, text, iconImg);
    }

    /// <summary>A round icon-only button (close, pause, settings).</summary>
    public static KitButton RoundButton(Transform parent, string name, string icon, UiStyle style, Vector2 anchor, Vector2 position,
        float diameter = 84f)
    {
        var (faceColor, lipColor) = UiColors.Of(style);
        var rt = Node(name, parent, anchor, position, new Vector2(diameter, diameter));
        var rim = Fill("Rim", rt);
        rim.Stretch(-3f, -3f - LipDepth, -3f, -3f);
        Image(rim, Sprites.Circle, UiColors.Ink);
        var lip = Fill("Lip", rt);
        lip.Stretch(0f, -LipDepth, 0f, 0f);
        Image(lip, Sprites.Circle, lipColor);
        var faceRt = Fill("Face", rt);
        var face = Image(faceRt, Sprites.Circle, faceColor, raycast: true);
        var shine = Node("Shine", faceRt).Place(Top, new Vector2(0, -diameter * 0.1f), new Vector2(diameter * 0.5f, diameter * 0.16f));
        Image(shine, Sprites.Pill, new Color(1, 1, 1, 0.45f));
        var textColor = style is UiStyle.White or UiStyle.Yellow ? UiColors.Ink : UiColors.White;
        var iconImg = Image(Node("Icon", faceRt, Center, Vector2.Zero, new Vector2(diameter * 0.5f, diameter * 0.5f)), Sprites.Icon(icon), textColor);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        return new KitButton(rt.gameObject, rt, button, face, null, iconImg);
    }

    /// <summary>
    /// A card: an ink border with a drop shadow around a cream face; with a title it gets a coloured header
    /// band carrying the title. <see cref="KitPanel.content"/> is the area below the header.
    /// </summary>
    public static KitPanel Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string? title = null,
        UiStyle header = UiStyle.Blue, Color? faceColor = null)
    {
        var rt = Node(name, parent, anchor, position, size);
        var shadow = Fill("Shadow", rt);
        shadow.Stretch(-4f, -16f, -4f, 0f);
        Image(shadow, Sprites.RoundedRect(Radius + 6f), new Color(0, 0, 0, 0.3f));
        var border = Fill("Border", rt);
        border.Stretch(-5f, -5f, -5f, -5f);
        Image(border, Sprites.RoundedRect(Radius + 5f), UiColors.Ink);
        var faceRt = Fill("Face", rt);
        var face = Image(faceRt, Sprites.RoundedRect(Radius), faceColor ?? UiColors.Cream, raycast: true);
        Text? titleText = null;
        var content = Fill("Content", faceRt);
        if (title is not null)
        {
            const float headerHeight = 84f;
            var (hc, hs) = UiColors.Of(header);
            var band = Node("Header", faceRt);
            band.Set(new Vector2(0, 1), new Vector2(1, 1), Top, Vector2.Zero, new Vector2(0, headerHeight));
            Image(band, Sprites.Gradient(Color.Lerp(hc, Color.white, 0.25f), hc, Radius), Color.white);
            var edge = Node("HeaderEdge", band);
            edge.Set(new Vector2(0, 0), new Vector2(1, 0), Bottom, Vector2.Zero, new Vector2(0, 6f));
            Image(edge, Sprites.White, hs);
            titleText = Title(band, "Title", title, HeadingSize, Center, new Vector2(0, 2f), new Vector2(size.X - 40f, headerHeight - 10f));
            content.Stretch(0, 0, 0, headerHeight);
        }
        return new KitPanel(rt.gameObject, rt, face, content, titleText);
    }

    /// <summary>A gold coin: rim, face, a stamped star and a highlight, fitted into a square of <paramref name="size"/>.</summary>
    public static RectTransform CoinIcon(Transform parent, string name, float size, Vector2 anchor, Vector2 position)
    {
        var rt = Node(name, parent, anchor, position, new Vector2(size, size));
        Image(rt, Sprites.Circle, UiColors.CoinRim);
        var face = Node("Face", rt, Center, new Vector2(0, size * 0.03f), new Vector2(size * 0.8f, size * 0.8f));
        Image(face, Sprites.Circle, UiColors.Coin);
        Image(Node("Mark", face, Center, Vector2.Zero, new Vector2(size * 0.46f, size * 0.46f)), Sprites.Icon(UiIcons.Star), UiColors.CoinMark);
        Image(Node("Shine", face, TopLeft, new Vector2(size * 0.2f, -size * 0.18f), new Vector2(size * 0.2f, size * 0.13f), Center),
            Sprites.Circle, new Color(1, 1, 1, 0.7f));
        return rt;
    }

    /// <summary>An energy ticket: a violet disc with a yellow bolt, fitted into a square of <paramref name="size"/>.</summary>
    public static RectTransform EnergyIcon(Transform parent, string name, float size, Vector2 anchor, Vector2 position)
    {
        var rt = Node(name, parent, anchor, position, new Vector2(size, size));
        Image(rt, Sprites.Circle, UiColors.EnergyRim);
        var face = Node("Face", rt, Center, new Vector2(0, size * 0.03f), new Vector2(size * 0.8f, size * 0.8f));
        Image(face, Sprites.Circle, UiColors.Energy);
        Image(Node("Mark", face, Center, Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f)), Sprites.Icon(UiIcons.Bolt), UiColors.EnergyBolt);
        Image(Node("Shine", face, TopLeft, new Vector2(size * 0.2f, -size * 0.18f), new Vector2(size * 0.2f, size * 0.13f), Center),
            Sprites.Circle, new Color(1, 1, 1, 0.6f));
        return rt;
    }

    /// <summary>
    /// A counter pill: a dark translucent pill with a coin (or energy ticket) poking out on its left and the
    /// number in bold white. The icon is the natural target of rewards flying to the counter.
    /// </summary>
    public static KitCounter Counter(Transform parent, string name, bool energy, Vector2 anchor, Vector2 position, float width = 200f,
        string value = "0")
    {
        const float height = 56f;
        var rt = Node(name, parent, anchor, position, new Vector2(width, height));
        Image(rt, Sprites.Pill, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.72f));
        var icon = energy
            ? EnergyIcon(rt, "Icon", height + 12f, Left, new Vector2(-6f + (height + 12f) * 0.5f - 12f, 0))
            : CoinIcon(rt, "Icon", height + 12f, Left, new Vector2(-6f + (height + 12f) * 0.5f - 12f, 0));
        var labelRt = Fill("Value", rt);
        labelRt.Stretch(height + 4f, 0, 18f, 0);
        var text = Label(labelRt, value, 34f, UiColors.White, TextAnchor.MiddleRight, 2.5f, UiColors.Ink);
        text.bestFit = true;
        text.minSize = 16f;
        text.maxSize = 34f;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        return new KitCounter(rt.gameObject, rt, icon, text);
    }

    /// <summary>A rounded progress bar: ink trough, a coloured fill (<see cref="Image.fillAmount"/>) and a centred label.</summary>
    public static KitBar ProgressBar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor,
        float fill = 0f, string label = "")
    {
        var rt = Node(name, parent, anchor, position, size);
        Image(rt, Sprites.Pill, UiColors.Ink);
        var inner = Fill("Fill", rt);
        inner.Stretch(4f, 4f, 4f, 4f);
        var fillImg = Image(inner, Sprites.Pill, fillColor);
        fillImg.type = Engine.Image.Type.Filled;
        fillImg.fillMethod = Engine.Image.FillMethod.Horizontal;
        fillImg.fillAmount = fill;
        var shine = Node("Shine", inner).Place(Top, new Vector2(0, -3f), new Vector2(size.X - size.Y, MathF.Max(3f, size.Y * 0.18f)));
        Image(shine, Sprites.Pill, new Color(1, 1, 1, 0.3f));
        var text = Label(Fill("Label", rt), label, MathF.Min(28f, size.Y * 0.7f), UiColors.White, TextAnchor.MiddleCenter, 2f, UiColors.Ink);
        return new KitBar(rt.gameObject, rt, fillImg, text);
    }

    /// <summary>A small rounded badge with a label (a "NEW" tag, a price).</summary>
    public static Text Badge(Transform parent, string name, string text, UiStyle style, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var (c, s) = UiColors.Of(style);
        var rt = Node(name, parent, anchor, position, size);
        Image(rt, Sprites.Pill, UiColors.Ink);
        var inner = Fill("Face", rt);
        inner.Stretch(3f, 3f, 3f, 3f);
        Image(inner, Sprites.Pill, c);
        return Label(Fill("Label", inner), text, size.Y * 0.6f, style is UiStyle.White or UiStyle.Yellow ? UiColors.Ink : UiColors.White,
            TextAnchor.MiddleCenter, style is UiStyle.White or UiStyle.Yellow ? 0f : 2f, s);
    }
}
