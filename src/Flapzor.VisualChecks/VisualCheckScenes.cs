using Flapzor.Engine;
using Flapzor.Foundation;

namespace Flapzor.VisualChecks;

/// <summary>
/// What the host hands a visual-check scene: the seed and language of the command line, the data
/// folder's store, the devices, a way to make a new scene that holds the host's services, and where
/// a scene built on the game reports its game so that the run summary can read it.
/// </summary>
public sealed record VisualCheckHost(
    int Seed,
    string? Language,
    PreferenceStore Preferences,
    IClock Clock,
    IAudioDevice Audio,
    IHaptics Haptics,
    Func<string, Scene> CreateScene,
    Action<GameContext> ReportGame);

/// <summary>
/// The scenes of this project, each under the name the command line uses (<c>--scene NAME</c>):
/// the engine's showcase, the staged fights and the character screens. The host passes its registry's add call to
/// <see cref="RegisterAll"/>.
/// </summary>
public static class VisualCheckScenes
{
    public const string Showcase = "showcase";

    public static void RegisterAll(Action<string, Func<VisualCheckHost, Scene>> register)
    {
        register(Showcase, ShowcaseScene.Build);
        FightScenes.RegisterAll(register);
        CharacterScenes.RegisterAll(register);
    }
}
