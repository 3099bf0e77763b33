using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Tests.Frontend;

public class LoadingPanelLayoutTests
{
    [Fact]
    public void LoadingPanel_SpinnerTurnsInPlace()
    {
        var panel = FrontEndLayouts.LoadingPanel();
        var spinners = panel.GetComponentsInChildren<Rotator>(includeInactive: true);
        Assert.NotEmpty(spinners);
        foreach (var spin in spinners)
        {
            // A turn goes round the pivot: the picture stays put only when the pivot is its centre.
            var rt = (RectTransform)spin.transform;
            var centre = rt.rect.center;
            Assert.True(centre.Length() < 0.01f, spin.gameObject.name + " turns about a point off its centre: " + centre);
        }
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.gameObject.name == name)
            return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found)
                return found;
        return null;
    }

    /// <summary>
    /// On any screen the splash's logo flies in from off the screen, and once in, the title, the tagline,
    /// the spinner and the loading line are all on the screen and clear of each other (on a landscape
    /// screen the loading line used to lie across the title).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_splash_keeps_its_parts_apart_and_on_the_screen(int width, int height)
    {
        using var run = Harness.Game().Seed(5).FromLoadingScene().Build();
        run.Input = i => i.SetScreen(width, height, InputState.DefaultDpi);
        while (run.Scene.Name != GameScene.SceneName)
            run.Step();
        run.Step();
        var splash = run.Scene.FindObjectOfType<LoadingPanel>()!;
        var screen = ((RectTransform)splash.transform).CanvasRect;
        Assert.False(((RectTransform)splash.logo!).CanvasRect.Overlaps(screen), "the logo starts on the screen");

        run.StepSeconds(1.5f);
        Rect Of(string name) => ((RectTransform)Find(splash.transform, name)!).CanvasRect;
        var parts = new[] { "Badge", "Title", "Tagline", "Spinner", "LoadingText" };
        foreach (var name in parts)
        {
            var r = Of(name);
            Assert.True(r.yMin >= screen.yMin && r.yMax <= screen.yMax && r.xMin >= screen.xMin && r.xMax <= screen.xMax,
                name + " " + r + " leaves the screen " + screen);
        }
        // The logo's own parts are drawn into each other's boxes; the loading line's are kept clear of them.
        foreach (var (a, b) in new[] { ("Spinner", "LoadingText"), ("Spinner", "Tagline"), ("Spinner", "Title"), ("LoadingText", "Title"), ("LoadingText", "Tagline") })
            Assert.False(Of(a).Overlaps(Of(b)), a + " overlaps " + b);
    }
}
