using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Content;

/// <summary>The floating labels and health bars of the combat content, built from the engine's primitives.</summary>
public static class Effects
{
    /// <summary>A pooled floating number: a label with an outline.</summary>
    public static GameObject FloatingNumber(string name, Color color)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<FloatingText>();
        t.AddComponent<PoolableObject>();
        var label = t.AddComponent<TextMesh>();
        label.characterSize = 0.9f;
        label.color = color;
        label.outlineColor = Color.black;
        label.outlineWidth = 0.08f;
        label.sortingOrder = 20;
        return t;
    }

    /// <summary>
    /// The bar above a character: a dark back, a green fill on a left-anchored pivot, and the health
    /// label, all in the bar's own plane (the bar turns to face the camera). The back and the fill are
    /// flat rectangles facing the camera (-Z), the fill nearer to it: seen straight on, a slab would show
    /// nothing more than its front and cost three times the triangles.
    /// </summary>
    public static HealthBar HealthBar(Transform character, float height)
    {
        const float width = 2.4f, thickness = 0.3f;
        var bar = GameObject.CreateChild("HealthBar", character);
        bar.transform.localPosition = new Vector3(0f, height, 0f);

        var back = GameObject.CreateChild("Back", bar.transform).AddComponent<MeshRenderer>();
        back.Set(FacingRectangle(0f, width + 0.1f, thickness + 0.1f, -0.01f, "HealthBarBack"), Material.Unlit(Color.FromBytes(30, 30, 40), "HealthBarBack"));

        var pivot = GameObject.CreateChild("Fill", bar.transform);
        pivot.transform.localPosition = new Vector3(-width * 0.5f, 0f, -0.02f);
        GameObject.CreateChild("FillMesh", pivot.transform).AddComponent<MeshRenderer>()
            .Set(FacingRectangle(width * 0.5f, width, thickness, -0.01f, "HealthBarFill"), Material.Unlit(ColorName.kUpgradeHpTextColor, "HealthBarFill"));

        var label = GameObject.CreateChild("Label", bar.transform).AddComponent<TextMesh>();
        label.transform.localPosition = new Vector3(0f, thickness + 0.35f, 0f);
        label.characterSize = 0.55f;
        label.outlineColor = Color.black;
        label.outlineWidth = 0.08f;
        label.sortingOrder = 10;

        var healthBar = bar.AddComponent<HealthBar>();
        healthBar.hpImage = pivot.transform;
        healthBar.hpText = label;
        return healthBar;
    }

    /// <summary>A white rectangle of <paramref name="width"/> by <paramref name="height"/> centred on
    /// (<paramref name="x"/>, 0, <paramref name="z"/>) in the XY plane, its front towards -Z.</summary>
    private static Mesh FacingRectangle(float x, float width, float height, float z, string name)
    {
        float l = x - width * 0.5f, r = x + width * 0.5f, b = -height * 0.5f, t = height * 0.5f;
        return new MeshBuilder().AddQuad(new Vector3(l, b, z), new Vector3(l, t, z), new Vector3(r, t, z), new Vector3(r, b, z), Color.white).Build(name);
    }
}
