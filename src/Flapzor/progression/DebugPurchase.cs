using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Progression;

/// <summary>
/// The --buy-upgrade debug option: once the menu is up, the aircraft page (the one on the main
/// screen, else the pick-character panel, opened for the purpose and closed after) focuses the named
/// character and its upgrade button is pressed, exactly as a player would. Runs once.
/// </summary>
public sealed class DebugPurchase : Component
{
    /// <summary>Frames the menu waits for an aircraft page of its own before the panel is opened.</summary>
    public const int WaitFrames = 10;

    private int readyFrames;
    private bool openedPanel;
    private bool done;

    protected override void Update()
    {
        if (done)
            return;
        var gm = GameManager.Instance;
        if (gm.curState != GameState.READY || LoadingPanel.IsShowing(Scene))
            return;
        var page = Scene.FindObjectOfType<PickCharacterPanelController>();
        if (page is null || page.items.Count == 0)
        {
            if (++readyFrames == WaitFrames && page is null)
            {
                UIManager.Instance.ShowPickCharacter();
                openedPanel = true;
            }
            return;
        }
        done = true;
        string id = GameContext.For(Scene).Options.BuyUpgrade ?? "";
        int index = gm.GetPlayerIndexById(id);
        if (index < 1)
        {
            Log.Warning("--buy-upgrade: no character has the id '" + id + "'");
        }
        else
        {
            int before = gm.GetStoredUpgradeIndex(index);
            int coins = gm.numCoins;
            page.charactersScrollSnap?.GoToPage(index, false);
            page.OnItemChanged(index);
            page.OnItemChangedEnd(index);
            page.OnButtonUpgrade();
            Log.Info("--buy-upgrade " + id + ": upgrade index " + before + " -> " + gm.GetStoredUpgradeIndex(index)
                     + ", coins " + coins + " -> " + gm.numCoins);
        }
        if (openedPanel)
            UIManager.Instance.ClosePickCharacter();
    }
}
