using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Frontend;

/// <summary>
/// Puts the tap-to-start overlay over the world on request (<see cref="Show"/>), and while mission select
/// shows no grid, in its place: it moves the record on to the mission reached, closes the mission-select
/// panel and loads that mission, so that a tap plays it. Like the menu's play button, it hides the main
/// menu once the overlay has started a mission.
/// </summary>
public sealed class TutorialPanelLauncher : Component
{
    private GameContext? context;

    private GamePrefs Prefs => (context ??= GameContext.For(this)).Prefs;

    public const string TutorialPanelName = "TutorialPanel";
    public const string SelectLevelPanelName = "SelectLevelPanel";

    public GameObject? tutorialPanel;
    public Transform? canvas;

    private TutorialPanelController? current;
    private bool menuHidden;

    /// <summary>The overlay on screen, or null.</summary>
    public TutorialPanelController? Current => IsAlive(current) ? current : null;

    /// <summary>Adds the launcher to <paramref name="owner"/>, with the overlay template laid out for the scene.</summary>
    public static TutorialPanelLauncher Install(GameObject owner, Transform canvas, GameTemplates templates)
    {
        var launcher = owner.AddComponent<TutorialPanelLauncher>();
        launcher.canvas = canvas;
        if (PanelLayouts.TryBuild(TutorialPanelName, templates, out var template))
            launcher.tutorialPanel = template;
        else
            Log.Warning("TutorialPanelLauncher: no layout for the tap-to-start overlay; missions start from mission select only");
        return launcher;
    }

    // After every update of the frame: whatever started a mission this frame has done so, and the
    // overlay's own start (which holds the game in READY) runs first thing next frame.
    protected override void LateUpdate()
    {
        if (IsAlive(current))
        {
            if (current!.IsTapped && !menuHidden)
            {
                menuHidden = true;
                UIManager.Instance.mainScreen?.ShowMainMenu(false);
            }
            return;
        }
        if (tutorialPanel is null || canvas is null)
            return;
        var gm = GameManager.Instance;
        if (gm.curState != GameState.READY)
            return;
        var ui = UIManager.Instance;
        if (ui.GetTopMostPanelName() != SelectLevelPanelName)
            return;
        StartNextMission(gm, ui);
        Show();
    }

    /// <summary>What mission select does with a chosen mission, for the mission just reached.</summary>
    private void StartNextMission(GameManager gm, UIManager ui)
    {
        if (gm.currentLevel > gm.bestLevel)
        {
            gm.bestLevel = gm.currentLevel;
            Prefs.SetInt(Constants.PrefKeyBestLevel, gm.bestLevel);
            Prefs.Save();
        }
        ui.CloseSelectLevel();
        gm.LoadLevel(gm.currentLevel);
    }

    /// <summary>Opens the overlay now (on top of what the canvas shows).</summary>
    public TutorialPanelController? Show()
    {
        if (tutorialPanel is null || canvas is null)
            return null;
        if (IsAlive(current))
            return current;
        var overlay = Scene.Instantiate(tutorialPanel, canvas);
        overlay.name = TutorialPanelName;
        overlay.SetActive(true);
        current = overlay.GetComponent<TutorialPanelController>();
        menuHidden = false;
        return current;
    }
}
