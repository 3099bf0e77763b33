using System.Numerics;

namespace Flapzor.Engine;

/// <summary>
/// The placement of a UI element inside its parent's rectangle. Anchors (normalized points of the parent
/// rectangle) say what the element follows; the pivot is the element's own origin (normalized in its
/// rectangle); the anchored position is the pivot's offset from the anchor reference point; sizeDelta is
/// the size beyond the anchors' span. The transform's local position is kept in step: writing it (or the
/// world position) moves the anchored position accordingly.
/// Rectangles are computed lazily: a change stamps the rectangle, and children compare their parent's stamp
/// before they trust their own, so nothing is recomputed or allocated while nothing changes.
/// Rotation and scale of the transform (and <see cref="visualScale"/>) apply to drawing and hit testing.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    private static int stampCounter;

    private Vector2 aMin = new(0.5f), aMax = new(0.5f), piv = new(0.5f);
    private Vector2 anchored;
    private Vector2 sizeD = new(100f, 100f);
    private Rect rectF;
    private int stamp;
    private RectTransform? seenParent;
    private int seenParentStamp;
    private Vector2 lastWritten;
    private bool valid;
    private float visualScaleF = 1f;

    internal Canvas? rootCanvas;            // set while this is the rectangle of a root canvas
    internal Matrix3x2 canvasMatrix = Matrix3x2.Identity; // written by the canvas walk
    internal int walkFrame = -1;
    /// <summary>Which kinds of UI components the object carries (<see cref="UiSystem.KindsOf"/>), as of its
    /// components' version <see cref="kindsVersion"/>.</summary>
    internal byte kinds;
    internal int kindsVersion;
    internal int layoutFrame = -1;          // the layout pass that last placed this subtree

    /// <summary>Changes whenever the computed rectangle changes (for caches of derived values).</summary>
    public int RectStamp { get { Ensure(); return stamp; } }

    public Vector2 anchorMin { get { Ensure(); return aMin; } set { Ensure(); aMin = value; Apply(); } }
    public Vector2 anchorMax { get { Ensure(); return aMax; } set { Ensure(); aMax = value; Apply(); } }
    public Vector2 pivot { get { Ensure(); return piv; } set { Ensure(); piv = value; Apply(); } }
    public Vector2 anchoredPosition { get { Ensure(); return anchored; } set { Ensure(); anchored = value; Apply(); } }
    public Vector2 sizeDelta { get { Ensure(); return sizeD; } set { Ensure(); sizeD = value; Apply(); } }

    public Vector3 anchoredPosition3D
    {
        get { Ensure(); return new Vector3(anchored, localPosition.Z); }
        set
        {
            Ensure();
            anchored = new Vector2(value.X, value.Y);
            var lp = localPosition;
            if (lp.Z != value.Z) localPosition = new Vector3(lp.X, lp.Y, value.Z);
            Apply();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Ensure(); return anchored - sizeD * piv; }
        set
        {
            Ensure();
            var offset = value - (anchored - sizeD * piv);
            sizeD -= offset;
            anchored += offset * (Vector2.One - piv);
            Apply();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Ensure(); return anchored + sizeD * (Vector2.One - piv); }
        set
        {
            Ensure();
            var offset = value - (anchored + sizeD * (Vector2.One - piv));
            sizeD += offset;
            anchored += offset * piv;
            Apply();
        }
    }

    /// <summary>The computed rectangle in local space (its origin is the pivot).</summary>
    public Rect rect { get { Ensure(); return rectF; } }

    /// <summary>The rectangle as last computed, without bringing it up to date (the walk has just done that).</summary>
    internal Rect RectUnchecked => rectF;

    /// <summary>The rectangle's size.</summary>
    public Vector2 Size { get { Ensure(); return rectF.size; } }

    /// <summary>An extra scale about the pivot that only drawing and hit testing see (press feedback).
    /// It leaves layout, anchoring and <see cref="Transform.localScale"/> alone.</summary>
    public float visualScale { get => visualScaleF; set => visualScaleF = value; }

    /// <summary>Sets anchors, pivot, position and size in one go (one recomputation).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Ensure();
        aMin = anchorMin; aMax = anchorMax; piv = pivot; anchored = anchoredPosition; sizeD = sizeDelta;
        Apply();
    }

    /// <summary>Stretches over the parent rectangle with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Ensure();
        aMin = Vector2.Zero; aMax = Vector2.One;
        sizeD = new Vector2(-(left + right), -(bottom + top));
        // With anchors spanning the parent the anchored position is the pivot's offset from the anchor
        // reference point: the pivot-weighted mix of the two insets.
        anchored = new Vector2(left * (1 - piv.X) - right * piv.X, bottom * (1 - piv.Y) - top * piv.Y);
        Apply();
    }

    /// <summary>Sets the size along one axis, keeping anchors and pivot.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Ensure();
        var ps = ParentRect.size;
        int a = (int)axis;
        if (a == 0) sizeD.X = size - ps.X * (aMax.X - aMin.X);
        else sizeD.Y = size - ps.Y * (aMax.Y - aMin.Y);
        Apply();
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> units in, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Ensure();
        bool vertical = edge == Edge.Top || edge == Edge.Bottom;
        bool end = edge == Edge.Top || edge == Edge.Right;
        float anchor = end ? 1f : 0f;
        if (!vertical)
        {
            aMin.X = anchor; aMax.X = anchor; sizeD.X = size;
            anchored.X = end ? -inset - size * (1f - piv.X) : inset + size * piv.X;
        }
        else
        {
            aMin.Y = anchor; aMax.Y = anchor; sizeD.Y = size;
            anchored.Y = end ? -inset - size * (1f - piv.Y) : inset + size * piv.Y;
        }
        Apply();
    }

    /// <summary>Recomputes this rectangle (and the chain above it) now.</summary>
    public void ForceUpdate() => Ensure();

    private Rect ParentRect => parent is RectTransform p ? p.rect : default;

    // ----- computation -----

    internal void Ensure()
    {
        if (parent is RectTransform p) p.Ensure();
        EnsureLocal();
    }

    /// <summary>Brings this rectangle up to date assuming the parent's is (the canvas walk goes top-down).</summary>
    internal void EnsureLocal()
    {
        if (rootCanvas is not null)
        {
            rootCanvas.RefreshSize();
            return;
        }
        var p = parent as RectTransform;
        var lp = localPosition;
        bool moved = lp.X != lastWritten.X || lp.Y != lastWritten.Y;
        if (valid && !moved && p == seenParent && (p is null ? 0 : p.stamp) == seenParentStamp) return;
        var pr = p is null ? default : p.rectF;
        if (moved)
        {
            // The local position was written directly (or through the world position): it wins.
            anchored = new Vector2(lp.X, lp.Y) - AnchorReference(pr);
        }
        Compute(p, pr);
    }

    private void Apply()
    {
        var p = parent as RectTransform;
        if (rootCanvas is not null) return;
        Compute(p, p is null ? default : p.rectF);
    }

    private void Compute(RectTransform? p, Rect pr)
    {
        seenParent = p;
        seenParentStamp = p is null ? 0 : p.stamp;
        valid = true;
        var size = new Vector2(pr.width * (aMax.X - aMin.X) + sizeD.X, pr.height * (aMax.Y - aMin.Y) + sizeD.Y);
        var r = new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
        var pos = AnchorReference(pr) + anchored;
        var lp = localPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) localPosition = new Vector3(pos.X, pos.Y, lp.Z);
        lastWritten = pos;
        if (r != rectF)
        {
            rectF = r;
            stamp = Interlocked.Increment(ref stampCounter);
        }
    }

    private Vector2 AnchorReference(Rect pr) => pr.min + pr.size * (aMin + (aMax - aMin) * piv);

    /// <summary>Used by a root canvas: its rectangle is the canvas, centred on its pivot.</summary>
    internal void SetCanvasRect(Vector2 size)
    {
        aMin = Vector2.Zero; aMax = Vector2.Zero; piv = new Vector2(0.5f); sizeD = size;
        var r = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        valid = true;
        if (r != rectF)
        {
            rectF = r;
            stamp = Interlocked.Increment(ref stampCounter);
        }
    }

    protected override void OnParentChanged() => valid = false;

    // ----- canvas space -----

    /// <summary>This element's own placement in its parent's space as a 2D affine matrix (row vectors).</summary>
    internal Matrix3x2 LocalMatrix()
    {
        var lp = localPosition;
        var q = localRotation;
        var s = localScale;
        float vs = visualScaleF;
        if (q.X == 0 && q.Y == 0 && q.Z == 0)
            return new Matrix3x2(s.X * vs, 0, 0, s.Y * vs, lp.X, lp.Y);
        var m = Matrix4x4.CreateScale(s.X * vs, s.Y * vs, s.Z) * Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, lp.X, lp.Y);
    }

    /// <summary>Maps this element's local space to canvas space (canvas units, origin at the canvas's lower-left corner).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            Ensure();
            return ComputeCanvasMatrix();
        }
    }

    private Matrix3x2 ComputeCanvasMatrix()
    {
        if (rootCanvas is not null) return Matrix3x2.CreateTranslation(rectF.width * 0.5f, rectF.height * 0.5f);
        var local = LocalMatrix();
        return parent is RectTransform p ? local * p.ComputeCanvasMatrix() : local;
    }

    /// <summary>The four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var m = CanvasMatrix;
        var r = rectF;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Like <see cref="GetCanvasCorners"/>, into an array of at least four points (z = 0).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetCanvasCorners(c);
        for (int i = 0; i < 4; i++) corners[i] = new Vector3(c[i], 0);
    }

    /// <summary>The axis-aligned bounds of this element in canvas space.</summary>
    public Rect CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            return BoundsOf(c);
        }
    }

    internal static Rect BoundsOf(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>A canvas-space point in this element's local space (false when the placement is degenerate).</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    public Vector2 LocalToCanvas(Vector2 local) => Vector2.Transform(local, CanvasMatrix);

    /// <summary>The canvas this element is drawn on (its nearest root canvas), or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            for (Transform? t = this; t is not null; t = t.parent)
                if (t is RectTransform rt && rt.rootCanvas is not null) return rt.rootCanvas;
            return null;
        }
    }

    public override string ToString() => $"RectTransform({gameObject?.name})";
}

/// <summary>Conversions between screen pixels (origin bottom-left, y up) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in <paramref name="rect"/>'s local space; false when the element is on no canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var canvas = rect.RootCanvas;
        if (canvas is null) { localPoint = default; return false; }
        return rect.CanvasToLocal(canvas.ScreenToCanvas(screenPoint), out localPoint);
    }

    /// <summary>Whether the screen point falls inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && rect.rect.Contains(p);
}
