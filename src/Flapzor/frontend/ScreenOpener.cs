using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Frontend;

/// <summary>
/// Debug (--open NAME): once the menu is up, turns it to one of its pages or opens one of the panels the
/// options page and the results lead to, so that a run can show it: also the free gift's delivery
/// (with "delivery-open" the box is opened once it has landed), the reminders question and the
/// capture-ball popup (with "capture-open" its random draw is taken, if the coins allow).
/// </summary>
public sealed class ScreenOpener : Component
{
    public static readonly IReadOnlyList<string> Names = new[] { "shop", "gift", "home", "hangar", "options", "languages", "credits", "rate", "intermission", "daily", "delivery", "promo", "intro",
        "hud", "pause", "confirm", "revive", "results", "message", "alert",
        "delivery-open", "reminders", "capture", "capture-open", "missions", "unlock" };

    public string screen = "options";

    protected override void Start() => StartCoroutine(OpenWhenReady());

    private System.Collections.IEnumerator OpenWhenReady()
    {
        yield return new WaitForSeconds(1.5f);
        // The splash ends with a new game, which closes the panels: open once it is gone.
        while (GameManager.Instance.curState != GameState.READY || Scene.FindObjectOfType<LoadingPanel>() is not null)
            yield return null;
        yield return new WaitForSeconds(1f);
        var ui = UIManager.Instance;
        var main = ui.mainScreen;
        Log.Info("Debug: opening " + screen);
        switch (screen)
        {
            case "shop": main?.GotoMenuPage(MenuPage.SHOP); break;
            case "gift": main?.GotoMenuPage(MenuPage.LUCKY_BOX); break;
            case "home": main?.GotoMenuPage(MenuPage.HOME); break;
            case "hangar": main?.GotoMenuPage(MenuPage.AIRCRAFTS); break;
            case "options": main?.GotoMenuPage(MenuPage.OPTIONS); break;
            case "languages": main?.GotoMenuPage(MenuPage.OPTIONS); ui.ShowLanguages(); break;
            case "credits": main?.GotoMenuPage(MenuPage.OPTIONS); ui.ShowCredits(); break;
            case "rate": ui.ShowRate(); break;
            case "intermission": ui.ShowIntermission(); break;
            case "daily": ui.ShowDailyReward(); break;
            case "delivery": DeliverGift(); break;
            case "delivery-open":
                DeliverGift();
                var maps = GameManager.Instance.freeGiftMapManager;
                while (maps?.box is { } box && IsAlive(box) && !box.isTouchedGround)
                    yield return null;
                yield return new WaitForSeconds(1f);
                EventManager.TriggerEvent(EventNames.ClickedButtonGiftBox);
                break;
            case "reminders": ui.ShowRemindersPermission(); break;
            case "missions": // as the menu's play button opens it: over the curtain, with the menu gone
                ui.cloudsCurtain?.MoveCloudsIn(true);
                ui.ShowSelectLevel();
                main?.ShowMainMenu(false);
                break;
            case "unlock": ui.ShowUnlockCharacter(2); break;
            case "capture":
            case "capture-open":
                main?.GotoMenuPage(MenuPage.LUCKY_BOX);
                main?.OpenPopup<Popup>(Flapzor.Content.GameResources.PokeballPopup);
                if (screen == "capture")
                    break;
                yield return new WaitForSeconds(1.5f);
                Scene.FindObjectOfType<Flapzor.Progression.PokeballPopup>()?.OnButtonRandom();
                break;
            case "promo": StartCoroutine(ShowSampleApps(main)); break;
            case "hud": StartCoroutine(InAMission(screen)); break;
            case "pause":
            case "confirm":
            case "revive":
            case "results": StartCoroutine(InAMission(screen)); break;
            case "message": ui.ShowMessageBox(ScreenText.Get(GameManager.NotEnoughCoinsKey, GameManager.NotEnoughCoinsFallback)); break;
            case "alert":
                main?.OpenPopup<AlertPopup>(Flapzor.Content.GameResources.AlertPopup, popup =>
                {
                    popup.SetTitle(ScreenText.Get("ids_leaderboard", "Leaderboard"));
                    popup.SetMessage(ScreenText.Get("ids_sign_in_unavailable", "Sign-in is not available"));
                });
                break;
        }
    }

    /// <summary>A mission flown for a few seconds, then paused (with the quit question for "confirm") or lost.</summary>
    private static System.Collections.IEnumerator InAMission(string what)
    {
        var game = GameManager.Instance;
        // As the play button does: the menu goes, then the mission starts.
        UIManager.Instance.mainScreen?.ShowMainMenu(false);
        yield return new WaitForSeconds(0.6f);
        game.StartGame();
        yield return new WaitForSeconds(3f);
        switch (what)
        {
            case "pause":
                game.PauseGame();
                break;
            case "confirm":
                game.PauseGame();
                yield return new WaitForSeconds(1f);
                game.Scene.FindObjectOfType<PausePanelController>()?.OnButtonReplay();
                break;
            case "revive":
                game.GameOver1();
                break;
            case "results":
                game.GameOver2();
                break;
        }
    }

    /// <summary>The cross-promotion widget with two made-up apps, pulled down.</summary>
    private static System.Collections.IEnumerator ShowSampleApps(MainScreen? main)
    {
        var widget = main?.crossPromoAdsWidget?.GetComponent<CrossPromoAdsWidget>();
        if (widget is null)
            yield break;
        widget.SetApps(CrossPromoLayout.SampleApps());
        widget.gameObject.SetActive(true);
        // It hides itself half a second after it first shows; the pull comes once that is over.
        yield return new WaitForSeconds(1.5f);
        widget.OnRopePulled(true);
    }

    /// <summary>The gift map with the current gift's box, whether or not its wait is over (nothing is recorded until it opens).</summary>
    private static void DeliverGift()
    {
        var game = GameManager.Instance;
        var gifts = game.GetComponent<Flapzor.Progression.GiftManager>();
        if (gifts is not null)
            game.NewFreeGiftMap(gifts.GetGiftValue(gifts.SpanIndex));
    }
}
