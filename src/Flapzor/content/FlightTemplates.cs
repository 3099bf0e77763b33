using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Content;

/// <summary>
/// The arena the characters fly in: the fly-zone tile, the sea's ground, the clouds and the play
/// layers; and what every playable aircraft carries along (its engine and dash sounds).
/// </summary>
public sealed class FlightTemplates
{
    /// <summary>The player aircraft's engine loop and dash whoosh (null without an audio device).</summary>
    public AudioClip? EngineHum { get; }
    public AudioClip? DashWhoosh { get; }

    public GameObject FlyZone { get; }
    public Material SeaGroundMaterial { get; }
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
        CloudTemplate = SeaContent.Cloud();
    }

    // ----- the scene's fixed objects -----

    /// <summary>Names the play layers and switches off the contacts no rule reacts to (within each side).</summary>
    public static void ConfigurePhysics(Scene scene)
    {
        GameLayers.Register();
        scene.Physics.SetLayerCollision(GameLayers.Characters, GameLayers.Characters, false);
        scene.Physics.SetLayerCollision(GameLayers.Player, GameLayers.Player, false);
    }
}
