using Flapzor.Combat;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Pickups;

namespace Flapzor.Tests.GameFlow;

public class ItemSpawningTests
{
    private static int Boxes(GameHarness h) => h.MapChildren<BoxItem>().Count;

    /// <summary>The first box comes one period after the start, not at once; then one per period.</summary>
    [Fact]
    public void First_box_after_one_period_then_one_per_period()
    {
        using var h = Harness.Combat().Started();
        var g = h.Game;
        g.maxEnemiesOnScreen = 0;
        g.powerupSpawningRate = 2f;
        g.StartGame();
        h.Step();
        h.Silenced(); // the player's guns would break the boxes
        h.StepSeconds(1.9f);
        Assert.Equal(0, Boxes(h));
        h.StepSeconds(0.2f);
        Assert.Equal(1, Boxes(h));
        h.StepSeconds(2f);
        Assert.Equal(2, Boxes(h));
    }

    /// <summary>No box while paused or outside PLAYING; the routine keeps its beat.</summary>
    [Fact]
    public void No_box_while_paused()
    {
        using var h = Harness.Combat().Started();
        var g = h.Game;
        g.maxEnemiesOnScreen = 0;
        g.powerupSpawningRate = 1f;
        g.StartGame();
        g.isPaused = true;
        h.StepSeconds(2.5f);
        Assert.Equal(0, Boxes(h));
        g.isPaused = false;
        h.StepSeconds(1f);
        Assert.Equal(1, Boxes(h));
    }

    /// <summary>A new mission's routines replace the previous mission's, so boxes keep coming one per period.</summary>
    [Fact]
    public void A_new_mission_replaces_the_routines()
    {
        using var h = Harness.Combat().Started();
        var g = h.Game;
        g.maxEnemiesOnScreen = 0;
        g.powerupSpawningRate = 1f;
        g.StartGame();
        h.Step();
        h.Silenced();
        h.StepSeconds(0.5f);
        g.curState = GameState.READY;
        g.StartGame();
        h.StepSeconds(3.05f);
        Assert.Equal(3, Boxes(h));
    }

    /// <summary>A boss mission drops no boxes.</summary>
    [Fact]
    public void No_boxes_on_a_boss_mission()
    {
        using var h = Harness.Combat().Started();
        var g = h.Game;
        g.maxEnemiesOnScreen = 0;
        g.powerupSpawningRate = 1f;
        g.StartGame();
        g.isBossLevel = true;
        h.StepSeconds(2.5f);
        Assert.Equal(0, Boxes(h));
    }

