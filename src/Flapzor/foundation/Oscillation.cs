namespace Flapzor.Foundation;

/// <summary>
/// The oscillation the back-and-forth and blinking components share, with "t" the scene clock in
/// seconds since start: f = clamp01((sin(speed * t) + 1) / 2).
/// </summary>
internal static class Oscillation
{
    /// <summary>The shared back-and-forth blend factor in [0, 1]; its period is 2π / speed seconds.</summary>
    public static float Blend(float speed, float t) => Mathf.Clamp01((MathF.Sin(speed * t) + 1f) * 0.5f);

    /// <summary>Whether t falls in the "on" half of a blink of the given rate: (t mod 2·rate) &lt; rate.</summary>
    public static bool FirstHalf(float t, float rate) => rate > 0f && t % (2f * rate) < rate;
}
