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
    /// label, all in the bar's own plane (the bar turns to face the camera).
    /// </summary>
    public static HealthBar HealthBar(Transform character, float height)
    {
        const float width = 2.4f, thickness = 0.3f;
        var bar = GameObject.CreateChild("HealthBar", character);
        bar.transform.localPosition = new Vector3(0f, height, 0f);

        var back = GameObject.CreateChild("Back", bar.transform).AddComponent<MeshRenderer>();
        back.Set(MeshBuilder.Box(new Vector3(width + 0.1f, thickness + 0.1f, 0.02f)), Material.Unlit(Color.FromBytes(30, 30, 40), "HealthBarBack"));

        var pivot = GameObject.CreateChild("Fill", bar.transform);
        pivot.transform.localPosition = new Vector3(-width * 0.5f, 0f, -0.02f);
        var fillMesh = new MeshBuilder().AddBox(new Vector3(width * 0.5f, 0f, 0f), new Vector3(width, thickness, 0.02f), Color.white).Build("HealthBarFill");
        GameObject.CreateChild("FillMesh", pivot.transform).AddComponent<MeshRenderer>()
            .Set(fillMesh, Material.Unlit(ColorName.kUpgradeHpTextColor, "HealthBarFill"));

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
}
