namespace Flapzor;

/// <summary>
/// The main menu screen. Its pages, buttons and counters come with the main screen; so far it keeps
/// the coin counter's text and whether the menu is shown.
/// </summary>
public sealed class MainScreen : Component
{
    /// <summary>The text of the coin counter.</summary>
    public string numCoinsText = "";

    public bool isMainMenuShown;

    public void ShowMainMenu(bool show) => isMainMenuShown = show;
}
