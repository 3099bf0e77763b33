namespace Flapzor;

/// <summary>The steering control types (stored under PrefKeyController).</summary>
public static class ControllerType
{
    public static readonly int Joystick = 0;
    public static readonly int LeftRight = 1;
}

/// <summary>
/// The on-screen floating joystick. The touch handling comes with the steering controls; so far it
/// holds its direction (zero while untouched) and the bottom edge of its touch area.
/// </summary>
public sealed class MyJoystick : Component
{
    /// <summary>Length at most 1; zero while the joystick is not touched.</summary>
    public Vector2 Direction { get; set; }

    /// <summary>Height of the touch area's bottom edge above the screen bottom, in canvas units.</summary>
    public float touchAreaBottom;

    /// <summary>Raises the touch area's bottom edge (its top and sides stay).</summary>
    public void SetTouchAreaBottom(float bottom)
    {
        touchAreaBottom = bottom;
        if (transform is RectTransform rt)
            rt.offsetMin = new Vector2(rt.offsetMin.X, bottom);
    }

    /// <summary>True while a finger is on the joystick.</summary>
    public bool IsActive() => Direction != Vector2.Zero;
}

/// <summary>
/// Detects swipes on the screen. The detection comes with the steering controls; listeners can
/// already subscribe.
/// </summary>
public sealed class SwipeController : Component
{
    public Action<Vector2>? OnSwipeDetected;
}
