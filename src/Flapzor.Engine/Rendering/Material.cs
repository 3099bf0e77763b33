namespace Flapzor.Engine;

/// <summary>How a surface looks: its colour and opacity, lit or flat, blended or solid, in grey or in colour.
/// One material is shared by many renderers, and the host draws all the solid objects of one material in a
/// single batch, so share materials wherever the look is the same (see <see cref="Renderer.material"/> for
/// a per-object copy).</summary>
public sealed class Material
{
    public string name;
    /// <summary>Multiplied with the mesh's vertex colours; alpha is the opacity.</summary>
    public Color color = Color.white;
    /// <summary>Shaded by the scene's light and ambient colour; false draws the colour as it is.</summary>
    public bool lit = true;
    /// <summary>Alpha blended, drawn after the solid objects from back to front.</summary>
    public bool transparent;
    /// <summary>Drawn desaturated (a locked character's look).</summary>
    public bool grayscale;
    /// <summary>Added to the lit colour (glow that ignores the light).</summary>
    public Color emission = Color.black;
    /// <summary>Both faces of every triangle are drawn.</summary>
    public bool doubleSided;

    public Material(string name = "Material") { this.name = name; }

    public Material(Color color, string name = "Material")
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>A copy with every setting of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        lit = source.lit;
        transparent = source.transparent;
        grayscale = source.grayscale;
        emission = source.emission;
        doubleSided = source.doubleSided;
    }

    public Material Clone() => new(this);

    public float opacity
    {
        get => color.a;
        set => color.a = Mathf.Clamp01(value);
    }

    /// <summary>Drawn with blending: flagged transparent, or faded below full opacity.</summary>
    public bool IsBlended => transparent || color.a < 0.999f;

    public static Material Lit(Color color, string name = "Lit") => new(color, name);
    public static Material Unlit(Color color, string name = "Unlit") => new(color, name) { lit = false };
    public static Material Transparent(Color color, string name = "Transparent") => new(color, name) { transparent = true };

    public override string ToString() => $"Material({name} {color})";
}
