using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Content;

/// <summary>
/// Everything a particle emitter is set up with, as one value: read from a content row and put
/// onto an emitter by <see cref="ApplyTo"/>. Left-out optional fields keep the emitter's defaults.
/// </summary>
public sealed record ParticlePreset
{
    public ParticleShape Shape { get; init; }
    public float Radius { get; init; } = 1f;
    public float ConeAngle { get; init; } = 25f;
    public bool EmitFromShell { get; init; }
    public float Duration { get; init; }
    public bool Loop { get; init; }
    public bool PlayOnAwake { get; init; } = true;
    public float StartDelay { get; init; }
    public float Rate { get; init; }
    public IReadOnlyList<ParticleBurst> Bursts { get; init; } = Array.Empty<ParticleBurst>();
    public int MaxParticles { get; init; }
    public FloatRange Lifetime { get; init; }
    public FloatRange Speed { get; init; }
    public FloatRange Size { get; init; }
    public Color Colour { get; init; }
    public Color Colour2 { get; init; }
    public float Gravity { get; init; }
    public float Drag { get; init; }
    public ParticleSpace Space { get; init; }
    public bool Additive { get; init; }
    public bool DestroyWhenFinished { get; init; }
    /// <summary>A new seed at every showing of a pooled copy (see <see cref="ParticleEmitter.reseedOnEnable"/>).</summary>
    public bool Reseed { get; init; }
    /// <summary>World units outside the main camera's view beyond which the system rests; null: never rests.</summary>
    public float? CullMargin { get; init; }
    /// <summary>Multiplies each particle's colour over its life; null leaves it as born.</summary>
    public ColorGradient? ColourOverLife { get; init; }
    /// <summary>Multiplies each particle's size over its life; null leaves it as born.</summary>
    public FloatCurve? SizeOverLife { get; init; }

    public void ApplyTo(ParticleEmitter e)
    {
        e.shape = Shape;
        e.radius = Radius;
        e.coneAngle = ConeAngle;
        e.emitFromShell = EmitFromShell;
        e.duration = Duration;
        e.loop = Loop;
        e.playOnAwake = PlayOnAwake;
        e.startDelay = StartDelay;
        e.emissionRate = Rate;
        e.bursts = Bursts.Count == 0 ? Array.Empty<ParticleBurst>() : Bursts.ToArray();
        e.maxParticles = MaxParticles;
        e.startLifetime = Lifetime;
        e.startSpeed = Speed;
        e.startSize = Size;
        e.startColor = Colour;
        e.startColor2 = Colour2;
        e.gravity = Gravity;
        e.drag = Drag;
        e.simulationSpace = Space;
        e.additive = Additive;
        e.destroyWhenFinished = DestroyWhenFinished;
        e.reseedOnEnable = Reseed;
        e.cullOffScreen = CullMargin.HasValue;
        if (CullMargin is { } margin)
            e.cullMargin = margin;
        e.useColorOverLifetime = ColourOverLife.HasValue;
        if (ColourOverLife is { } gradient)
            e.colorOverLifetime = gradient;
        e.useSizeOverLifetime = SizeOverLife.HasValue;
        if (SizeOverLife is { } curve)
            e.sizeOverLifetime = curve;
    }

    /// <summary>Reads the emitter fields of <paramref name="r"/> (its other fields are the caller's).</summary>
    public static ParticlePreset Read(DataReader r)
    {
        var shape = r.String("shape") switch
        {
            "sphere" => ParticleShape.Sphere,
            "cone" => ParticleShape.Cone,
            "circle" => ParticleShape.Circle,
            var other => throw r.Error("shape", $"\"{other}\" is not one of sphere, cone, circle"),
        };
        var space = r.String("space") switch
        {
            "world" => ParticleSpace.World,
            "local" => ParticleSpace.Local,
            var other => throw r.Error("space", $"\"{other}\" is not one of world, local"),
        };
        var colours = r.Colours("colours");
        if (colours.Length != 2)
            throw r.Error("colours", "must hold two colours (each particle's is drawn between them)");
        var preset = new ParticlePreset
        {
            Shape = shape,
            Radius = r.OptionalFloat("radius", 1f),
            ConeAngle = r.OptionalFloat("coneAngle", 25f),
            EmitFromShell = r.OptionalBool("emitFromShell", false),
            Duration = r.Float("duration", 0.01f),
            Loop = r.Bool("loop"),
            PlayOnAwake = r.OptionalBool("playOnAwake", true),
            StartDelay = r.OptionalFloat("startDelay", 0f),
            Rate = r.Float("rate", 0f),
            Bursts = r.Has("bursts") ? ReadBursts(r) : Array.Empty<ParticleBurst>(),
            MaxParticles = r.Int("maxParticles", 1),
            Lifetime = r.Range("lifetime"),
            Speed = r.Range("speed"),
            Size = r.Range("size"),
            Colour = colours[0],
            Colour2 = colours[1],
            Gravity = r.OptionalFloat("gravity", 0f),
            Drag = r.OptionalFloat("drag", 0f),
            Space = space,
            Additive = r.OptionalBool("additive", false),
            DestroyWhenFinished = r.OptionalBool("destroyWhenFinished", false),
            Reseed = r.OptionalBool("reseed", false),
            CullMargin = r.Has("cullMargin") ? r.Float("cullMargin", 0f, 1000f) : null,
            ColourOverLife = r.Has("colourOverLife") ? ReadGradient(r) : null,
            SizeOverLife = r.Has("sizeOverLife") ? ReadCurve(r) : null,
        };
        if (preset.Lifetime.min <= 0f)
            throw r.Error("lifetime", "must be above 0");
        return preset;
    }

