using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;
using Flapzor.Progression;
using Flapzor.Services;
using Flapzor.Social;

namespace Flapzor.GameFlow;

/// <summary>
/// Builds the game scene: every manager on its scene object, the camera, the arena boundary and
/// the map container, the canvas with the main screen and the curtain, and the templates. The
/// objects are wired while inactive and then activated in a fixed order, so that every component
/// wakes with its references set; <see cref="GameManager"/>'s start-up runs at the first frame.
/// </summary>
public static class GameScene
{
    public const string SceneName = "Game";
    public const int BuildIndex = 1;

    /// <summary>A new game scene for <paramref name="ctx"/>, made current on this thread, with the characters,
    /// enemies, bosses and drones of <paramref name="content"/> (default: the shipped rows).</summary>
    /// <summary>
    /// Whether the game scene shows a screen at rest: the start-up splash is gone, the curtain and the
    /// iris are open and hidden, and no panel is still growing or shrinking.
    /// </summary>
    public static bool IsSettled(Scene scene)
    {
        if (scene.Name != SceneName || LoadingPanel.IsShowing(scene))
            return false;
        var ui = UIManager.Find(scene);
        if (ui is null)
            return true;
        if (ui.cloudsCurtain is { } curtain && curtain.isShown)
            return false;
        if (ui.mainScreen?.holeInOut is { } iris && iris.gameObject.ActiveSelf)
            return false;
        return !ui.PanelsMoving;
    }

    public static Scene Build(GameContext ctx, ContentData? content = null)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        GameLayers.Register();
        var scene = new Scene(SceneName, ctx.Options.Seed) { BuildIndex = BuildIndex };
        scene.SetService(ctx);
        var templates = new GameTemplates(ctx.Audio, content);
        FlightTemplates.ConfigurePhysics(scene);
        var toActivate = new List<GameObject>();

        GameObject Root(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            toActivate.Add(go);
            return go;
        }

