namespace Flapzor;

// Controllers of the front end's panels. Each marks its panel so that the screen manager can find
// and close it; the panels' contents and behaviour come with their own screens.

/// <summary>The in-game HUD. Its contents come with the HUD; the boss alert and level progress only keep their flags so far.</summary>
public sealed class GamePlayPanel : Component
{
    public bool bossAlertShown;
    public bool levelProgressShown = true;

    public void ShowBossAlert(bool show = true) => bossAlertShown = show;

    public void ShowLevelProgress(bool show) => levelProgressShown = show;

    /// <summary>The speech bubble's last message (the bubble itself comes with the HUD).</summary>
    public string bubbleText = "";

    public void ShowBubbleText(string message) => bubbleText = message ?? "";
}

/// <summary>The credits panel; its contents come with the credits.</summary>
public sealed class CreditsPanelController : Component { }

/// <summary>The rate panel; its contents come with rating.</summary>
public sealed class RatePanelController : Component { }
