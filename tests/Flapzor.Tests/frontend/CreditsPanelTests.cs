/*
 * Checks the credits panel's version line, its endless scroll and its fit on a landscape screen.
 * The list has a margin of one screen height at top and bottom, so its lines start out of view and
 * leave completely before it starts over. Each test opens the panel through the UI manager and
 * gives it half a second before measuring, because the margins depend on the laid-out size.
 */
using Flapzor.Frontend;

namespace Flapzor.Tests.Frontend;

public class CreditsPanelTests
{
    [Fact]
    public void Credits_ShowTheVersion_StartOneScreenAway_ScrollUpAndStartOver()
    {
        using var h = Harness.Game().Started();
        h.UI.ShowCredits();
        h.StepSeconds(0.5f);
        var credits = h.Scene.FindObjectOfType<CreditsPanelController>()!;
        Assert.Equal("CreditsPanel", h.UI.GetTopMostPanelName());
        Assert.Equal("Version " + CreditsPanelController.AppVersion, credits.versionText!.text);
        var content = credits.scrollContent!;
        var layout = content.gameObject.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(1137f, layout.padding.top); // 640 / 540 × 960, cut to a whole number
        Assert.Equal(1137f, layout.padding.bottom);
        float height = content.rect.height;
        // The two margins alone make 2274 units, so the lines themselves must add more than 500.
        Assert.True(height > 2 * 1137f + 500f, "the credits lines lie between the margins: " + height);

        float y = content.anchoredPosition.Y;
        // Sixty frames make one second, so the list rises by exactly its speed per second.
        h.Step(60);
        Assert.Equal(y + credits.scrollSpeed, content.anchoredPosition.Y, 1);
        // The list starts over once it has risen by its height less the bottom margin.
        content.anchoredPosition = new Vector2(0f, height - 1137f - 1f);
        // Starting one unit short of the end, ten frames carry it over, and it must be back near 0
        // instead of running on.
        h.Step(10);
        Assert.InRange(content.anchoredPosition.Y, 0f, credits.scrollSpeed);

        credits.OnButtonClose();
        h.StepSeconds(0.3f);
        Assert.Null(h.Scene.FindObjectOfType<CreditsPanelController>());
    }

    [Fact]
    public void OnALandscapeScreen_TheCreditsAreDrawnSmaller_AndStillStartOneScreenAway()
    {
        using var h = Harness.Game().Started();
        // The screen is turned and given time to settle before the panel opens, so the panel is
        // laid out for landscape from the start.
        h.Scene.Input.SetScreen(960, 540, InputState.DefaultDpi);
        h.StepSeconds(1.2f);
        h.UI.ShowCredits();
        h.StepSeconds(0.5f);
        var credits = h.Scene.FindObjectOfType<CreditsPanelController>()!;
        var content = credits.scrollContent!;
        var layout = content.gameObject.GetComponent<VerticalLayoutGroup>()!;
        var fit = (RectTransform)content.Parent!.Parent!;
        Assert.Equal("Fit", fit.gameObject.name);
        Assert.Equal(0.4f, fit.localScale.X, 3); // 360 of the 900 units it is drawn for
        // The list is scaled along with Fit, so Fit's unscaled height is the screen height as the
        // list measures it.
        Assert.Equal(fit.rect.height, layout.padding.top, 0); // one screen height in the list's own units
        Assert.Equal(layout.padding.top, layout.padding.bottom);
    }
}
