using Flapzor.Combat;
using Flapzor.Frontend;

namespace Flapzor.Content;

// The front end's layouts: the loading splash, the languages panel, the message box, the alert and
// confirm popups, the reward images, the iris and the clouds curtain (the main screen keeps its own layout).

/// <summary>Builders of the front end's templates and scene pieces, in the look of <see cref="UiKit"/>.</summary>
public static class FrontEndLayouts
{
    /// <summary>The front end's own panels: loading, languages, message box.</summary>
    public static void Register(Dictionary<string, Func<GameTemplates, GameObject>> into)
    {
        into["LoadingPanel"] = _ => FrontEndLayouts.LoadingPanel();
        into["LanguagesPanel"] = _ => FrontEndLayouts.LanguagesPanel();
        into["MessageBoxPanel"] = _ => FrontEndLayouts.MessageBoxPanel();
        into["RatePanel"] = _ => RatePanelLayout.Build();
        into["CreditsPanel"] = _ => CreditsPanelLayout.Build();
    }

    /// <summary>The alert and confirm popups, by resource path.</summary>
    public static void RegisterResources(Dictionary<string, Func<GameObject>> into)
    {
        into[GameResources.AlertPopup] = () => FrontEndLayouts.AlertPopup(false);
        into[GameResources.ConfirmPopup] = () => FrontEndLayouts.AlertPopup(true);
    }

    /// <summary>Size of one flying coin or energy ticket before its random 1.5 to 2 scale.</summary>
    public const float BurstImageSize = 40f;

    /// <summary>Hands the screen manager the templates the front end adds to the scene's own.</summary>
    public static void Wire(UIManager ui, GameTemplates templates)
    {
        if (!templates.Panels.TryGetValue("MessageBoxPanel", out var box) && PanelLayouts.TryBuild("MessageBoxPanel", templates, out box))
            templates.Panels["MessageBoxPanel"] = box;
        ui.messageBoxPanel = box;
        ui.coinImageTemplate = CoinImage();
        ui.energyImageTemplate = EnergyImage();
    }

    /// <summary>
    /// The splash as the application opens the game scene: a live copy of the loading panel on top of the
    /// canvas, named like its template, running its logo sequence from the first frame.
    /// </summary>
    public static GameObject? AddStartupSplash(UIManager ui)
    {
        if (ui.loadingPanel is null || ui.uiCanvas is null)
            return null;
        var scene = ui.Scene;
        var splash = scene.Instantiate(ui.loadingPanel, ui.uiCanvas.transform);
        splash.name = ui.loadingPanel.name;
        splash.SetActive(true);
        return splash;
    }

    // ----- reward images -----

    public static GameObject CoinImage()
    {
        var root = UiKit.Node("CoinImage", null);
        root.Place(UiKit.Center, Vector2.Zero, new Vector2(BurstImageSize, BurstImageSize));
        var coin = UiKit.CoinIcon(root, "Coin", BurstImageSize, UiKit.Center, Vector2.Zero);
        coin.gameObject.AddComponent<ScaleBackForth>().speed = 12f;
        return root.gameObject;
    }

    public static GameObject EnergyImage()
    {
        var root = UiKit.Node("EnergyImage", null);
        root.Place(UiKit.Center, Vector2.Zero, new Vector2(BurstImageSize, BurstImageSize));
        var ticket = UiKit.EnergyIcon(root, "Energy", BurstImageSize, UiKit.Center, Vector2.Zero);
        ticket.gameObject.AddComponent<ScaleBackForth>().speed = 12f;
        return root.gameObject;
    }

    // ----- loading splash -----

