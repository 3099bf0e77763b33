using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Progression;

/// <summary>
/// The --take-ad-offer debug option: whenever an ad offer of the chosen kind shows with an ad ready,
/// its button is pressed as a player would, and the break is watched to the end and closed with its
/// close button a second after it shows. Coins and energy are taken from the shop page once per visit to the menu; the doubled
/// coins from the results screen and the revive from the revive offer, each time they are offered.
/// </summary>
public sealed class DebugAdOffer : Component
{
    public static readonly string[] Kinds = { "coins", "energy", "double", "revive" };

    private string kind = "";
    private bool takenThisMenu;
    private Component? takenFrom;
    private float closeSeenAt = -1f;

    /// <summary>Seconds the player looks at the close button before pressing it.</summary>
    public const float CloseDelay = 1f;

    protected override void Start() => kind = GameContext.For(this).Options.TakeAdOffer ?? "";

    protected override void Update()
    {
        var breakCard = Scene.FindObjectOfType<AdBreakPanelController>();
        if (breakCard is not null)
        {
            if (breakCard.adBreak is not { Completed: true, IsOpen: true } || breakCard.closeButton is not { ActiveSelf: true })
                closeSeenAt = -1f;
            else if (closeSeenAt < 0f)
                closeSeenAt = Time.time;
            else if (Time.time - closeSeenAt >= CloseDelay)
            {
                Log.Info("--take-ad-offer " + kind + ": the break was watched to the end; closing it");
                breakCard.OnButtonClose();
            }
            return;
        }
        var gm = GameManager.Instance;
        if (gm.curState != GameState.READY)
            takenThisMenu = false;
        var ads = AdsManager.Instance;
        if (!ads.IsRewardedAdAvailable() || LoadingPanel.IsShowing(Scene))
            return;
        switch (kind)
        {
            case "coins":
            case "energy":
                if (gm.curState != GameState.READY || takenThisMenu || UIManager.Instance.panelNamesStack.Count > 0)
                    return;
                var shop = Scene.FindObjectOfType<ShopPageController>();
                if (shop is null)
                    return;
                takenThisMenu = true;
                Log.Info("--take-ad-offer " + kind + ": pressing the shop's video offer");
                if (kind == "coins")
                    shop.OnButtonWatchAd();
                else
                    shop.OnButtonEnergyByAd();
                break;
            case "double":
                var results = Scene.FindObjectOfType<GameOver2PanelController>();
                if (results is null || takenFrom == results || results.watchAdToDoubleCoinsButton is not { ActiveInHierarchy: true })
                    return;
                takenFrom = results;
                Log.Info("--take-ad-offer double: pressing the results' double-coins offer for " + gm.currentGameNumCollectedCoins + " coins");
                results.OnButtonWatchAd();
                break;
            case "revive":
                var offer = Scene.FindObjectOfType<GameOver1PanelController>();
                if (offer is null || takenFrom == offer || offer.watchAdButton is not { ActiveInHierarchy: true } || !offer.IsCountingDown)
                    return;
                takenFrom = offer;
                Log.Info("--take-ad-offer revive: pressing the revive offer's video button");
                offer.OnButtonWatchAdToContinue();
                break;
        }
    }
}
