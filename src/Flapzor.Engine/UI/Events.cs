using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Marks components that take pointer events.</summary>
public interface IEventSystemHandler { }

/// <summary>A pointer went down on this object (or a child without its own handler).</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that went down here was lifted (anywhere), or a drag took it over.</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>The pointer went down and up on this object without turning into someone else's drag.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>A pointer went down on this drag target; sent before any drag (scroll views stop their glide here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

/// <summary>The pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>The pointer moved during a drag.</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }

/// <summary>The dragging pointer was lifted or cancelled.</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>A drag target that only takes drags in some directions; refused drags go to the next drag target
/// above it. Scroll views use it so that a vertical list inside a horizontal pager scrolls one way and pages the other.</summary>
public interface IDragDirectionFilter { bool AcceptsDrag(Vector2 direction); }

/// <summary>The mouse wheel turned over this object.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// One pointer's state as the handlers see it. Positions in canvas units (origin at the canvas's lower-left
/// corner) and in screen pixels (origin bottom-left, y up). The instance is reused for the pointer's whole
/// press and recycled afterwards: copy what you need to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Touch finger id, or <see cref="UiSystem.MousePointerId"/> for the mouse.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 screenPosition;
    public Vector2 screenDelta;
    public Vector2 pressPosition;
    public Vector2 pressScreenPosition;
    /// <summary>Game time of the press.</summary>
    public float pressTime;
    public bool dragging;
    /// <summary>Still a click if lifted now (false once a drag took the pointer over).</summary>
    public bool eligibleForClick;
    /// <summary>The object whose handlers got the press (its down or click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object the press hit, before looking up for handlers.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that takes this pointer's drag.</summary>
    public GameObject? pointerDrag;
    /// <summary>What is under the pointer now (the top-most hit graphic's object).</summary>
    public GameObject? pointerCurrentRaycast;
    public Graphic? hitGraphic;
    /// <summary>The canvas the press landed on (its units are used for the positions).</summary>
    public Canvas? canvas;
    /// <summary>Wheel notches for scroll events (positive away from the user).</summary>
    public Vector2 scrollDelta;

    public bool IsPointerMoving => delta != Vector2.Zero;

    internal void Reset(int id)
    {
        pointerId = id;
        position = delta = screenPosition = screenDelta = pressPosition = pressScreenPosition = scrollDelta = default;
        pressTime = 0;
        dragging = eligibleForClick = false;
        pointerPress = rawPointerPress = pointerDrag = pointerCurrentRaycast = null;
        hitGraphic = null;
        canvas = null;
    }
}

/// <summary>
/// A list of listeners for a UI notification (a button's click). Listeners bound to components inside a
/// template are rebound to the copy's components when the template is instantiated.
/// Invoking allocates nothing; listeners added or removed during an invocation take effect on the next one.
/// </summary>
public sealed class UiEvent : ICopyRemappable
{
    private readonly List<Action> listeners = new();
    private Action[]? snapshot;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { listeners.Add(a); snapshot = null; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke()
    {
        var s = snapshot ??= listeners.ToArray();
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Log.Error($"UI listener {s[i].Method.Name} failed: {e}"); }
        }
    }

    public object CopyRemapped(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var l in listeners) copy.listeners.Add(UiEventRebind.Rebind(l, remap));
        return copy;
    }
}

/// <summary>A list of listeners taking one argument (a toggle's new state, a page index...). See <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T> : ICopyRemappable
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[]? snapshot;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { listeners.Add(a); snapshot = null; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke(T value)
    {
        var s = snapshot ??= listeners.ToArray();
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception e) { Log.Error($"UI listener {s[i].Method.Name} failed: {e}"); }
        }
    }

    public object CopyRemapped(Func<object?, object?> remap)
    {
        var copy = new UiEvent<T>();
        foreach (var l in listeners) copy.listeners.Add(UiEventRebind.Rebind(l, remap));
        return copy;
    }
}

internal static class UiEventRebind
{
    public static TDelegate Rebind<TDelegate>(TDelegate d, Func<object?, object?> remap) where TDelegate : Delegate
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var nt = target is EngineObject ? remap(target) : target;
            var np = !ReferenceEquals(nt, target) && nt is not null ? Delegate.CreateDelegate(part.GetType(), nt, part.Method) : part;
            result = Delegate.Combine(result, np);
        }
        return (TDelegate)result!;
    }
}
