using System.Numerics;

namespace Flapzor.Engine;

/// <summary>A polyline drawn as a flat ribbon facing the camera, its width and colour blended from start to
/// end. Points are in world space, or in the object's space when <see cref="useWorldSpace"/> is off.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] points = new Vector3[2];
    private int pointCount = 2;

    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    internal int renderSlot = -1;

    public int positionCount
    {
        get => pointCount;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length) Array.Resize(ref points, Math.Max(n, points.Length * 2));
            for (int i = pointCount; i < n; i++) points[i] = default;
            pointCount = n;
        }
    }

    public float widthMultiplier
    {
        get => MathF.Max(startWidth, endWidth);
        set { startWidth = value; endWidth = value; }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)pointCount) { Log.Warning($"LineRenderer '{name}': point {index} is past the {pointCount} points"); return; }
        points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)pointCount ? points[index] : default;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>The points as set (in line space).</summary>
    public ReadOnlySpan<Vector3> Positions => new(points, 0, pointCount);

    /// <summary>Line space to world: identity in world space, else the object's matrix.</summary>
    public Matrix4x4 LineToWorld => useWorldSpace ? Matrix4x4.Identity : transform.LocalToWorld;

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Remove(this);
    protected internal override void OnCopied() => renderSlot = -1;
}
