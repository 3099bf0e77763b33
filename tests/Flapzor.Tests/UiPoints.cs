namespace Flapzor.Tests;

/// <summary>Where UI elements are on the screen, found by the UI's own hit test (what a finger would hit).</summary>
internal static class UiPoints
{
    /// <summary>The middle of the screen area where the named element (or one of its children) takes the hit; pixels, bottom-left origin.</summary>
    public static Vector2 On(Scene scene, string name)
    {
        var ui = UiSystem.Find(scene)!;
        var sum = Vector2.Zero;
        int n = 0;
        for (int y = 4; y < scene.Input.ScreenHeight; y += 8)
            for (int x = 4; x < scene.Input.ScreenWidth; x += 8)
                for (var t = ui.Raycast(new Vector2(x, y))?.transform; t is not null; t = t.Parent)
                    if (t.gameObject.name == name)
                    {
                        sum += new Vector2(x, y);
                        n++;
                        break;
                    }
        Assert.True(n > 0, name + " takes no hit anywhere on the screen");
        return sum / n;
    }
}
