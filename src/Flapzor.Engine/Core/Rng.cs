using System.Numerics;

namespace Flapzor.Engine;

/// <summary>The scene's seeded random generator. <see cref="Value"/> is uniform in [0, 1] with both ends
/// included; integer ranges are upper-exclusive, float ranges inclusive.</summary>
public sealed class Rng
{
    private Random r;
    public Rng(int seed) { r = new Random(seed); }
    private Rng(Random shared) { r = shared; }

    /// <summary>The process-wide generator (safe from any thread, not repeatable).</summary>
    public static Rng Shared { get; } = new(Random.Shared);
    public void Reseed(int seed) => r = new Random(seed);

    private const int Steps = 1 << 24;
    public float Value => r.Next(0, Steps + 1) / (float)Steps;
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : r.Next(minInclusive, maxExclusive);
    public float Range(float min, float max) => min + (max - min) * Value;

    public Vector2 InsideUnitCircle
    {
        get
        {
            float a = Value * MathF.PI * 2f, rad = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * rad, MathF.Sin(a) * rad);
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), a = Value * MathF.PI * 2f, s = MathF.Sqrt(1f - z * z);
            return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
        }
    }

    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}

/// <summary>Static access to the current scene's random generator (the engine's global random generator).
/// Outside a running scene (tools, tests without a scene) the draws come from <see cref="Rng.Shared"/>.</summary>
public static class GameRandom
{
    private static Rng R => Scene.Current?.Random ?? Rng.Shared;
    public static float value => R.Value;
    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static Vector2 insideUnitCircle => R.InsideUnitCircle;
    public static Vector3 onUnitSphere => R.OnUnitSphere;
    public static Vector3 insideUnitSphere => R.InsideUnitSphere;
}