    public static GameObject LoadingPanel()
    {
        var root = UiKit.PanelTemplate("LoadingPanel");
        var group = root.gameObject.AddComponent<CanvasGroup>();
        UiKit.Image(root, Sprites.Gradient(UiColors.Sky, UiColors.SkyDeep), Color.white, raycast: true);

        // Soft cartoon clouds drifting across the sky.
        AddSkyCloud(root, new Vector2(-170f, 330f), 1.1f, 0.5f);
        AddSkyCloud(root, new Vector2(200f, 180f), 0.8f, 0.35f);
        AddSkyCloud(root, new Vector2(-220f, -260f), 0.9f, 0.4f);
        AddSkyCloud(root, new Vector2(180f, -420f), 1.3f, 0.3f);

        var fit = SplashFit(root);
        var logo = UiKit.Node("Logo", fit, UiKit.Center, new Vector2(0f, 60f), new Vector2(560f, 420f));
        var badge = UiKit.Node("Badge", logo, UiKit.Top, new Vector2(0f, -10f), new Vector2(190f, 190f));
        UiKit.Image(badge, Sprites.Circle, UiColors.Ink);
        var disc = UiKit.Node("Disc", badge, UiKit.Center, Vector2.Zero, new Vector2(172f, 172f));
        UiKit.Image(disc, Sprites.Gradient(UiColors.Yellow, UiColors.Orange, 86f), Color.white);
        var plane = UiKit.Icon(disc, "Plane", UiIcons.JetFighter, UiColors.White, 104f, UiKit.Center, new Vector2(0f, 4f));
        plane.rectTransform.localRotation = VMath.Euler(0f, 0f, 35f);
        var swing = plane.gameObject.AddComponent<RotateBackForth>();
        swing.axis = RotateBackForth.Axis.Z;
        swing.speed = 3f;
        swing.rotateDegree = 8f;
        UiKit.Title(logo, "Title", "FLAPZOR", 104f, UiKit.Center, new Vector2(0f, -70f), new Vector2(560f, 130f), UiColors.Yellow);
        UiKit.Label(logo, "Tagline", "SKY ACE", 34f, UiColors.White, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(400f, 50f),
            TextAnchor.MiddleCenter, 3f, UiColors.Ink);

        LoadingIndicator(fit);

        var panel = root.gameObject.AddComponent<global::Flapzor.Frontend.LoadingPanel>();
        panel.logo = logo;
        panel.canvasGroup = group;
        return root.gameObject;
    }

    /// <summary>The "Loading..." line with a turning arrow above it, at the bottom of <paramref name="parent"/>.</summary>
    private static void LoadingIndicator(RectTransform parent)
    {
        var loading = UiKit.Label(parent, "LoadingText", "Loading...", UiKit.BodySize + 4f, UiColors.White, UiKit.Bottom,
            new Vector2(0f, 120f), new Vector2(500f, 50f), TextAnchor.MiddleCenter, 2.5f, UiColors.Ink);
        Localized(loading, "ids_loading");
        // Pivoted on its centre so that it turns in place instead of swinging round its bottom edge.
        var arrow = UiKit.Node("Spinner", parent, UiKit.Bottom, new Vector2(0f, 270f), new Vector2(60f, 60f), UiKit.Center);
        UiKit.Image(arrow, Sprites.Icon(UiIcons.Rotate), UiColors.White);
        var spin = arrow.gameObject.AddComponent<Rotator>();
        spin.rotatorAxis = -Vector3.UnitZ;
        spin.speed = 0.8f;
        spin.defaultStop = false;
    }

    /// <summary>What the loading scene shows while the game scene loads: the sky, the title and the loading line.</summary>
    public static void LoadingSceneScreen(Transform canvas)
    {
        var root = UiKit.Fill("LoadingScreen", canvas);
        UiKit.Image(root, Sprites.Gradient(UiColors.Sky, UiColors.SkyDeep), Color.white, raycast: true);
        AddSkyCloud(root, new Vector2(-170f, 330f), 1.1f, 0.5f);
        AddSkyCloud(root, new Vector2(180f, -420f), 1.3f, 0.3f);
        var fit = SplashFit(root);
        UiKit.Title(fit, "Title", "FLAPZOR", 104f, UiKit.Center, new Vector2(0f, -10f), new Vector2(560f, 130f), UiColors.Yellow);
        LoadingIndicator(fit);
    }

    /// <summary>Height the splash's title and loading line are laid out in (a portrait screen's).</summary>
    public const float SplashDesignHeight = 960f;

    /// <summary>
    /// The splash's title and loading line sit in a layer over the whole screen that is scaled down where
    /// the screen is shorter than the portrait layout (a landscape one), so that they keep apart.
    /// </summary>
    private static RectTransform SplashFit(RectTransform root)
    {
        var fit = UiKit.Fill("Fit", root);
        var scale = fit.gameObject.AddComponent<ScaleToFit>();
        scale.designSize = new Vector2(UiKit.CanvasWidth, SplashDesignHeight);
        scale.fillParent = true;
        return fit;
    }