        // Services first: the game manager listens to events and reaches the others when it wakes.
        Root("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        Root("EventManager").AddComponent<EventManager>();
        Root("FocusNavigator").AddComponent<FocusNavigator>();
        Root("PoolManager").AddComponent<PoolManager>();
        Root("LocalizationManager").AddComponent<LocalizationManager>();
        Root("SoundManager").AddComponent<SoundManager>();
        var notificationManager = Root("NotificationManager").AddComponent<NotificationManager>();
        var energyManager = Root("EnergyTicketManager").AddComponent<EnergyTicketManager>();
        Root("AdsManager").AddComponent<AdsManager>();
        var freeGiftMap = Root("FreeGiftMapManager").AddComponent<FreeGiftMapManager>();
        Root("FacebookAndPlayFabManager").AddComponent<FacebookAndPlayFabManager>();
        // The theme manager runs its first step before the game manager loads the first mission,
        // so the chapter's theme is the one in force when the mission is shown.
        var themeManager = Root("ThemeManager").AddComponent<ThemeManager>();
        themeManager.SetPairs(
            t => t == ThemeManager.Theme.SEA ? templates.Flight.SeaGroundMaterial : ThemeContent.GroundMaterial(t),
            templates.DecorationsOf);
        themeManager.cloudTemplate = templates.Flight.CloudTemplate;
        themeManager.SetTheme(themeManager.currentTheme);

        var camera = Root("Main Camera");
        camera.tag = Camera.MainCameraTag;
        camera.transform.rotation = VMath.Euler(ContentValues.CameraPitch, ContentValues.CameraYaw, 0f);
        var mainCamera = camera.AddComponent<Camera>();
        mainCamera.orthographic = true;
        mainCamera.orthographicSize = GameManager.DefaultCameraSize;
        mainCamera.nearClipPlane = ContentValues.CameraNear;
        mainCamera.farClipPlane = ContentValues.CameraFar;
        camera.AddComponent<CameraShake>();
        camera.AddComponent<FollowTarget>();
        mainCamera.backgroundColor = SeaContent.SeaColour;

        var boundary = Root("Boundary");
        boundary.tag = Tags.Boundary;
        var sphere = boundary.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = ContentValues.BoundaryRadius;
        boundary.AddComponent<FollowTarget>();

        var map = Root("Map");

        var ui = Root("UIManager");
        var uiManager = ui.AddComponent<UIManager>();
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.SetActive(false);
        toActivate.Add(canvas);
        canvas.AddComponent<Canvas>();
        var joystick = ScreenLayout.Stretched("Joystick", canvas.transform).AddComponent<MyJoystick>();
        ScreenLayout.Stretched("LeftRightJoystick", canvas.transform).AddComponent<LeftRightJoystick>();
        var mainScreen = ScreenLayout.MainScreen(canvas.transform);
        var curtain = FrontEndLayouts.Curtain(camera.transform);
        uiManager.uiCanvas = canvas;
        uiManager.mainScreen = mainScreen;
        uiManager.cloudsCurtain = curtain;
        uiManager.bkgCamera = camera;
        var panels = templates.Panels;
        uiManager.gameOver1Panel = panels["GameOver1Panel"];
        uiManager.gameOver2Panel = panels["GameOver2Panel"];
        uiManager.pausePanel = panels["PausePanel"];
        uiManager.creditsPanel = panels["CreditsPanel"];
        uiManager.pickCharacterPanel = panels["PickCharacterPanel"];
        uiManager.freeGiftPanel = panels["FreeGiftPanel"];
        uiManager.dailyRewardPanel = panels["DailyRewardPanel"];
        uiManager.unlockCharacterPanel = panels["UnlockCharacterPanel"];
        uiManager.loadingPanel = panels["LoadingPanel"];
        uiManager.ratePanel = panels["RatePanel"];
        uiManager.remindersPermissionPanel = panels["RemindersPermissionPanel"];
        uiManager.intermissionPanel = panels["IntermissionPanel"];
        uiManager.languagesPanel = panels["LanguagesPanel"];
        uiManager.selectLevelPanel = panels["SelectLevelPanel"];
        uiManager.gamePlayPanel = panels["GamePlayPanel"];
        uiManager.poofParticleTemplate = templates.Combat.Poof;
        uiManager.healParticleTemplate = templates.Combat.Heal;
        uiManager.slashParticleTemplate = Flapzor.Progression.SlashEffect.Template();
        FrontEndLayouts.Wire(uiManager, templates);
        TutorialPanelLauncher.Install(ui, canvas.transform, templates);

        var gm = Root("GameManager");
        gm.AddComponent<SwipeController>().minSwipeSpeed = SwipeController.FlickSpeed;
        gm.AddComponent<DailyRewardManager>();
        gm.AddComponent<GiftManager>();
        gm.AddComponent<TakeScreenshot>();
        var game = gm.AddComponent<GameManager>();
        game.mainCamera = mainCamera;
        game.boundary = boundary;
        game.mapContainer = map.transform;
        game.playerTemplates = templates.Players;
        game.enemyTemplates = templates.Enemies;
        game.bossTemplates = templates.Bosses;
        game.powerupBoxTemplate = templates.PowerupBox;
        game.themeManager = themeManager;
        game.freeGiftMapManager = freeGiftMap;
        game.notificationManager = notificationManager;
        game.energyManager = energyManager;
        game.joystick = joystick;
        if (ctx.Options.Autoplay)
            Root("AutoPlayer").AddComponent<AutoPlayer>();
        if (ctx.Options.LeaderboardTab is { } tab)
            Root("LeaderboardOpener").AddComponent<LeaderboardOpener>().tab = tab;
        if (!string.IsNullOrEmpty(ctx.Options.OpenScreen))
            Root("ScreenOpener").AddComponent<ScreenOpener>().screen = ctx.Options.OpenScreen;
        if (!string.IsNullOrEmpty(ctx.Options.TakeAdOffer))
            Root("DebugAdOffer").AddComponent<DebugAdOffer>();
        if (!string.IsNullOrEmpty(ctx.Options.BuyUpgrade))
            Root("DebugPurchase").AddComponent<DebugPurchase>();

        foreach (var go in toActivate)
            go.SetActive(true);
        return scene;
    }
}