    /// <summary>With a cap of 10 and 7 enemies around the player, one wave check spawns 3; at the cap it spawns none.</summary>
    [Fact]
    public void Wave_check_tops_up_to_the_cap()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.isFreezed = true;
        for (int i = 0; i < 7; i++)
            h.SpawnEnemy(0, h.Player.transform.position + VMath.DirFromYaw(i * 50f) * 8f);
        g.maxEnemiesOnScreen = 10;
        h.Step();
        Assert.Equal(7, g.CountEnemiesAroundPlayer());
        h.StepSeconds(1.05f);
        Assert.Equal(10, g.CountEnemiesAroundPlayer());
        h.StepSeconds(1f);
        Assert.Equal(10, g.CountEnemiesAroundPlayer());
    }

    /// <summary>A box at mission 20 has upgrade level 10 and the common growth exponent 1.2.</summary>
    [Fact]
    public void Box_strength_grows_with_the_common_exponent()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.currentLevel = 20;
        var box = g.SpawnPowerupBox()!;
        var health = box.GetComponent<HealthComp>()!;
        float b = health.initialHealth;
        Assert.Equal(b + b * 50f * MathF.Pow(10f / 30f, 1.2f), health.MaxHealth(), 2);
    }

    /// <summary>A wide gap (a limit of 524) fills ten enemies per wave check, not all at once.</summary>
    [Fact]
    public void Wave_check_brings_in_a_few_enemies_at_a_time()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.isFreezed = true;
        g.maxEnemiesOnScreen = 524;
        h.StepSeconds(1.05f);
        Assert.Equal(g.maxEnemiesSpawnedPerWave, g.CountEnemiesAroundPlayer());
        h.StepSeconds(2f);
        Assert.Equal(3 * g.maxEnemiesSpawnedPerWave, g.CountEnemiesAroundPlayer());
    }

    /// <summary>A 5 s freeze at t = 0 and another at t = 3 end together at t = 5 (the first scheduled end).</summary>
    [Fact]
    public void Overlapping_freezes_end_at_the_first_scheduled_end()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        float t0 = h.Now;
        g.FreezeEnemies(5f);
        h.StepSeconds(3f);
        Assert.True(g.isFreezed);
        g.FreezeEnemies(5f);
        while (h.Now < t0 + 4.95f)
            h.Step();
        Assert.True(g.isFreezed);
        h.StepSeconds(0.1f);
        Assert.False(g.isFreezed);
        Assert.False(g.IsInvoking(GameManager.TickTockCall));
    }

    /// <summary>The freeze clock ticks at once, then tock, tick... every 0.5 s, and stops with the freeze.</summary>
    [Fact]
    public void Freeze_clock_ticks_and_tocks()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.isTick = false;
        int start = h.Audio.OneShots.Count;
        g.FreezeEnemies(1.2f);
        h.StepSeconds(2f);
        var clocks = new List<string>();
        for (int i = start; i < h.Audio.OneShots.Count; i++)
        {
            var n = h.Audio.OneShots[i].ClipName;
            if (n == Flapzor.Content.SoundLibrary.Tick || n == Flapzor.Content.SoundLibrary.Tock)
                clocks.Add(n);
        }
        Assert.Equal(new[] { Flapzor.Content.SoundLibrary.Tick, Flapzor.Content.SoundLibrary.Tock, Flapzor.Content.SoundLibrary.Tick }, clocks);
    }

    /// <summary>While frozen, enemies hold still; the player's own weapons are not affected.</summary>
    [Fact]
    public void Frozen_enemies_hold_and_look_frozen()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        var e = h.SpawnEnemy(0, h.Player.transform.position + new Vector3(5f, 0f, 5f), flying: true);
        h.Step(10);
        g.FreezeEnemies(3f);
        h.Step();
        var at = e.transform.position;
        h.StepSeconds(1f);
        Assert.Equal(at, e.transform.position);
        Assert.True(e.GetComponent<FreezeLook>()!.iceShell!.ActiveSelf);
        // One that arrives during the freeze looks frozen at once, and both thaw together.
        var late = h.SpawnEnemy(1, h.Player.transform.position + new Vector3(-5f, 0f, 5f), flying: true);
        Assert.True(late.GetComponent<FreezeLook>()!.iceShell!.ActiveSelf);
        h.StepSeconds(2.2f);
        Assert.False(e.GetComponent<FreezeLook>()!.iceShell!.ActiveSelf);
        Assert.False(late.GetComponent<FreezeLook>()!.iceShell!.ActiveSelf);
        // Set directly, the freeze shows on every enemy by the end of the frame.
        g.isFreezed = true;
        h.Step();
        Assert.True(e.GetComponent<FreezeLook>()!.iceShell!.ActiveSelf && late.GetComponent<FreezeLook>()!.iceShell!.ActiveSelf);
    }

    /// <summary>RemoveAllPowerups ends a freeze and takes the attached power-ups off the player.</summary>
    [Fact]
    public void Remove_all_powerups()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        var p = h.Player;
        foreach (var t in new[] { h.PickupTemplate<PowerupItemShield>(), h.PickupTemplate<PowerupItemFireBoost>(), h.PickupTemplate<PowerupItemMagnet>() })
            h.Spawn(t, p.transform.position + new Vector3(0f, 0f, 40f)).GetComponent<EdibleObject>()!.ConsumeBy(p);
        g.FreezeEnemies(10f);
        h.Step();
        g.RemoveAllPowerups();
        h.Step();
        Assert.False(g.isFreezed);
        Assert.Null(p.GetComponentInChildren<BlinkAndDestroy>());
        Assert.Null(p.GetComponentInChildren<CoinMagnet>());
        Assert.False(EngineObject.IsAlive(p.fireBoost));
    }

    /// <summary>
    /// ClearMap: enemies and bosses back to their pools unscored, projectiles and coins back
    /// without effect, pick-ups and boxes destroyed; the player and its drones stay.
    /// </summary>
    [Fact]
    public void Clear_map_empties_the_arena_but_the_player()
    {
        using var h = Harness.Combat().Started();
        h.Playing();
        var g = h.Game;
        var p = h.Player;
        h.Spawn(h.PickupTemplate<DroneItem>(), p.transform.position + new Vector3(0f, 0f, 40f)).GetComponent<EdibleObject>()!.ConsumeBy(p);
        var e = h.SpawnEnemy(0, p.transform.position + new Vector3(4f, 0f, 4f));
        var boss = h.SpawnEnemy(0, p.transform.position + new Vector3(-4f, 0f, 4f), boss: true);
        g.SpawnPowerupBox();
        h.Spawn(h.PickupTemplate<PowerupItemFreeze>(), p.transform.position + new Vector3(3f, 0f, -6f));
        h.StepSeconds(0.5f);
        e.DieWithFx(true, true); // leaves coins
        Assert.NotEmpty(h.MapChildren<Coin>());
        Assert.NotEmpty(h.MapChildren<Bullet>());
        int score = g.score, coins = g.numCoins, kills = g.currentLevelKillsCount;
        int sounds = h.Audio.OneShots.Count;
        g.ClearMap();
        var map = g.mapContainer!;
        for (int i = 0; i < map.ChildCount; i++)
            Assert.Equal(Tags.Player, map.GetChild(i).gameObject.tag);
        h.Step();
        Assert.False(boss.gameObject.ActiveSelf);
        Assert.Empty(h.MapChildren<Coin>());
        Assert.Empty(h.MapChildren<BoxItem>());
        Assert.Empty(h.MapChildren<EdibleObject>());
        Assert.Equal(score, g.score);
        Assert.Equal(kills, g.currentLevelKillsCount);
        Assert.True(g.numCoins == coins);
        Assert.True(p.gameObject.ActiveInHierarchy && p.transform.Parent == g.mapContainer);
        Assert.NotEmpty(p.drones);
        Assert.True(p.drones[0].gameObject.ActiveInHierarchy);
        for (int i = sounds; i < h.Audio.OneShots.Count; i++)
            Assert.NotEqual(Flapzor.Content.SoundLibrary.Hit, h.Audio.OneShots[i].ClipName);
    }

    /// <summary>
    /// The end-of-mission sweep: every enemy and boss dies, scored or not as asked (with an
    /// explosion only on screen), projectiles go, and exactly one power-up box is removed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroy_all_enemies_and_score(bool scored)
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.isFreezed = true;
        g.nextLevelKillsCount = 1000;
        var p = h.Player.transform.position;
        var e1 = h.SpawnEnemy(0, p + new Vector3(4f, 0f, 4f));
        var e2 = h.SpawnEnemy(1, p + Vector3.Normalize(VMath.Flat(g.mainCamera!.transform.right)) * 15f);
        var boss = h.SpawnEnemy(0, p + new Vector3(-4f, 0f, 4f), boss: true);
        var b1 = g.SpawnPowerupBox()!;
        var b2 = g.SpawnPowerupBox()!;
        int score = g.score, kills = g.currentLevelKillsCount;
        g.DestroyAllEnemiesAndScore(scored);
        h.Step();
        Assert.False(e1.gameObject.ActiveSelf);
        Assert.False(e2.gameObject.ActiveSelf);
        Assert.False(boss.gameObject.ActiveSelf);
        int expected = e1.scoreValue + e2.scoreValue + boss.scoreValue;
        Assert.Equal(scored ? score + expected : score, g.score);
        Assert.Equal(scored ? kills + 3 : kills, g.currentLevelKillsCount);
        Assert.True(b1.IsDestroyed != b2.IsDestroyed, "one box goes");
        Assert.True(b2.IsDestroyed, "the last one found");
    }
}
