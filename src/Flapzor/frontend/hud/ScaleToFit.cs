namespace Flapzor.Frontend;

/// <summary>
/// Keeps a layout made for a design size readable on a smaller screen (a short landscape one): the
/// object is scaled down uniformly when its parent is smaller than the design, never up. With
/// <see cref="fillParent"/> it also stays spread over the whole parent at that scale, so that
/// elements anchored to its edges and corners stay at the screen's edges and corners, only smaller.
/// </summary>
public sealed class ScaleToFit : Component
{
    public Vector2 designSize = new(640f, 1100f);
    public bool fillParent;

    private int seenParentStamp = -1;

    protected override void LateUpdate() => Refresh();

    /// <summary>Fits the object to its parent's present size (done each frame the parent changes).</summary>
    public void Refresh()
    {
        if (transform.Parent is not RectTransform parent)
            return;
        int stamp = parent.RectStamp;
        if (stamp == seenParentStamp)
            return;
        seenParentStamp = stamp;
        var size = parent.rect.size;
        float s = ScaleFor(size, designSize);
        transform.localScale = new Vector3(s, s, 1f);
        if (fillParent && transform is RectTransform rt)
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size / s);
    }

    /// <summary>The largest scale up to 1 at which <paramref name="design"/> fits in <paramref name="available"/>.</summary>
    public static float ScaleFor(Vector2 available, Vector2 design)
    {
        float s = 1f;
        if (design.X > 0f && available.X > 0f)
            s = MathF.Min(s, available.X / design.X);
        if (design.Y > 0f && available.Y > 0f)
            s = MathF.Min(s, available.Y / design.Y);
        return s;
    }
}
