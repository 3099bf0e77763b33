/*
 * Drives DeviceOrientationManager by changing the simulated screen size and collects the
 * orientations it reports. One test covers polling, which first looks one second after start and
 * then every half second, and reports only a changed shape. The other forces an orientation, which
 * suspends that polling until null is forced.
 */
using Flapzor.Platform;
using Flapzor.Services;

namespace Flapzor.Tests.Services;

public class OrientationTests
{
    [Fact]
    public void AResize_RaisesTheOrientationEventAtTheNextHalfSecondCheck_Once()
    {
        using var h = Harness.Game().Started();
        var manager = DeviceOrientationManager.Instance;
        var seen = new List<ScreenOrientation>();
        manager.OnScreenOrientationChanged += seen.Add;
        Assert.Equal(ScreenOrientation.Portrait, manager.CurrentOrientation);

        h.Scene.Input.SetScreen(960, 540, InputState.DefaultDpi);
        h.Step();
        Assert.Empty(seen); // the first look is one second after start
        Assert.True(h.StepUntil(() => seen.Count > 0, 70));
        Assert.InRange(h.Now, 0.99f, 1.1f);
        Assert.Equal(new[] { ScreenOrientation.Landscape }, seen);
        h.StepSeconds(1.2f);
        Assert.Single(seen); // the same shape again changes nothing

        h.Game.isPaused = true; // a paused mission does not stop the polling
        h.Scene.Input.SetScreen(540, 960, InputState.DefaultDpi);
        float resized = h.Now;
        Assert.True(h.StepUntil(() => seen.Count > 1, 40));
        // The resize can fall anywhere between two checks, so the wait is anything from nothing to
        // half a second, plus a little slack.
        Assert.InRange(h.Now - resized, 0f, 0.51f);
        Assert.Equal(ScreenOrientation.Portrait, seen[^1]);
        manager.OnScreenOrientationChanged -= seen.Add;
    }

    [Fact]
    public void ForceOrientation_ResizesTheWindowToTheShape_AndStopsPollingUntilAutoRotationIsForced()
    {
        using var h = Harness.Game().Started();
        var window = (LocalGameWindow)h.Context.Platform.Window;
        var manager = DeviceOrientationManager.Instance;
        var seen = new List<ScreenOrientation>();
        manager.OnScreenOrientationChanged += seen.Add;

        DeviceOrientationManager.ForceOrientation(ScreenOrientation.Landscape);
        // Landscape asks for the long side as width, and the event comes from the call itself,
        // before any frame is stepped.
        Assert.Equal((960, 540), window.RequestedSize);
        Assert.Equal(new[] { ScreenOrientation.Landscape }, seen);
        h.Scene.Input.SetScreen(960, 540, InputState.DefaultDpi); // the window follows
        h.StepSeconds(1.6f);
        h.Scene.Input.SetScreen(540, 960, InputState.DefaultDpi); // a turn while forced changes nothing
        h.StepSeconds(1.1f);
        Assert.Single(seen);

        DeviceOrientationManager.ForceOrientation(null);
        // Longer than one polling interval, so a check runs and finds the portrait screen that was
        // ignored while forced.
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenOrientation.Portrait, seen[^1]);

        DeviceOrientationManager.ToggleOrientation();
        Assert.Equal(ScreenOrientation.Landscape, manager.CurrentOrientation);
        Assert.Equal((960, 540), window.RequestedSize);
    }
}