    private static ParticleBurst[] ReadBursts(DataReader r)
    {
        var pairs = r.Pairs("bursts");
        var bursts = new ParticleBurst[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            var (time, count) = pairs[i];
            if (time < 0f || count < 1 || count != MathF.Floor(count))
                throw r.Error($"bursts[{i}]", "must be [seconds into the cycle, a whole count of at least 1]");
            bursts[i] = new ParticleBurst(time, (int)count);
        }
        return bursts;
    }

    private static ColorGradient ReadGradient(DataReader r)
    {
        var c = r.Colours("colourOverLife");
        return c.Length switch
        {
            2 when !r.Has("colourMid") => ColorGradient.Two(c[0], c[1]),
            3 => ColorGradient.Three(c[0], c[1], c[2], r.Float("colourMid", 0f, 1f)),
            _ => throw r.Error("colourOverLife", "must hold two colours, or three with \"colourMid\""),
        };
    }

    private static FloatCurve ReadCurve(DataReader r)
    {
        var f = r.Floats("sizeOverLife");
        return f.Length switch
        {
            2 when !r.Has("sizeMid") => FloatCurve.Two(f[0], f[1]),
            3 => FloatCurve.Three(f[0], f[1], f[2], r.Float("sizeMid", 0f, 1f)),
            _ => throw r.Error("sizeOverLife", "must hold two numbers, or three with \"sizeMid\""),
        };
    }
}

public static class ParticlePresetExtensions
{
    /// <summary>Sets the emitter up from <paramref name="preset"/>.</summary>
    public static ParticleEmitter Set(this ParticleEmitter e, ParticlePreset preset)
    {
        preset.ApplyTo(e);
        return e;
    }
}

/// <summary>A named particle preset that a template built in code puts on one of its parts (a beam's sparks, the fire boost's flames).</summary>
public sealed record ParticleRow(string Id, ParticlePreset Preset)
{
    public const string File = "particles.json";

    public static ParticleRow Read(DataReader r) => new(r.RowName, ParticlePreset.Read(r));
}

/// <summary>One emitter below an effect's root, on a child object of that name.</summary>
public sealed record EffectPart(string Name, ParticlePreset Preset)
{
    public static EffectPart Read(DataReader r) => new(r.String("name"), ParticlePreset.Read(r));
}

/// <summary>
/// A stand-alone effect: the emitter on its root and those on its children. A pooled effect goes
/// back to its pool <see cref="PoolSeconds"/> after it is shown; a bomb blast hits what its
/// particles touch.
/// </summary>
public sealed record EffectRow(string Id, float? PoolSeconds, bool Bomb, ParticlePreset Emitter, IReadOnlyList<EffectPart> Children)
{
    public const string File = "effects.json";

    public static EffectRow Read(DataReader r)
    {
        float? pool = r.Has("poolSeconds") ? r.Float("poolSeconds", 0.01f) : null;
        bool bomb = r.OptionalBool("bomb", false);
        var emitter = r.Object("emitter", ParticlePreset.Read);
        IReadOnlyList<EffectPart> children = r.Has("children") ? r.List("children", EffectPart.Read) : Array.Empty<EffectPart>();
        return new EffectRow(r.RowName, pool, bomb, emitter, children);
    }
}

/// <summary>Builds an effect template from its row.</summary>
public static class EffectBuilder
{
    public static GameObject Build(EffectRow row)
    {
        var root = GameObject.CreateTemplate(row.Id);
        row.Emitter.ApplyTo(root.AddComponent<ParticleEmitter>());
        if (row.Bomb)
            root.AddComponent<BombParticle>();
        if (row.PoolSeconds is { } seconds)
        {
            root.AddComponent<PoolableObject>();
            root.AddComponent<PooledEffect>().lifetime = seconds;
        }
        foreach (var part in row.Children)
            part.Preset.ApplyTo(GameObject.CreateChild(part.Name, root.transform).AddComponent<ParticleEmitter>());
        return root;
    }
}
