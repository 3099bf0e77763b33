/*
 * Normalizes the direction once, at construction, so GetPoint can take its argument as a plain
 * length.
 */
using System.Numerics;

namespace Flapzor.Engine;

/// <summary>A half line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    /// <summary>
    /// Zero in default(Ray), which skips the constructor.
    /// </summary>
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = VMath.SafeNormalize(direction);
    }

    /// <summary>
    /// Negative distances are not clamped: they give points behind the origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}
