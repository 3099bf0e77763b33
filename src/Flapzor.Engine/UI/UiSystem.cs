using System.Numerics;

namespace Flapzor.Engine;

/// <summary>
/// The scene's UI service: keeps the canvases, lays them out, builds their draw lists (what the host draws
/// and what hit testing reads) and routes the scene input's touches and mouse to the UI handlers each frame.
/// One per scene, on a hidden object, made on first use (<see cref="Of"/>).
/// Pointer events go to the top-most hit: the last drawn graphic under the pointer that takes hits (canvases
/// by sorting order), skipping inactive objects, graphics with raycastTarget off, groups that do not block
/// and whatever masks cut away. Each event then goes to the first object, from the hit upwards, that has a
/// handler for it. A drag that starts on a button inside a scroll view goes to the scroll view once it passes
/// <see cref="DragThreshold"/>: the button gets its pointer-up and no click.
/// </summary>
public sealed class UiSystem : Component
{
    public const int MousePointerId = -1;

    /// <summary>
    /// How the texts of <paramref name="scene"/> are measured for layout: the measurer among the scene's
    /// services (the host puts one there that knows its fonts), else the font-free approximation.
    /// </summary>
    public static ITextMeasurer MeasurerOf(Scene? scene) => scene?.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    /// <summary>Distance in canvas units a pointer must move before a drag starts.</summary>
    public float DragThreshold = 8f;
    /// <summary>Treats mouse button 0 as a pointer while no touches are down.</summary>
    public bool UseMouse = true;