    private static void AddSkyCloud(RectTransform parent, Vector2 position, float scale, float alpha)
    {
        var cloud = UiKit.Node("SkyCloud", parent, UiKit.Center, position, new Vector2(260f * scale, 90f * scale));
        var white = new Color(1f, 1f, 1f, alpha);
        UiKit.Image(cloud, Sprites.Pill, white);
        UiKit.Image(UiKit.Node("Puff", cloud, UiKit.Center, new Vector2(-30f * scale, 34f * scale), new Vector2(110f * scale, 100f * scale)),
            Sprites.Circle, white);
        UiKit.Image(UiKit.Node("Puff", cloud, UiKit.Center, new Vector2(45f * scale, 26f * scale), new Vector2(80f * scale, 76f * scale)),
            Sprites.Circle, white);
        var drift = cloud.gameObject.AddComponent<AnchorMoveBackForth>();
        drift.moveAngle = 90f;
        drift.speed = 0.6f + scale * 0.3f;
        drift.moveLength = 24f;
    }

    private static LocalizedText Localized(Text label, string key)
    {
        var l = label.gameObject.AddComponent<LocalizedText>();
        l.key = key;
        l.label = label;
        return l;
    }

    // ----- languages -----

    public static GameObject LanguagesPanel()
    {
        var root = UiKit.PanelTemplate("LanguagesPanel");
        var panel = root.gameObject.AddComponent<global::Flapzor.Frontend.LanguagesPanel>();
        UiKit.Dim(root);
        var design = new Vector2(640f, 780f);
        var fit = UiKit.FitContent(root, design);
        var card = UiKit.Card(fit, "Card", UiKit.Center, Vector2.Zero, new Vector2(560f, 720f), "Languages", UiStyle.Purple);
        if (card.title is not null)
            Localized(card.title, "ids_languages");
        Action[] handlers =
        {
            panel.OnButtonEnglish, panel.OnButtonFrench, panel.OnButtonDutch, panel.OnButtonSpanish,
            panel.OnButtonGerman, panel.OnButtonItalian, panel.OnButtonPortuguese, panel.OnButtonRussian,
            panel.OnButtonKorean, panel.OnButtonJapanese, panel.OnButtonChinese, panel.OnButtonVietnamese,
        };
        // Two columns of buttons, each language in its own name and script.
        var list = UiKit.Fill("List", card.content);
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(240f, 78f);
        grid.spacing = new Vector2(20f, 22f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(0f, 0f, 36f, 0f);
        panel.languageButtons = new GameObject[handlers.Length];
        for (int i = 0; i < handlers.Length; i++)
        {
            var b = UiKit.Button(list, "Language_" + LocalizationManager.Languages[i].file, LocalizationManager.Languages[i].name,
                null, UiStyle.White, UiKit.Top, Vector2.Zero, new Vector2(240f, 78f), 30f);
            b.button.onClick.AddListener(handlers[i]);
            panel.languageButtons[i] = b.gameObject;
        }
        // The tick on the language in use.
        var mark = UiKit.Node("CurrentMark", card.content, UiKit.Center, Vector2.Zero, new Vector2(40f, 40f), UiKit.Center);
        UiKit.Image(mark, Sprites.Circle, UiColors.Green);
        UiKit.Icon(mark, "Check", UiIcons.Check, UiColors.White, 24f, UiKit.Center, Vector2.Zero);
        panel.currentMark = mark;
        var close = UiKit.RoundButton(card.rect, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(8f, 8f), 76f);
        close.button.onClick.AddListener(panel.OnButtonClose);
        return root.gameObject;
    }

    // ----- message box -----

    /// <summary>The screen the notice is drawn for at full size.</summary>
    public static readonly Vector2 MessageBoxDesign = new(640f, 720f);

    /// <summary>The screen the alert and confirm popups are drawn for at full size; shorter screens show them smaller, never cut.</summary>
    public static readonly Vector2 AlertDesign = new(640f, 560f);

    public static GameObject MessageBoxPanel()
    {
        var root = UiKit.PanelTemplate("MessageBoxPanel");
        var box = root.gameObject.AddComponent<global::Flapzor.Frontend.MessageBoxPanel>();
        var container = UiKit.Node("MessageContainer", root, UiKit.Top, new Vector2(0f, -120f), new Vector2(580f, 110f));
        // A short landscape screen shows the notice smaller, in proportion to the menu under it.
        container.gameObject.AddComponent<ScaleToFit>().designSize = MessageBoxDesign;
        var move = container.gameObject.AddComponent<MoveInOut>();
        var card = UiKit.Card(container, "Card", UiKit.Center, Vector2.Zero, new Vector2(580f, 110f), faceColor: UiColors.Cream);
        // Icon, text and close button side by side, none over another: 24..80, 96..486, 496..560.
        UiKit.Icon(card.face.rectTransform, "Icon", UiIcons.Info, UiColors.Blue, 56f, UiKit.Left, new Vector2(24f, 0f));
        var textRt = UiKit.Fill("Message", card.face.rectTransform);
        textRt.Stretch(96f, 8f, 94f, 8f);
        var text = UiKit.Label(textRt, "", UiKit.BodySize + 2f, UiColors.Ink, TextAnchor.MiddleLeft);
        text.bestFit = true;
        text.minSize = 16f;
        text.maxSize = UiKit.BodySize + 2f;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        var close = UiKit.RoundButton(card.face.rectTransform, "Close", UiIcons.Close, UiStyle.Red, UiKit.Right, new Vector2(-20f, 0f), 64f);
        close.button.onClick.AddListener(box.OnButtonClose);
        // A tap anywhere on the notice closes it too.
        var tap = card.face.gameObject.AddComponent<Button>();
        tap.pressedScale = 1f;
        tap.onClick.AddListener(box.OnButtonClose);
        box.messageContainer = move;
        box.messageText = text;
        return root.gameObject;
    }

    // ----- popups -----

    /// <summary>The alert (title, message, OK) or, with <paramref name="confirm"/>, the confirmation (yes and no).</summary>
    public static GameObject AlertPopup(bool confirm)
    {
        var root = UiKit.PanelTemplate(confirm ? "ConfirmPopup" : "AlertPopup");
        Popup popup = confirm ? root.gameObject.AddComponent<ConfirmPopup>() : (Popup)root.gameObject.AddComponent<global::Flapzor.Frontend.AlertPopup>();
        var alert = (global::Flapzor.Frontend.AlertPopup)popup;
        var fit = UiKit.FitContent(root, AlertDesign);
        var card = UiKit.Card(fit, "Card", UiKit.Center, Vector2.Zero, new Vector2(540f, 440f), "Alert", confirm ? UiStyle.Orange : UiStyle.Blue);
        var message = UiKit.Label(card.content, "Message", "", UiKit.BodySize + 4f, UiColors.Ink, UiKit.Top, new Vector2(0f, -30f),
            new Vector2(460f, 180f));
        if (confirm)
        {
            var confirmPopup = (ConfirmPopup)popup;
            var yes = UiKit.Button(card.content, "Yes", "Yes", UiIcons.Check, UiStyle.Green, UiKit.Bottom, new Vector2(-120f, 34f), new Vector2(210f, 84f));
            if (yes.label is not null)
                Localized(yes.label, "ids_yes");
            yes.button.onClick.AddListener(confirmPopup.OnButtonYes);
            var no = UiKit.Button(card.content, "No", "No", UiIcons.Close, UiStyle.Red, UiKit.Bottom, new Vector2(120f, 34f), new Vector2(210f, 84f));
            if (no.label is not null)
                Localized(no.label, "ids_no");
            no.button.onClick.AddListener(popup.OnButtonClose);
        }
        else
        {
            var ok = UiKit.Button(card.content, "Ok", "OK", UiIcons.Check, UiStyle.Green, UiKit.Bottom, new Vector2(0f, 34f), new Vector2(240f, 84f));
            if (ok.label is not null)
                Localized(ok.label, "ids_ok");
            ok.button.onClick.AddListener(popup.OnButtonClose);
        }
        var close = UiKit.RoundButton(card.rect, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(8f, 8f), 72f);
        close.button.onClick.AddListener(popup.OnButtonClose);
        alert.titleText = card.title;
        alert.alertText = message;
        var animator = root.gameObject.AddComponent<PopupAnimator>();
        animator.body = card.rect;
        popup.animator = animator;
        return root.gameObject;
    }

    // ----- iris -----

    /// <summary>
    /// The iris over the whole screen: a black ring around a round hole (the hole's scale opens and closes
    /// it) with four black walls that keep the rest covered. Hidden until used.
    /// </summary>
    public static HoleInOut Iris(Transform parent)
    {
        const float holeDiameter = 1500f;
        var iris = UiKit.Fill("Iris", parent);
        var hole = UiKit.Node("Hole", iris, UiKit.Center, Vector2.Zero, new Vector2(holeDiameter, holeDiameter));
        var ring = UiKit.Node("Ring", hole, UiKit.Center, Vector2.Zero, new Vector2(holeDiameter * 2f, holeDiameter * 2f));
        UiKit.Image(ring, Sprites.Ring(0.5f), Color.black, raycast: true);
        var walls = iris.gameObject.AddComponent<IrisWalls>();
        walls.ring = ring;
        walls.left = Wall(iris, "WallLeft");
        walls.right = Wall(iris, "WallRight");
        walls.top = Wall(iris, "WallTop");
        walls.bottom = Wall(iris, "WallBottom");
        var holeInOut = iris.gameObject.AddComponent<HoleInOut>();
        holeInOut.unmaskedHole = hole;
        iris.gameObject.SetActive(false);
        return holeInOut;
    }

    private static RectTransform Wall(RectTransform iris, string name)
    {
        var rt = UiKit.Node(name, iris, UiKit.Center, Vector2.Zero, Vector2.Zero);
        UiKit.Image(rt, Sprites.White, Color.black, raycast: true);
        return rt;
    }

    // ----- clouds curtain -----

    /// <summary>Height of the ribbon and the high-score sign above the ground, over the clouds.</summary>
    public const float RibbonHeight = 5f;

    /// <summary>
    /// The clouds curtain riding on the camera: centred on the point the camera looks at, turned to the
    /// camera's heading only, with its ribbon and high-score sign. The clouds are built when it starts.
    /// </summary>
    public static CloudsCurtain Curtain(Transform camera)
    {
        var go = GameObject.CreateChild("CloudsCurtain", camera);
        go.transform.localPosition = Vector3.Zero;
        var yaw = VMath.ToEuler(camera.rotation).Y;
        go.transform.rotation = VMath.Euler(0f, yaw, 0f);
        var curtain = go.AddComponent<CloudsCurtain>();
        curtain.cloudMat = new Material(Color.white, "CloudMat") { transparent = true };

        var ribbon = GameObject.CreateChild("Ribbon", go.transform);
        var red = new Material(Color.FromBytes(232, 58, 72), "RibbonRed");
        var darkRed = new Material(Color.FromBytes(170, 30, 48), "RibbonShade");
        var gold = new Material(UiColors.Yellow, "RibbonEdge");
        Box(ribbon.transform, "Band", new Vector3(0f, RibbonHeight, 0f), new Vector3(12.4f, 0.3f, 2.8f), red);
        Box(ribbon.transform, "EdgeTop", new Vector3(0f, RibbonHeight + 0.05f, 1.35f), new Vector3(12.4f, 0.3f, 0.25f), gold);
        Box(ribbon.transform, "EdgeBottom", new Vector3(0f, RibbonHeight + 0.05f, -1.35f), new Vector3(12.4f, 0.3f, 0.25f), gold);
        Box(ribbon.transform, "TailLeft", new Vector3(-7.1f, RibbonHeight - 0.3f, -0.5f), new Vector3(2.8f, 0.3f, 2.3f), darkRed);
        Box(ribbon.transform, "TailRight", new Vector3(7.1f, RibbonHeight - 0.3f, -0.5f), new Vector3(2.8f, 0.3f, 2.3f), darkRed);
        var textGo = GameObject.CreateChild("RibbonText", ribbon.transform);
        textGo.transform.localPosition = new Vector3(0f, RibbonHeight + 0.5f, 0f);
        var text = textGo.AddComponent<TextMesh>();
        text.characterSize = 1.6f;
        text.color = Color.white;
        text.outlineColor = Color.FromBytes(120, 16, 32);
        text.outlineWidth = 0.08f;
        text.anchor = TextAnchor.MiddleCenter;
        text.sortingOrder = 10;

        var sign = GameObject.CreateChild("HighScore", go.transform);
        sign.transform.localPosition = new Vector3(0f, 0f, -5.5f);
        Box(sign.transform, "Board", new Vector3(0f, RibbonHeight, 0f), new Vector3(11f, 0.3f, 2.2f), new Material(UiColors.Yellow, "SignFace"));
        Box(sign.transform, "Rim", new Vector3(0f, RibbonHeight - 0.1f, 0f), new Vector3(11.6f, 0.3f, 2.8f), new Material(UiColors.Ink, "SignRim"));
        var signTextGo = GameObject.CreateChild("HighScoreText", sign.transform);
        signTextGo.transform.localPosition = new Vector3(0f, RibbonHeight + 0.5f, 0f);
        var signText = signTextGo.AddComponent<TextMesh>();
        signText.characterSize = 1.2f;
        signText.color = UiColors.Ink;
        signText.outlineColor = Color.white;
        signText.outlineWidth = 0.06f;
        signText.sortingOrder = 10;
        sign.SetActive(false);

        curtain.ribbon = ribbon;
        curtain.ribbonText = text;
        curtain.highScore = sign;
        return curtain;
    }

    private static void Box(Transform parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var go = GameObject.CreateChild(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = size;
        go.Layer = GameLayers.Environment;
        go.AddComponent<MeshRenderer>().Set(CloudsCurtain.UnitBox, material);
    }
}
