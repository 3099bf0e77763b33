namespace Flapzor.Engine;

/// <summary>
/// A component that wants to hear when the application goes to the background (true) and comes back
/// (false). The host reports it; the scene passes it to every active and enabled component that
/// implements this.
/// </summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool paused);
}

/// <summary>A component that wants to hear when the application loses (false) or regains (true) the input focus.</summary>
public interface IApplicationFocusHandler
{
    void OnApplicationFocus(bool focused);
}
