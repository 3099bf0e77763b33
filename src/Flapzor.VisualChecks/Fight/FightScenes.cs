using Flapzor.Engine;
using Flapzor.Foundation;

namespace Flapzor.VisualChecks;

/// <summary>
/// The staged fights for looking at the combat content: <c>--scene fight</c>, <c>fight-frozen</c> and
/// <c>fight-shielded</c> (see <see cref="FightShowcase"/>). The game scene is built straight away,
/// without the loading scene, with the host's store, clock, devices and options.
/// </summary>
public static class FightScenes
{
    public static void RegisterAll(Action<string, Func<VisualCheckHost, Scene>> register)
    {
        register("fight", h => Build(h, FightShowcase.Shot.Fight));
        register("fight-frozen", h => Build(h, FightShowcase.Shot.Frozen));
        register("fight-shielded", h => Build(h, FightShowcase.Shot.Shielded));
    }

    private static Scene Build(VisualCheckHost host, FightShowcase.Shot shot)
    {
        var options = new GameOptions { Seed = host.Seed, Invincible = true, LanguageCode = host.Language };
        var game = new GameContext(host.Preferences, host.Clock, host.Audio, host.Haptics, options);
        var scene = FightShowcase.Build(game, shot);
        host.ReportGame(game);
        return scene;
    }
}
