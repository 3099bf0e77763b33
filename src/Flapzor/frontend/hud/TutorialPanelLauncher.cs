using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Frontend;

/// <summary>
/// Puts the tap-to-start overlay over the world on request (<see cref="Show"/>). Like the menu's play
/// button, it hides the main menu once the overlay has started a mission.
/// </summary>
public sealed class TutorialPanelLauncher : Component
{
    public const string TutorialPanelName = "TutorialPanel";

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

    // After every update of the frame: whatever started a mission this frame has done so.
    protected override void LateUpdate()
    {
        if (IsAlive(current) && current!.IsTapped && !menuHidden)
        {
            menuHidden = true;
            UIManager.Instance.mainScreen?.ShowMainMenu(false);
        }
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
