namespace Flapzor.Frontend;

/// <summary>The screen pieces the game scene is built with: full-screen areas and the main screen.</summary>
public static class ScreenLayout
{
    /// <summary>A UI object covering its parent.</summary>
    public static GameObject Stretched(string name, Transform parent) => Content.UiKit.Fill(name, parent).gameObject;

    /// <summary>The main screen with its counters, pages, navigation bar and iris (see <see cref="MainScreenLayout"/>).</summary>
    public static MainScreen MainScreen(Transform canvas) => MainScreenLayout.Build(canvas);
}
