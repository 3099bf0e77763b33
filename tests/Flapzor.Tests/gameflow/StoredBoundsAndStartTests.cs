/*
 * Starts games through the test harness and checks what they make of stored preferences and of
 * repeated start requests. The preference tests fill a store by hand, hand it to the harness
 * before Started(), and then compare the game's fields, the store and the captured log. The
 * capture opens before the harness, so lines written during start-up are recorded too. The boss
 * test steps the harness clock through the alarm and past it.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Tests.GameFlow;

/// <summary>What a damaged or edited preference file, or a too eager player, cannot do to a game.</summary>
public class StoredBoundsAndStartTests
{
    [Fact]
    public void Stored_coins_missions_and_plays_outside_their_range_are_clamped_with_one_line_each()
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyNumCoins, -50);
        store.SetInt(Constants.PrefKeyBestLevel, 100000);
        store.SetInt(Constants.PrefKeyAllTimePlayCount, -3);
        using var log = Log.Capture();
        using var h = Harness.Game().Store(store).Started();
        var gm = h.Game;

        Assert.Equal((0, MissionRange.MaxMissionIndex, 0), (gm.numCoins, gm.bestLevel, gm.allTimeReplayCount));
        // The game opens at the best mission, so the clamp has to come before currentLevel is
        // taken from it.
        Assert.Equal(MissionRange.MaxMissionIndex, gm.currentLevel);
        // The clamped value is also written back: the store no longer holds 100000.
        Assert.Equal(MissionRange.MaxMissionIndex, store.GetInt(Constants.PrefKeyBestLevel));
        foreach (var key in new[] { Constants.PrefKeyNumCoins, Constants.PrefKeyBestLevel, Constants.PrefKeyAllTimePlayCount })
            Assert.Single(log.Lines, l => l.Contains("Stored " + key + " "));
    }

    [Fact]
    public void Stored_values_in_range_are_read_as_they_are()
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyNumCoins, 1234);
        store.SetInt(Constants.PrefKeyBestLevel, 12);
        using var log = Log.Capture();
        using var h = Harness.Game().Store(store).Started();
        Assert.Equal((1234, 12), (h.Game.numCoins, h.Game.bestLevel));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Stored "));
    }

    [Fact]
    public void The_leaderboard_holds_every_playable_mission()
    {
        Assert.Equal(Flapzor.Platform.BackendLimits.MaxMissionIndex, MissionRange.MaxMissionIndex);
    }

    [Fact]
    public void A_boss_mission_starts_once_however_often_it_is_asked_during_the_alarm()
    {
        using var log = Log.Capture();
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.LoadLevel(6);
        Assert.True(gm.isBossLevel);
        // Five lengths of the alarm clip, or zero without a clip, so the waits below grow with the
        // sound.
        float alarm = 5f * (SoundManager.Instance.alamrBossSound?.Length ?? 0f);

        gm.StartGameWithBoss();
        h.StepSeconds(1f);
        gm.StartGameWithBoss(); // the autoplayer taps again while the alarm sounds
        gm.StartGame();
        h.StepSeconds(2f + alarm);
        Assert.Equal(GameState.PLAYING, gm.curState);
        var boss = Assert.Single(h.Scene.FindObjectsOfType<Boss>());
        boss.healthComponent!.SetHealth(boss.healthComponent.MaxHealth() * 0.5f);

        // A second wait of the same length gives a start left pending by the repeated requests
        // time to show itself.
        h.StepSeconds(2f + alarm);
        Assert.Same(boss, Assert.Single(h.Scene.FindObjectsOfType<Boss>()));
        // A second start would have spawned it afresh, at full health.
        Assert.True(boss.healthComponent.Health() <= boss.healthComponent.MaxHealth() * 0.5f);
        // Three requests were made above, yet one log line and one change to PLAYING may result.
        Assert.Single(log.Lines, l => l.EndsWith("Start Game"));
        Assert.Equal(1, h.Context.Stats.States.Count(s => s == "PLAYING"));
    }
}
