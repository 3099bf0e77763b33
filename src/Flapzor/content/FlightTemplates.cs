using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Content;

/// <summary>
/// The arena the characters fly in: the fly-zone tile, the sea theme with its decorations and
/// clouds, the boundary sphere and the main camera; and what every playable aircraft carries
/// along (its engine and dash sounds, the dash effect).
/// </summary>
public sealed class FlightTemplates
{
    /// <summary>The player aircraft's engine loop and dash whoosh (null without an audio device).</summary>
    public AudioClip? EngineHum { get; }
    public AudioClip? DashWhoosh { get; }

    public GameObject FlyZone { get; }
    public GameObject DashEffect { get; }
    public Material SeaGroundMaterial { get; }
    public GroundObj[] SeaDecorations { get; }
    public GameObject CloudTemplate { get; }

    /// <param name="audio">Makes the player aircraft's engine and dash clips; without it the aircraft are silent.</param>
    public FlightTemplates(IAudioDevice? audio = null)
    {
        if (audio is not null)
        {
            EngineHum = SoundLibrary.Clip(audio, SoundLibrary.EngineHum);
            DashWhoosh = SoundLibrary.Clip(audio, SoundLibrary.DashWhoosh);
        }
        SeaGroundMaterial = SeaContent.GroundMaterial();
        FlyZone = SeaContent.FlyZoneTile(SeaGroundMaterial);
        var decorationMaterial = new Material(Color.white, "SeaDecorations");
        SeaDecorations = SeaContent.Decorations(decorationMaterial);
        CloudTemplate = SeaContent.Cloud();
        DashEffect = MakeDashEffect();
    }

    /// <summary>The dash's whoosh: a quick ring of bright streaks left behind the aircraft.</summary>
    private static GameObject MakeDashEffect()
    {
        var t = GameObject.CreateTemplate("DashEffect");
        var e = t.AddComponent<ParticleEmitter>();
        e.loop = false;
        e.duration = 0.25f;
        e.emissionRate = 0f;
        e.bursts = new[] { new ParticleBurst(0f, 18), new ParticleBurst(0.1f, 10) };
        e.shape = ParticleShape.Sphere;
        e.radius = 0.8f;
        e.startLifetime = new FloatRange(0.25f, 0.45f);
        e.startSpeed = new FloatRange(2f, 5f);
        e.startSize = new FloatRange(0.35f, 0.7f);
        e.startColor = new Color(1f, 1f, 1f, 0.9f);
        e.startColor2 = Color.FromBytes(140, 230, 255, 220);
        e.drag = 3f;
        e.simulationSpace = ParticleSpace.World;
        e.useSizeOverLifetime = true;
        e.sizeOverLifetime = FloatCurve.Two(1f, 0.1f);
        e.useColorOverLifetime = true;
        e.additive = true;
        e.destroyWhenFinished = true;
        return t;
    }

    // ----- the scene's fixed objects -----

    /// <summary>The main camera over the sea: the sea's colour behind everything (the scene sets its size, pitch and yaw).</summary>
    public static void SetUpCamera(GameObject cameraObject)
    {
        var cam = cameraObject.GetComponent<Camera>();
        if (cam is not null)
            cam.backgroundColor = Color.FromHex("#2E9BD6");
    }

    /// <summary>The arena boundary: a sphere trigger tagged "Boundary" of <see cref="ContentValues.BoundaryRadius"/>.</summary>
    public static void SetUpBoundary(GameObject boundary)
    {
        boundary.tag = Tags.Boundary;
        var sphere = boundary.GetComponent<SphereCollider>() ?? boundary.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = ContentValues.BoundaryRadius;
    }

    /// <summary>Names the play layers and switches off the contacts no rule reacts to (within each side).</summary>
    public static void ConfigurePhysics(Scene scene)
    {
        GameLayers.Register();
        scene.Physics.SetLayerCollision(GameLayers.Characters, GameLayers.Characters, false);
        scene.Physics.SetLayerCollision(GameLayers.Player, GameLayers.Player, false);
    }
}
