namespace Flapzor.Foundation;

/// <summary>
/// How a material is shaded: by the scene's light or flat, in colour or in grey. The host draws every
/// material with the same effect, so these switches are what a shader choice amounts to.
/// </summary>
public readonly record struct Shader(bool Lit, bool Desaturated)
{
    /// <summary>Lit, in colour: the look of everything in play.</summary>
    public static readonly Shader Standard = new(true, false);
    /// <summary>Flat colour, ignoring the light.</summary>
    public static readonly Shader Unlit = new(false, false);
    /// <summary>Lit and desaturated (a locked character).</summary>
    public static readonly Shader Grayscale = new(true, true);

    public void ApplyTo(Material material)
    {
        material.lit = Lit;
        material.grayscale = Desaturated;
    }
}
