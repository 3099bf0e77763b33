/*
 * Scrolls a content rectangle by writing its anchored position, freely in ScrollRect and page by
 * page in PagedScrollView. Pointer handlers place the content during a drag; LateUpdate then moves
 * it when no drag is on, and finally measures speed and reports movement. Edge checks share one
 * path: ViewBounds and ContentBounds put both rectangles in the space of the content's parent, and
 * CalculateOffset returns the correction. PagedScrollView replaces LateUpdate, so it never runs
 * the base glide; it lays out pages first, because its snap positions are read from the page
 * rectangles.
 */
using System.Numerics;

namespace Flapzor.Engine;

/// <summary>
/// A scroll view: drags move <see cref="content"/> inside <see cref="viewport"/> (this object's rectangle when
/// unset), with inertia after release and an elastic (or clamped) edge. Put a <see cref="RectMask2D"/> on
/// the viewport to clip the content. The content is expected to be a child of the viewport.
/// Normalized position: (0, 0) shows the content's lower-left corner, (1, 1) its upper-right.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragDirectionFilter
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero. Elastic lets a drag pass the edge with
    /// growing resistance, and Glide springs it back. Clamped applies the correction in the same
    /// call that moves the content.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Time to spring back from beyond an edge, seconds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per mouse-wheel notch.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>Called with <see cref="normalizedPosition"/> whenever the content moved.</summary>
    public UiEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Canvas units per second. It is measured while dragging and used up by Glide, or read on
    /// release by PagedScrollView to detect a swipe.
    /// </summary>
    private Vector2 velocityF;
    protected bool dragging;
    /// <summary>
    /// Id of the pointer that began the drag; OnDrag and OnEndDrag ignore other pointers.
    /// </summary>
    private int dragPointer;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from these two rather
    /// than adding up steps, so the content returns exactly when the pointer does.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 prevPosition;
    /// <summary>
    /// False until the first tracked frame, so no speed is computed from an unset prevPosition and
    /// the first frame always notifies.
    /// </summary>
    private bool hasPrev;

    public Vector2 velocity { get => velocityF; set => velocityF = value; }
    public bool IsDragging => dragging;

    /// <summary>
    /// With viewport unset, the object's own transform must be a RectTransform or the cast throws.
    /// </summary>
    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    // ----- bounds, in the content parent's space (where the anchored position lives) -----

    private RectTransform? Space => content?.Parent as RectTransform;

    /// <summary>
    /// The viewport's rectangle in the space of the content's parent, the same space as
    /// ContentBounds, so that the two can be compared directly.
    /// </summary>
    private Rect ViewBounds()
    {
        var space = Space;
        var view = viewRect;
        if (space is null || content is null) return view.rect;
        // The usual case, with the content directly under the viewport: the local rectangle is
        // already in the right space.
        if (space == view) return view.rect;
        Span<Vector2> c = stackalloc Vector2[4];
        view.GetCanvasCorners(c);
        if (!Matrix3x2.Invert(space.CanvasMatrix, out var inv)) return view.rect;
        // The corners go from canvas space into the parent's space, and the bounds taken
        // afterwards stay axis-aligned even if the viewport is rotated against that parent.
        for (int i = 0; i < 4; i++) c[i] = Vector2.Transform(c[i], inv);
        return RectTransform.BoundsOf(c);
    }

    private Rect ContentBounds(Rect view)
    {
        if (content is null) return default;
        var r = content.rect;
        // The local matrix carries the content's position, rotation and scale, so the bounds are
        // those of the content as drawn.
        var m = content.LocalMatrix();
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        c[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        c[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        c[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var b = RectTransform.BoundsOf(c);
        // Content smaller than the view behaves as if it filled the view, placed by its pivot.
        var piv = content.pivot;
        if (b.width < view.width)
        {
            // A view 100 wide with content 60 wide leaves an excess of 40. Pivot 0.5 moves the
            // left edge out by 20, while pivot 0 puts all 40 on the right.
            float excess = view.width - b.width;
            b = new Rect(b.x - excess * piv.X, b.y, view.width, b.height);
        }
        if (b.height < view.height)
        {
            float excess = view.height - b.height;
            b = new Rect(b.x, b.y - excess * piv.Y, b.width, view.height);
        }
        return b;
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back inside the edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content is null) return Vector2.Zero;
        var view = ViewBounds();
        var cb = ContentBounds(view);
        var offset = Vector2.Zero;
        if (horizontal)
        {
            float min = cb.xMin + delta.X, max = cb.xMax + delta.X;
            // With the view at 0 to 100 and content at 0 to 300, a delta of +20 opens a gap on the
            // left and gives -20. ContentBounds makes the content at least as large as the view,
            // so both sides cannot have a gap at once. The 0.001 margin keeps rounding noise from
            // counting as one.
            if (min > view.xMin + 0.001f) offset.X = view.xMin - min;
            else if (max < view.xMax - 0.001f) offset.X = view.xMax - max;
        }
        if (vertical)
        {
            float min = cb.yMin + delta.Y, max = cb.yMax + delta.Y;
            if (min > view.yMin + 0.001f) offset.Y = view.yMin - min;
            else if (max < view.yMax - 0.001f) offset.Y = view.yMax - max;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance dragged past an edge into the distance shown, keeping its sign. In a view
    /// of 100, an overshoot of 100 shows as 1 - 1 / 1.55, about 35 units; the result approaches the
    /// view size but does not reach it.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private Vector2 ToSpace(Vector2 canvasPoint)
    {
        var space = Space;
        if (space is null) return canvasPoint;
        // When the parent's matrix cannot be inverted, the canvas point is used unchanged.
        return space.CanvasToLocal(canvasPoint, out var p) ? p : canvasPoint;
    }

    /// <summary>Moves the content (axes that do not scroll are kept).</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur) content.anchoredPosition = position;
    }

    // ----- normalized position -----

    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        if (content is null) return 0;
        var view = ViewBounds();
        var cb = ContentBounds(view);
        float cs = axis == 0 ? cb.width : cb.height, vs = axis == 0 ? view.width : view.height;
        float cmin = axis == 0 ? cb.xMin : cb.yMin, vmin = axis == 0 ? view.xMin : view.yMin;
        // Nothing is hidden, so there is no range to divide by; the answer is just 1 if the
        // content sits below or left of the view's minimum, else 0.
        if (cs <= vs + 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        // With the view at 0 to 100 and content at -50 to 250, this is 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        var view = ViewBounds();
        var cb = ContentBounds(view);
        float hidden = axis == 0 ? cb.width - view.width : cb.height - view.height;
        float vmin = axis == 0 ? view.xMin : view.yMin, cmin = axis == 0 ? cb.xMin : cb.yMin;
        // The inverse of GetNormalized: 0.25 with 200 hidden puts the content's minimum 50 before
        // the view's. The value is not clamped, so one outside 0 to 1 places the content past an
        // edge.
        float newMin = vmin - value * hidden;
        var pos = content.anchoredPosition;
        float d = newMin - cmin;
        if (MathF.Abs(d) <= 0.001f) return;
        if (axis == 0) pos.X += d; else pos.Y += d;
        // Written directly rather than through SetContentAnchoredPosition, so it also moves an
        // axis whose scrolling is switched off.
        content.anchoredPosition = pos;
        if (axis == 0) velocityF.X = 0; else velocityF.Y = 0;
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => velocityF = Vector2.Zero;

    // ----- pointer handlers -----

    /// <summary>Takes drags along an axis it scrolls (the dominant axis of the movement).</summary>
    public virtual bool AcceptsDrag(Vector2 direction)
    {
        if (horizontal && vertical) return true;
        // An exact diagonal counts as horizontal.
        bool mostlyHorizontal = MathF.Abs(direction.X) >= MathF.Abs(direction.Y);
        return horizontal ? mostlyHorizontal : vertical && !mostlyHorizontal;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing down halts a glide, but a second pointer must not wipe the speed of a drag in
        // progress.
        if (!dragging) velocityF = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null || dragging) return; // one finger drives it at a time
        pointerStartLocal = ToSpace(eventData.position);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
        dragPointer = eventData.pointerId;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || eventData.pointerId != dragPointer) return;
        var local = ToSpace(eventData.position);
        var position = contentStartPosition + (local - pointerStartLocal);
        // The offset is measured from where the content is now, while position comes from the
        // drag's start, hence the subtraction.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewBounds();
            // Position now lies on the edge, and the softened overshoot is added back. Pulled 100
            // past the left edge of a view of 100, offset is -100 and the content rests about 35
            // beyond the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId == dragPointer) dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        var delta = eventData.scrollDelta;
        // Content moves down for a positive wheel value, which brings what lies above into view.
        delta.Y = -delta.Y;
        // A view with one scrolling axis takes the larger of the two wheel components, so a
        // sideways wheel also drives a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only Clamped is corrected here; Elastic may pass the edge and is pulled back by Glide on
        // later frames.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected internal override void OnDisable()
    {
        // Later OnDrag calls of the interrupted gesture are ignored until a new drag begins.
        dragging = false;
        velocityF = Vector2.Zero;
    }

    // ----- motion -----

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        float dt = Scene.Time.deltaTime;
        // A frame without elapsed time is skipped; TrackVelocityAndNotify divides by dt.
        if (dt <= 0) return;
        if (!dragging) Glide(dt);
        TrackVelocityAndNotify(dt);
    }

    /// <summary>
    /// Advances the content one frame without a pointer, each axis on its own: spring back if past
    /// an elastic edge, otherwise coast with inertia, otherwise stop. The caller has checked that
    /// content is set.
    /// </summary>
    private void Glide(float dt)
    {
        var offset = CalculateOffset(Vector2.Zero);
        if (offset == Vector2.Zero && velocityF == Vector2.Zero) return;
        var position = content!.anchoredPosition;
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float v = axis == 0 ? velocityF.X : velocityF.Y;
            float p = axis == 0 ? position.X : position.Y;
            if (movementType == MovementType.Elastic && off != 0)
            {
                // The glide's speed is passed in and updated, so content that coasts past an edge
                // slows and returns without a jump in speed.
                p = Mathf.SmoothDamp(p, p + off, ref v, elasticity, dt);
                if (MathF.Abs(v) < 1) v = 0;
                if (MathF.Abs(off) < 0.05f) { p += off; v = 0; }
            }
            else if (inertia)
            {
                // Raising the rate to dt makes the decay independent of frame rate: at 0.135, a
                // speed of 1000 is 135 after one second at 30 or 120 frames alike.
                v *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                p += v * dt;
            }
            else v = 0;
            if (axis == 0) { position.X = p; velocityF.X = v; } else { position.Y = p; velocityF.Y = v; }
        }
        if (movementType == MovementType.Clamped)
        {
            var o = CalculateOffset(position - content.anchoredPosition);
            position += o;
            // Only the axis that hit an edge loses its speed; the other keeps gliding.
            if (o.X != 0) velocityF.X = 0;
            if (o.Y != 0) velocityF.Y = 0;
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>Follows the content's speed while dragged (for the glide after release) and reports movement.</summary>
    protected void TrackVelocityAndNotify(float dt)
    {
        var pos = content!.anchoredPosition;
        if (dragging && inertia && hasPrev)
        {
            var newVelocity = (pos - prevPosition) / dt;
            // Blending evens out jerky pointer input: a frame of 1/60 s takes a sixth of the new
            // speed, and one of 0.1 s or longer takes all of it.
            velocityF = Vector2.Lerp(velocityF, newVelocity, MathF.Min(1f, dt * 10f));
        }
        else if (dragging && hasPrev)
        {
            // Without inertia the last frame's raw speed is kept; PagedScrollView turns inertia
            // off and tests this value on release.
            velocityF = (pos - prevPosition) / dt;
        }
        if (!hasPrev || pos != prevPosition) onValueChanged.Invoke(normalizedPosition);
        prevPosition = pos;
        hasPrev = true;
    }
}

/// <summary>
/// A horizontal scroll view that pages: its pages are the active children of the content; on release it
/// snaps to the nearest page, or to the next one in the direction of a quick swipe. <see cref="OnPageChanged"/>
/// reports the page it is heading for (during a drag: the nearest one), <see cref="OnPageChangeEnded"/> the
/// page it settled on. With <see cref="layoutPages"/> it sizes the pages to the viewport (or
/// <see cref="pageWidth"/>) and lines them up with <see cref="pageSpacing"/> between.
/// </summary>
public sealed class PagedScrollView : ScrollRect
{
    public bool layoutPages = true;
    /// <summary>Page width in canvas units; 0 for the viewport's width.</summary>
    public float pageWidth;
    public float pageSpacing;
    /// <summary>The page shown first.</summary>
    public int startingPage;
    /// <summary>Release speed (canvas units per second) that turns a drag into a page swipe.</summary>
    public float swipeVelocityThreshold = 300f;
    /// <summary>How quickly the snap closes in, per second.</summary>
    public float snapSpeed = 12f;
    public UiEvent<int> OnPageChanged = new();
    public UiEvent<int> OnPageChangeEnded = new();

    /// <summary>
    /// -1 until a page is first set, so that first SetCurrent always raises OnPageChanged.
    /// CurrentPage hides the -1 as 0.
    /// </summary>
    private int current = -1;
    private int target = -1;
    private bool snapping;
    private int dragStartPage;
    /// <summary>
    /// Until Start has run, GoToPage also stores its page in startingPage, so that Start does not
    /// jump away from it.
    /// </summary>
    private bool pagesStarted;

    public PagedScrollView()
    {
        horizontal = true;
        vertical = false;
        inertia = false;
    }

    public int CurrentPage => Math.Max(0, current);
    public bool IsSnapping => snapping;

    public int PageCount
    {
        get
        {
            if (content is null) return 0;
            int n = 0;
            var ch = content.children;
            for (int i = 0; i < ch.Count; i++) if (IsPage(ch[i])) n++;
            return n;
        }
    }

    private static bool IsPage(Transform t) => t is RectTransform && t.gameObject.activeSelf && !t.gameObject.IsDestroyedOrPending;

    /// <summary>
    /// The index counts pages only: if the second of three children is inactive, index 1 is the
    /// third child. Null when out of range.
    /// </summary>
    private RectTransform? PageAt(int index)
    {
        if (content is null) return null;
        var ch = content.children;
        for (int i = 0, n = 0; i < ch.Count; i++)
            if (IsPage(ch[i])) { if (n == index) return (RectTransform)ch[i]; n++; }
        return null;
    }

    protected internal override void Start()
    {
        pagesStarted = true;
        LayoutPages();
        GoToPage(startingPage, false);
    }

    /// <summary>Moves to page <paramref name="index"/> (clamped), gliding there or at once.</summary>
    public void GoToPage(int index, bool animate = true)
    {
        int n = PageCount;
        if (n == 0 || content is null) return;
        index = Math.Clamp(index, 0, n - 1);
        if (!pagesStarted) startingPage = index;
        // Pages must be in place before PagePosition reads them.
        LayoutPages();
        // Ends a drag in progress, so the pointer still held down no longer moves the content.
        dragging = false;
        velocity = Vector2.Zero;
        if (!animate)
        {
            var pos = content.anchoredPosition;
            pos.X = PagePosition(index);
            content.anchoredPosition = pos;
            snapping = false;
            target = index;
            SetCurrent(index);
            OnPageChangeEnded.Invoke(index);
            return;
        }
        target = index;
        snapping = true;
        // The change is announced at once; OnPageChangeEnded follows from LateUpdate when the snap
        // arrives.
        SetCurrent(index);
    }

    public void NextPage(bool animate = true) => GoToPage(CurrentPage + 1, animate);
    public void PreviousPage(bool animate = true) => GoToPage(CurrentPage - 1, animate);

    private void SetCurrent(int page)
    {
        if (page == current) return;
        current = page;
        OnPageChanged.Invoke(page);
    }

    /// <summary>The content x that centres page <paramref name="index"/> in the viewport.</summary>
    private float PagePosition(int index)
    {
        var page = PageAt(index);
        if (page is null || content is null) return 0;
        var space = content.Parent as RectTransform;
        var view = viewRect;
        float viewCenter;
        if (space == view || space is null) viewCenter = view.rect.center.X;
        else
        {
            var c = view.LocalToCanvas(view.rect.center);
            viewCenter = space.CanvasToLocal(c, out var l) ? l.X : 0;
        }
        var pr = page.rect;
        var inContent = Vector2.Transform(pr.center, page.LocalMatrix());
        float pageCenter = Vector2.Transform(inContent, content.LocalMatrix()).X;
        // With content at x = -100, the view centre at 150 and the page centre at 350, the answer
        // is -300. The page centre moves with the content, so the result is the same wherever the
        // content currently is.
        return content.anchoredPosition.X + viewCenter - pageCenter;
    }

    private int NearestPage()
    {
        int n = PageCount, best = 0;
        if (content is null) return 0;
        float x = content.anchoredPosition.X, bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(PagePosition(i) - x);
            // On a tie the lower index wins.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private void LayoutPages()
    {
        if (!layoutPages || content is null) return;
        var view = viewRect.rect;
        float w = pageWidth > 0 ? pageWidth : view.width;
        int n = 0;
        var ch = content.children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!IsPage(ch[i])) continue;
            var p = (RectTransform)ch[i];
            // Each page is anchored to the content's left edge and stretched to its height. With w
            // = 300 and spacing 20, the centres are at 150, 470 and 790.
            p.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(n * (w + pageSpacing) + w * 0.5f, 0), new Vector2(w, 0));
            n++;
        }
        float total = n == 0 ? 0 : n * w + (n - 1) * pageSpacing;
        // Leave room so the first and last pages can be centred when pages are narrower than the view.
        float margin = MathF.Max(0, (view.width - w) * 0.5f);
        if (margin > 0)
        {
            for (int i = 0; i < ch.Count; i++)
                if (IsPage(ch[i]))
                {
                    var p = (RectTransform)ch[i];
                    var a = p.anchoredPosition;
                    p.anchoredPosition = new Vector2(a.X + margin, a.Y);
                }
            total += margin * 2;
        }
        var cur = content.anchoredPosition;
        // The left-edge pivot lets the width change without moving the first page. The current x
        // is kept, since this runs on every frame, also in mid-drag or mid-snap.
        content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(cur.X, 0), new Vector2(total, 0));
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        bool was = dragging;
        base.OnBeginDrag(eventData);
        // The base may refuse the drag; a running snap is cancelled only if a drag really began
        // here.
        if (was || !dragging) return;
        snapping = false;
        dragStartPage = CurrentPage;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        bool was = dragging;
        base.OnEndDrag(eventData);
        if (!was || dragging) return;
        int n = PageCount;
        if (n == 0) return;
        int nearest = NearestPage();
        int to = nearest;
        float vx = velocity.X;
        // Leftward movement means the next page. Starting on page 1 with page 1 still nearest, a
        // swipe goes to 2; if the drag already reached page 3, Max keeps 3.
        if (vx < -swipeVelocityThreshold) to = Math.Max(nearest, dragStartPage + 1);
        else if (vx > swipeVelocityThreshold) to = Math.Min(nearest, dragStartPage - 1);
        to = Math.Clamp(to, 0, n - 1);
        velocity = Vector2.Zero;
        target = to;
        snapping = true;
        SetCurrent(to);
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        float dt = Scene.Time.deltaTime;
        if (dt <= 0) return;
        LayoutPages();
        // At rest the view stays on its page, also when it is resized (a turned or rescaled screen).
        if (!dragging && !snapping && current >= 0)
        {
            var at = content.anchoredPosition;
            float goal = PagePosition(current);
            if (MathF.Abs(goal - at.X) > 0.01f)
                content.anchoredPosition = new Vector2(goal, at.Y);
        }
        if (dragging)
        {
            // Reports the nearest page while the finger is still down, so OnPageChanged can fire
            // several times in one drag.
            SetCurrent(NearestPage());
        }
        else if (snapping)
        {
            var pos = content.anchoredPosition;
            float goal = PagePosition(target);
            // The share of the remaining distance covered this frame. At speed 12 and dt = 1/60 it
            // is about 0.18, and the exponential gives the same curve at other frame rates.
            float k = 1f - MathF.Exp(-snapSpeed * dt);
            float x = pos.X + (goal - pos.X) * k;
            // The approach alone would only creep closer, so the last half unit is closed in one
            // step.
            if (MathF.Abs(goal - x) < 0.5f)
            {
                x = goal;
                snapping = false;
            }
            content.anchoredPosition = new Vector2(x, pos.Y);
            // Raised after the final position is written, so listeners see the content at rest on
            // its page.
            if (!snapping) OnPageChangeEnded.Invoke(target);
        }
        TrackVelocityAndNotify(dt);
    }
}
