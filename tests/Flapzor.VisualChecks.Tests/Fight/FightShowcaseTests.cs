using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.VisualChecks;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Pickups;

namespace Flapzor.VisualChecks.Tests.Fight;

/// <summary>The staged fights behind the combat screenshots run headless and show what they promise.</summary>
public class FightShowcaseTests
{
    [Theory]
    [InlineData(FightShowcase.Shot.Fight)]
    [InlineData(FightShowcase.Shot.Frozen)]
    [InlineData(FightShowcase.Shot.Shielded)]
    public void Staged_fight(FightShowcase.Shot shot)
    {
        // Capture starts before the context and scene are built, so errors logged during setup
        // also fail the last assertion.
        using var log = Log.Capture();
        var ctx = new GameContext(new PreferenceStore(), new SettableClock(), new NullAudioDevice(), new NullHaptics(),
            new GameOptions { Seed = 2, Invincible = true });
        var scene = FightShowcase.Build(ctx, shot);
        try
        {
            var run = new HeadlessRunner(scene);
            run.StepSeconds(4f);
            Scene.Current = scene;
            var g = GameManager.Instance;
            Assert.Equal(GameState.PLAYING, g.curState);
            Assert.Equal(FightShowcase.Mission, g.currentLevel);
            Assert.Equal(FightShowcase.CharacterId, g.player!.playerId);
            Assert.NotEmpty(scene.FindObjectsOfType<EdibleObject>());
            // Comparing with the shot checks absence as well as presence: Frozen needs isFreezed
            // true and no BlinkAndDestroy under the player, while Fight needs neither.
            Assert.Equal(shot == FightShowcase.Shot.Frozen, g.isFreezed);
            Assert.Equal(shot == FightShowcase.Shot.Shielded, g.player.GetComponentInChildren<BlinkAndDestroy>() is not null);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // Runs even when an assertion throws, so one failed shot does not leave its scene
            // loaded for the next.
            scene.Unload();
        }
    }
}
