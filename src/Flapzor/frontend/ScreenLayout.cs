namespace Flapzor;

/// <summary>The parts of the screen layout built so far: full-screen areas and the main screen's coin counter.</summary>
public static class ScreenLayout
{
    /// <summary>A UI object covering its parent.</summary>
    public static GameObject Stretched(string name, Transform parent)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    /// <summary>The main screen with its coin counter in the top-right corner.</summary>
    public static MainScreen MainScreen(Transform canvas)
    {
        var screen = Stretched("MainScreen", canvas);
        var counter = GameObject.Create<RectTransform>("NumCoins", screen.transform);
        var rt = (RectTransform)counter.transform;
        rt.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(220f, 48f));
        var text = counter.AddComponent<Text>();
        text.fontSize = 36f;
        text.alignment = TextAnchor.MiddleRight;
        text.color = ColorName.kUpgradeGunTextColor;
        text.outlineColor = Color.black;
        text.outlineWidth = 2f;
        var main = screen.AddComponent<MainScreen>();
        main.numCoinsText = text;
        return main;
    }
}
