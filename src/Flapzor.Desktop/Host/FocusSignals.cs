using Flapzor.Engine;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Turns the window's focus events into the scene's application signals. A window that loses focus
/// is, for the scene, an application gone to the background: it hears focus lost, then paused; and
/// focus back, then resumed, once the window is active again. Events are gathered as they come (on
/// any thread the windowing library uses) and passed on between frames by <see cref="Send"/>. A
/// scripted run (--autoplay) keeps going whatever the window manager does with focus.
/// </summary>
public sealed class FocusSignals
{
    private readonly bool scripted;
    private volatile bool lost, regained;
    private bool inBackground;

    public FocusSignals(bool scripted) => this.scripted = scripted;

    /// <summary>True while the scene was told the application is in the background.</summary>
    public bool InBackground => inBackground;

    public void FocusLost() => lost = true;

    public void FocusRegained() => regained = true;

    /// <summary>Passes the gathered events to <paramref name="scene"/>; <paramref name="windowActive"/> is whether the window has focus now.</summary>
    public void Send(Scene scene, bool windowActive)
    {
        bool wasLost = lost, wasRegained = regained;
        lost = regained = false;
        if (scripted) return;
        if (wasLost && !inBackground)
        {
            inBackground = true;
            scene.SendApplicationFocus(false);
            scene.SendApplicationPause(true);
        }
        if (wasRegained && inBackground && windowActive)
        {
            inBackground = false;
            scene.SendApplicationFocus(true);
            scene.SendApplicationPause(false);
        }
    }
}
