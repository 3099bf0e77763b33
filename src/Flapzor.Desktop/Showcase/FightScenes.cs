using Flapzor.Desktop.Host;
using Flapzor.Engine;
using Flapzor.Content;
using Flapzor.Foundation;

namespace Flapzor.Desktop.Showcase;

/// <summary>
/// The staged fights for looking at the combat content: <c>--scene fight</c>, <c>fight-frozen</c> and
/// <c>fight-shielded</c> (see <see cref="FightShowcase"/>). The game scene is built straight away,
/// without the loading scene, with the host's store, clock, devices and options.
/// </summary>
public static class FightScenes
{
    public static void Register()
    {
        SceneRegistry.Register("fight", h => Build(h, FightShowcase.Shot.Fight));
        SceneRegistry.Register("fight-frozen", h => Build(h, FightShowcase.Shot.Frozen));
        SceneRegistry.Register("fight-shielded", h => Build(h, FightShowcase.Shot.Shielded));
    }

    private static Scene Build(HostContext host, FightShowcase.Shot shot)
    {
        var o = host.Options;
        var options = new GameOptions { Seed = o.Seed, Invincible = true, LanguageCode = o.Language };
        var game = new GameContext(host.Preferences, host.Clock, host.Audio, host.Haptics, options);
        var scene = FightShowcase.Build(game, shot);
        host.Summary.Collecting += summary => GameSceneEntry.CopyStats(game.Stats, summary);
        return scene;
    }
}
