namespace Flapzor;

/// <summary>
/// The main menu screen. Its pages, buttons and counters come with the main screen; so far it holds
/// the coin counter and whether the menu is shown.
/// </summary>
public sealed class MainScreen : Component
{
    /// <summary>The coin counter.</summary>
    public Text? numCoinsText;

    public bool isMainMenuShown;

    public void ShowMainMenu(bool show) => isMainMenuShown = show;
}