    private readonly List<Canvas> canvases = new();
    private int registrations;
    private static int passCounter; // shared by all scenes: pass stamps on copied objects never collide
    private int layoutFrameStamp = -1;
    private readonly PointerState[] pointers = new PointerState[InputState.MaxTouches + 1];

    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool active;
        public bool seen;
        public bool pressedOnUI;
    }

    public UiSystem()
    {
        for (int i = 0; i < pointers.Length; i++) pointers[i] = new PointerState();
    }

    /// <summary>The scene's UI system, made (on a hidden root object) if there is none yet.</summary>
    public static UiSystem Of(Scene scene)
    {
        var s = scene.GetService<UiSystem>();
        if (s is not null && IsAlive(s) && s.gameObject is { IsDestroyedOrPending: false }) return s;
        var go = new GameObject("UiSystem", new Transform(), scene);
        s = go.AddComponent<UiSystem>();
        scene.SetService(s);
        return s;
    }

    /// <summary>The scene's UI system if one was made.</summary>
    public static UiSystem? Find(Scene scene)
    {
        var s = scene.GetService<UiSystem>();
        return s is not null && IsAlive(s) ? s : null;
    }

    /// <summary>Enabled root canvases, by ascending sorting order (ties: enabling order). Call <see cref="UpdateLayout"/> first for a fresh order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (c.system == this && canvases.Contains(c)) return;
        c.system?.Unregister(c);
        c.system = this;
        c.registrationOrder = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        if (c.system == this) c.system = null;
    }

    protected internal override void Update()
    {
        UpdateLayout();
        RoutePointers();
    }

    // ----- layout and draw lists -----

    /// <summary>Lays out every canvas and rebuilds its draw list. The host calls it right before drawing.</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        int pass = Interlocked.Increment(ref passCounter);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.itemCount = 0;
            if (!c.isActiveAndEnabled || c.transform is not RectTransform rt) continue;
            Walk(c, rt, Matrix3x2.Identity, 1f, true, default, false, true, pass);
        }
        layoutFrameStamp = gameObject?.Scene?.Time.frameCount ?? -1;
    }

    private void EnsureLayoutThisFrame()
    {
        if (layoutFrameStamp != (gameObject?.Scene?.Time.frameCount ?? -2)) UpdateLayout();
    }

    private void SortCanvases()
    {
        // Insertion sort: tiny list, usually already sorted, no allocation.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || a.sortingOrder == b.sortingOrder && a.registrationOrder < b.registrationOrder;

    internal const byte KindGroup = 1, KindLayout = 2, KindGraphic = 4;

    /// <summary>Which kinds of components the element's object carries: a group or mask (<see cref="KindGroup"/>),
    /// a layout controller (<see cref="KindLayout"/>), a graphic (<see cref="KindGraphic"/>). Worked out again
    /// only when a component was added or removed, so a walk over a steady screen makes no type tests for
    /// kinds an element does not have.</summary>
    internal static byte KindsOf(RectTransform rt)
    {
        var go = rt.gameObject;
        if (rt.kindsVersion == go.componentsVersion) return rt.kinds;
        byte k = 0;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup or Mask or RectMask2D) k |= KindGroup;
            if (c is ILayoutController) k |= KindLayout;
            if (c is Graphic) k |= KindGraphic;
        }
        rt.kinds = k;
        rt.kindsVersion = go.componentsVersion;
        return k;
    }

    private static void Walk(Canvas canvas, RectTransform rt, Matrix3x2 parentM, float alpha, bool blocks, Rect clip, bool clipped, bool isRoot, int pass)
    {
        var go = rt.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        if (isRoot) canvas.RefreshSize();
        else rt.EnsureLocal();
        int kinds = KindsOf(rt);
        if ((kinds & KindLayout) != 0) LayoutPass.Run(rt, pass);

        var r = rt.RectUnchecked;
        var m = isRoot ? Matrix3x2.CreateTranslation(r.width * 0.5f, r.height * 0.5f) : rt.LocalMatrix() * parentM;
        rt.canvasMatrix = m;
        rt.walkFrame = pass;

        var comps = go.components;
        bool hideOwnGraphic = false;
        bool masks = false;
        for (int i = (kinds & KindGroup) != 0 ? 0 : comps.Count; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabledField || c.destroyed) continue;
            switch (c)
            {
                case CanvasGroup g:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case Mask mk:
                    masks = true;
                    if (!mk.showMaskGraphic) hideOwnGraphic = true;
                    break;
                case RectMask2D:
                    masks = true;
                    break;
            }
        }

        Rect bounds = default;
        if (clipped || masks)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
            corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
            corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
            corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
            bounds = RectTransform.BoundsOf(corners);
        }

        if (!hideOwnGraphic && (kinds & KindGraphic) != 0 && (!clipped || bounds.Overlaps(clip)))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.enabledField || gr.destroyed) continue;
                canvas.AddItem(new UiDrawItem
                {
                    graphic = gr,
                    matrix = m,
                    rect = r,
                    alpha = alpha,
                    clip = clip,
                    clipped = clipped,
                    raycast = blocks && gr.raycastTarget,
                });
            }
        }

        if (masks)
        {
            clip = clipped ? Rect.Intersect(clip, bounds) : bounds;
            clipped = true;
        }

        var ch = rt.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform { rootCanvas: null } crt) Walk(canvas, crt, m, alpha, blocks, clip, clipped, false, pass);
    }

    // ----- hit testing -----

    /// <summary>The top-most graphic that takes hits at a screen point (pixels, origin bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public Graphic? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        EnsureLayoutThisFrame();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var c = canvases[ci];
            if (c.itemCount == 0) continue;
            var p = c.ScreenToCanvas(screenPoint);
            var items = c.items;
            for (int i = c.itemCount - 1; i >= 0; i--)
            {
                ref var it = ref items[i];
                if (!it.raycast || it.clipped && !it.clip.Contains(p)) continue;
                if (!Matrix3x2.Invert(it.matrix, out var inv)) continue;
                if (it.graphic.HitTest(Vector2.Transform(p, inv), it.rect))
                {
                    canvas = c;
                    return it.graphic;
                }
            }
        }
        canvas = null;
        return null;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) is over a graphic that takes hits.</summary>
    public bool IsScreenPointOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>
    /// Whether the pointer (a touch's finger id, or <see cref="MousePointerId"/>) is on the UI: while pressed,
    /// whether its press landed on the UI; otherwise whether it is over the UI now. The game uses it to ignore
    /// steering touches that start on buttons.
    /// </summary>
    public bool IsPointerOverUI(int pointerId)
    {
        var st = FindPointer(pointerId);
        if (st is not null) return st.pressedOnUI;
        var input = gameObject?.Scene?.Input;
        if (input is null) return false;
        if (pointerId == MousePointerId) return IsScreenPointOverUI(input.MousePosition);
        var touches = input.Touches;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].FingerId == pointerId) return IsScreenPointOverUI(touches[i].Position);
        return false;
    }

    /// <summary>Whether any pointer that is down now was pressed on the UI.</summary>
    public bool IsAnyPointerOverUI()
    {
        for (int i = 0; i < pointers.Length; i++) if (pointers[i].active && pointers[i].pressedOnUI) return true;
        return false;
    }

    // ----- routing -----

    private PointerState? FindPointer(int id)
    {
        for (int i = 0; i < pointers.Length; i++)
            if (pointers[i].active && pointers[i].data.pointerId == id) return pointers[i];
        return null;
    }

    private PointerState? FreePointer()
    {
        for (int i = 0; i < pointers.Length; i++) if (!pointers[i].active) return pointers[i];
        return null;
    }

    private void RoutePointers()
    {
        var input = Scene.Input;
        for (int i = 0; i < pointers.Length; i++) pointers[i].seen = false;
        var touches = input.Touches;
        bool anyTouchPointer = false;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            var st = FindPointer(t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (st is not null) Release(st, st.data.screenPosition, false);
                    st = Press(t.FingerId, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (st is null) st = Press(t.FingerId, t.Position);
                    else Move(st, t.Position);
                    break;
                case TouchPhase.Ended:
                    if (st is not null) { Move(st, t.Position); Release(st, t.Position, true); }
                    st = null;
                    break;
                case TouchPhase.Canceled:
                    if (st is not null) Release(st, t.Position, false);
                    st = null;
                    break;
            }
            if (st is not null) { st.seen = true; anyTouchPointer = true; }
        }

        if (UseMouse && touches.Length == 0 && !anyTouchPointer)
        {
            var mp = input.MousePosition;
            var st = FindPointer(MousePointerId);
            if (input.GetMouseButtonDown(0) && st is null) st = Press(MousePointerId, mp);
            if (st is not null)
            {
                Move(st, mp);
                if (!input.GetMouseButton(0) || input.GetMouseButtonUp(0)) { Release(st, mp, true); st = null; }
            }
            if (st is not null) st.seen = true;
            if (input.MouseScrollDelta != 0) Scroll(mp, input.MouseScrollDelta);
        }

        // A pointer the input no longer reports was lost (focus change, device gone): cancel it.
        for (int i = 0; i < pointers.Length; i++)
            if (pointers[i].active && !pointers[i].seen) Release(pointers[i], pointers[i].data.screenPosition, false);
    }

    private PointerState? Press(int id, Vector2 screen)
    {
        var st = FreePointer();
        if (st is null) return null;
        var d = st.data;
        d.Reset(id);
        st.active = true;
        var hit = Raycast(screen, out var canvas);
        canvas ??= canvases.Count > 0 ? canvases[^1] : null;
        d.canvas = canvas;
        d.screenPosition = d.pressScreenPosition = screen;
        d.position = d.pressPosition = canvas?.ScreenToCanvas(screen) ?? screen;
        d.pressTime = Scene.Time.time;
        d.eligibleForClick = true;
        d.hitGraphic = hit;
        d.pointerCurrentRaycast = hit?.gameObject;
        st.pressedOnUI = hit is not null;
        if (hit is null) return st;

        var go = hit.gameObject;
        d.rawPointerPress = go;
        var press = FindHandler(go, EventKind.Down);
        if (press is not null) Send(press, EventKind.Down, d);
        else press = FindHandler(go, EventKind.Click);
        d.pointerPress = press;
        var drag = FindHandler(go, EventKind.Drag);
        d.pointerDrag = drag;
        if (drag is not null) Send(drag, EventKind.InitDrag, d);
        return st;
    }

    private void Move(PointerState st, Vector2 screen)
    {
        var d = st.data;
        var pos = d.canvas?.ScreenToCanvas(screen) ?? screen;
        d.delta = pos - d.position;
        d.screenDelta = screen - d.screenPosition;
        d.position = pos;
        d.screenPosition = screen;
        if (d.pointerDrag is null) return;
        if (!d.dragging && (d.position - d.pressPosition).Length() >= DragThreshold)
        {
            // A scroll view that cannot move this way hands the drag to the next drag target above it
            // (a vertical list inside a horizontal pager).
            var dir = d.position - d.pressPosition;
            var target = d.pointerDrag;
            while (target is not null && RefusesDrag(target, dir))
            {
                var up = target.transform.Parent;
                target = up is null ? null : FindHandler(up.gameObject, EventKind.Drag);
            }
            if (target is null) return;
            if (target != d.pointerDrag)
            {
                d.pointerDrag = target;
                Send(target, EventKind.InitDrag, d);
            }
            Send(d.pointerDrag, EventKind.BeginDrag, d);
            d.dragging = true;
            if (d.pointerPress is not null && d.pointerPress != d.pointerDrag)
            {
                Send(d.pointerPress, EventKind.Up, d);
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.dragging && d.delta != Vector2.Zero && d.pointerDrag is not null) Send(d.pointerDrag, EventKind.Drag, d);
    }

    private void Release(PointerState st, Vector2 screen, bool allowClick)
    {
        var d = st.data;
        st.active = false;
        var press = d.pointerPress;
        if (press is not null) Send(press, EventKind.Up, d);
        if (allowClick && d.eligibleForClick && press is not null)
        {
            var hit = Raycast(screen);
            d.pointerCurrentRaycast = hit?.gameObject;
            var clickTarget = hit is null ? null : FindHandler(hit.gameObject, EventKind.Click);
            if (clickTarget == press) Send(press, EventKind.Click, d);
        }
        if (d.dragging && d.pointerDrag is not null) Send(d.pointerDrag, EventKind.EndDrag, d);
        d.dragging = false;
        d.pointerPress = d.pointerDrag = d.rawPointerPress = null;
        st.pressedOnUI = false;
    }

    private readonly PointerEventData scrollData = new();

    private void Scroll(Vector2 screen, float notches)
    {
        var hit = Raycast(screen, out var canvas);
        if (hit is null) return;
        var target = FindHandler(hit.gameObject, EventKind.Scroll);
        if (target is null) return;
        scrollData.Reset(MousePointerId);
        scrollData.canvas = canvas;
        scrollData.screenPosition = screen;
        scrollData.position = canvas?.ScreenToCanvas(screen) ?? screen;
        scrollData.scrollDelta = new Vector2(0, notches);
        scrollData.hitGraphic = hit;
        scrollData.pointerCurrentRaycast = hit.gameObject;
        Send(target, EventKind.Scroll, scrollData);
    }

    private static bool RefusesDrag(GameObject go, Vector2 direction)
    {
        var comps = go.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IDragDirectionFilter f || !comps[i].enabledField) continue;
            if (f.AcceptsDrag(direction)) return false;
            any = true;
        }
        return any;
    }

    internal enum EventKind { Down, Up, Click, InitDrag, BeginDrag, Drag, EndDrag, Scroll }

    private static bool Handles(Component c, EventKind k) => k switch
    {
        EventKind.Down => c is IPointerDownHandler,
        EventKind.Up => c is IPointerUpHandler,
        EventKind.Click => c is IPointerClickHandler,
        EventKind.InitDrag => c is IInitializePotentialDragHandler,
        EventKind.BeginDrag => c is IBeginDragHandler,
        EventKind.Drag => c is IDragHandler,
        EventKind.EndDrag => c is IEndDragHandler,
        EventKind.Scroll => c is IScrollHandler,
        _ => false,
    };

    /// <summary>The first object from <paramref name="go"/> upwards with an enabled handler of the kind.</summary>
    internal static GameObject? FindHandler(GameObject go, EventKind kind)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.enabledField && !c.destroyed && Handles(c, kind)) return t.gameObject;
            }
        }
        return null;
    }

    private static void Send(GameObject go, EventKind kind, PointerEventData d)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabledField || c.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Down: (c as IPointerDownHandler)?.OnPointerDown(d); break;
                    case EventKind.Up: (c as IPointerUpHandler)?.OnPointerUp(d); break;
                    case EventKind.Click: (c as IPointerClickHandler)?.OnPointerClick(d); break;
                    case EventKind.InitDrag: (c as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(d); break;
                    case EventKind.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(d); break;
                    case EventKind.Drag: (c as IDragHandler)?.OnDrag(d); break;
                    case EventKind.EndDrag: (c as IEndDragHandler)?.OnEndDrag(d); break;
                    case EventKind.Scroll: (c as IScrollHandler)?.OnScroll(d); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"UI {kind} handler {c.GetType().Name} on '{go.name}' failed: {e}");
            }
        }
    }
}
