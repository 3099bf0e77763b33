using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Content;

/// <summary>The particle effects and floating labels of the combat content, built from the engine's primitives.</summary>
public static class Effects
{
    /// <summary>Grey smoke trailing a damaged aircraft; its emission rate is set by the health component.</summary>
    public static GameObject DamageSmoke()
    {
        var t = GameObject.CreateTemplate("DamageSmoke");
        var e = t.AddComponent<ParticleEmitter>();
        e.loop = true;
        e.emissionRate = 0f;
        e.simulationSpace = ParticleSpace.World;
        e.shape = ParticleShape.Sphere;
        e.radius = 0.3f;
        e.startLifetime = new FloatRange(0.8f, 1.4f);
        e.startSpeed = new FloatRange(0.4f, 1.2f);
        e.startSize = new FloatRange(0.5f, 0.9f);
        e.startColor = Color.FromBytes(90, 90, 90, 200);
        e.startColor2 = Color.FromBytes(150, 150, 150, 170);
        e.gravity = -1f;
        e.useSizeOverLifetime = true;
        e.sizeOverLifetime = FloatCurve.Two(0.6f, 1.8f);
        e.useColorOverLifetime = true;
        e.maxParticles = 200;
        return t;
    }

    /// <summary>A one-shot fiery burst that removes itself when its last particle is gone.</summary>
    public static GameObject Explosion(string name, Color core, Color rim, int particles, float size)
    {
        var t = GameObject.CreateTemplate(name);
        var e = t.AddComponent<ParticleEmitter>();
        e.loop = false;
        e.duration = 0.2f;
        e.emissionRate = 0f;
        e.bursts = new[] { new ParticleBurst(0f, particles) };
        e.shape = ParticleShape.Sphere;
        e.radius = 0.4f * size;
        e.startLifetime = new FloatRange(0.35f, 0.8f);
        e.startSpeed = new FloatRange(3f * size, 9f * size);
        e.startSize = new FloatRange(0.6f * size, 1.4f * size);
        e.startColor = core;
        e.startColor2 = rim;
        e.drag = 2.5f;
        e.simulationSpace = ParticleSpace.World;
        e.useSizeOverLifetime = true;
        e.sizeOverLifetime = FloatCurve.Two(1f, 0.2f);
        e.useColorOverLifetime = true;
        e.additive = true;
        e.destroyWhenFinished = true;
        return t;
    }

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
