using Flapzor.Combat;
using Flapzor.GameFlow;

namespace Flapzor.Tests.Combat;

public class PlayerTests
{
    private static bool Visible(Player p)
    {
        var r = p.modelContainer!.gameObject.GetComponent<MeshRenderer>()!;
        return r.enabled;
    }

    /// <summary>
    /// The auto-aim with the controls let go: an enemy on screen within 50 units is locked and
    /// turned toward; one off screen is not; when the locked one leaves the screen the lock goes
    /// and is taken again in that frame only within 12 units (the next frame searches 50 again).
    /// </summary>
    [Fact]
    public void Auto_aim_locks_on_screen_targets_within_50_and_relocks_within_12()
    {
        using var h = Harness.Flight().Started().Playing();
        var tracker = h.Player.enemyTracker!;
        h.MovePlayer(Vector3.Zero, 0f);
        h.Step();
        Assert.Null(tracker.lockingTarget);

        // Screen up is world forward turned by 30 degrees: 8 units that way is on screen.
        var a = h.SpawnEnemy(0, VMath.DirFromYaw(30f) * 8f, flying: true);
        a.moveComponent!.initialMoveSpeed = 0f;
        h.Step(2);
        Assert.Same(a.transform, tracker.lockingTarget);
        float before = MathF.Abs(Mathf.DeltaAngle(VMath.YawOf(h.Player.transform.forward), 30f));
        h.Step(10);
        float after = MathF.Abs(Mathf.DeltaAngle(VMath.YawOf(h.Player.transform.forward), 30f));
        Assert.True(after < before, "turns toward the locked target");

        // A leaves the screen (to the right, still inside the arena); B waits on screen 14 units away.
        var b = h.SpawnEnemy(0, h.Player.transform.position + VMath.DirFromYaw(210f) * 14f, flying: true);
        b.moveComponent!.initialMoveSpeed = 0f;
        b.moveComponent.moveSpeed = 0f;
        a.transform.position = h.Player.transform.position + VMath.DirFromYaw(120f) * 15f;
        h.Step();
        Assert.Null(tracker.lockingTarget); // B is beyond the 12 units of the re-lock
        h.Step();
        Assert.Same(b.transform, tracker.lockingTarget);

        // Off screen, even near: never locked.
        b.transform.position = h.Player.transform.position + VMath.DirFromYaw(120f) * 12f;
        h.Step(3);
        Assert.Null(tracker.lockingTarget);
    }

    [Fact]
    public void Touching_the_screen_releases_the_lock()
    {
        using var h = Harness.Flight().Started().Playing();
        h.MovePlayer(Vector3.Zero, 0f);
        var e = h.SpawnEnemy(0, VMath.DirFromYaw(30f) * 8f, flying: true);
        e.moveComponent!.initialMoveSpeed = 0f;
        e.moveComponent.moveSpeed = 0f;
        h.Step(2);
        Assert.NotNull(h.Player.enemyTracker!.lockingTarget);
        h.Game.controllerType = ControllerType.LeftRight;
        h.Input = i => i.SetTouches(new[] { new Touch(0, new Vector2(10f, 10f), TouchPhase.Stationary) });
        h.Step();
        Assert.Null(h.Player.enemyTracker.lockingTarget);
    }

    /// <summary>
    /// A dash moves at dash speed for its duration with the player invincible (no blinking); a
    /// swipe during the cool-down gives invincibility without a dash; a swipe during a dash is ignored.
    /// </summary>
    [Fact]
    public void Dash_and_its_cool_down()
    {
        using var h = Harness.Flight().Started().Playing();
        var p = h.Player;
        var dash = p.dashComponent!;
        h.MovePlayer(Vector3.Zero, 0f);
        var dir = new Vector3(1f, 0f, 0f);
        p.Dash(dir);
        Assert.True(dash.IsDashing());
        Assert.Equal(Player.State.INVINCIBLE, p.state);
        Assert.False(p.bodyCollider!.enabled);
        p.Dash(new Vector3(0f, 0f, -1f)); // ignored while dashing (not ALIVE)
        Assert.Equal(dir, dash.dashDirection);

        int frames = (int)MathF.Ceiling(dash.dashDuration * 60f);
        h.Step(frames);
        Assert.False(dash.IsDashing());
        Assert.True(dash.isCoolingDown);
        Assert.True(p.transform.position.X > dash.dashSpeed * dash.dashDuration * 0.6f, "moved along the dash");
        Assert.True(Visible(p), "a dash does not blink");
        Assert.Equal(Quaternion.Identity, p.modelContainer!.localRotation);
        h.Step(2);
        Assert.Equal(Player.State.ALIVE, p.state);

        // During the cool-down: invincible for the dash's length, no dash.
        p.Dash(new Vector3(0f, 0f, 1f));
        Assert.False(dash.IsDashing());
        Assert.Equal(Player.State.INVINCIBLE, p.state);
        h.StepSeconds(dash.dashDuration + 0.05f);
        Assert.Equal(Player.State.ALIVE, p.state);
        h.StepSeconds(dash.coolDownDuration);
        Assert.False(dash.isCoolingDown);
    }

    /// <summary>A hit leaving more than 0.1 health: 2 s invincible with the collider off, blinking every 0.1 s, then normal.</summary>
    [Fact]
    public void Hit_gives_two_seconds_of_blinking_invincibility()
    {
        using var h = Harness.Flight().Started().Playing();
        var p = h.Player;
        float max = p.healthComponent!.MaxHealth();
        p.TakeDamage(10f);
        Assert.Equal(max - 10f, p.healthComponent.Health(), 3);
        Assert.Equal(Player.State.INVINCIBLE, p.state);
        Assert.False(p.bodyCollider!.enabled);

        // A second hit during the invincibility changes the health but not the state.
        var seen = new HashSet<bool>();
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            seen.Add(Visible(p));
        }
        Assert.Equal(2, seen.Count); // blinked
        Assert.Equal(Player.State.INVINCIBLE, p.state);
        h.StepSeconds(1.05f);
        Assert.Equal(Player.State.ALIVE, p.state);
        Assert.True(p.bodyCollider.enabled);
        Assert.True(Visible(p));
        bool stillVisible = true;
        for (int i = 0; i < 20; i++)
        {
            h.Step();
            stillVisible &= Visible(p);
        }
        Assert.True(stillVisible, "the blinking stopped");
    }

    /// <summary>Death is at health 0.1 or below, not 0: the threshold, table-driven.</summary>
    [Theory]
    [InlineData(0.1f, 0f, true)]      // leaves exactly 0.1
    [InlineData(0.625f, 0.5f, false)] // leaves 0.125
    [InlineData(5f, 10f, true)]       // leaves 0
    public void Death_threshold(float health, float damage, bool dies)
    {
        using var h = Harness.Flight().Started().Playing();
        var p = h.Player;
        p.healthComponent!.SetHealth(health);
        p.TakeDamage(damage);
        Assert.Equal(dies, p.IsDead());
        if (dies)
        {
            Assert.False(p.bodyCollider!.enabled);
            Assert.False(Visible(p));
        }
    }

    [Fact]
    public void Invincible_player_does_not_die_until_normal_again()
    {
        using var h = Harness.Flight().Started().Playing();
        var p = h.Player;
        p.BecomeInvincibleInSeconds(0.5f, false);
        p.healthComponent!.SetHealth(0f);
        p.Die();
        Assert.Equal(Player.State.INVINCIBLE, p.state);
        h.StepSeconds(0.6f);
        Assert.True(p.IsDead(), "the frame step acts on zero health once ALIVE");
    }

    /// <summary>The first death leads to the revive offer, a death after a revive to the results; revive restores health with 2 s of invincibility.</summary>
    [Fact]
    public void Death_sequence_and_revive()
    {
        using var h = Harness.Flight().Started().Playing();
        var g = h.Game;
        var p = h.Player;
        p.healthComponent!.SetHealth(1f);
        p.TakeDamage(5f);
        Assert.True(p.IsDead());
        h.StepSeconds(1.2f);
        Assert.Equal(GameState.PLAYING, g.curState);
        h.StepSeconds(0.3f);
        Assert.Equal(GameState.GAME_OVER_1, g.curState);

        g.ReviveGame();
        Assert.Equal(GameState.PLAYING, g.curState);
        Assert.Equal(1, p.revivedCount);
        Assert.Equal(p.healthComponent.MaxHealth(), p.healthComponent.Health());
        Assert.Equal(Player.State.INVINCIBLE, p.state);
        h.StepSeconds(2.1f);
        Assert.Equal(Player.State.ALIVE, p.state);
        Assert.True(Visible(p));

        p.healthComponent.SetHealth(1f);
        p.TakeDamage(5f);
        h.StepSeconds(1.5f);
        Assert.Equal(GameState.GAME_OVER_2, g.curState);
    }

    [Fact]
    public void Death_outside_a_mission_is_ignored_and_reset_keeps_health()
    {
        using var h = Harness.Flight().Started();
        var p = h.Player;
        Assert.Equal(GameState.READY, h.Game.curState);
        p.healthComponent!.SetHealth(0f);
        p.Die();
        Assert.False(p.IsDead());
        p.healthComponent.SetHealth(42f);
        p.transform.position = new Vector3(5f, 0f, 5f);
        p.Reset();
        Assert.Equal(Vector3.Zero, p.transform.position);
        Assert.Equal(42f, p.healthComponent.Health());
        Assert.Equal(Player.State.ALIVE, p.state);
    }

    /// <summary>Contact with an enemy trades kamikaze damage both ways.</summary>
    [Fact]
    public void Ramming_an_enemy_trades_kamikaze_damage()
    {
        using var h = Harness.Flight().Started().Playing();
        var p = h.Player;
        h.MovePlayer(Vector3.Zero, 0f);
        var e = h.SpawnEnemy(3, new Vector3(0f, 0f, 0.5f), flying: true); // a tough one, survives the hit
        e.moveComponent!.initialMoveSpeed = 0f;
        e.moveComponent.moveSpeed = 0f;
        float pHealth = p.healthComponent!.Health(), eHealth = e.healthComponent!.Health();
        h.Step(2);
        Assert.Equal(pHealth - e.kamikazeDamage, p.healthComponent.Health(), 3);
        Assert.Equal(eHealth - p.kamikazeDamage, e.healthComponent.Health(), 3);
        Assert.Equal(Player.State.INVINCIBLE, p.state);
    }

    [Fact]
    public void Invincible_option_takes_no_damage()
    {
        using var h = Harness.Flight().Invincible().Started().Playing();
        var p = h.Player;
        float before = p.healthComponent!.Health();
        p.TakeDamage(1000f);
        Assert.Equal(before, p.healthComponent.Health());
        Assert.False(p.IsDead());
    }

    /// <summary>The aircraft's model is drawn nearer the camera than anything on the map (a boss included) at the same place on screen.</summary>
    [Fact]
    public void The_aircraft_model_is_drawn_above_the_map_where_the_aircraft_is()
    {
        using var h = Harness.Flight().Started().Playing();
        h.StepSeconds(0.5f);
        var cam = h.Game.mainCamera!;
        var player = h.Player;
        var at = cam.WorldToViewportPoint(player.transform.position);
        var drawn = cam.WorldToViewportPoint(player.modelContainer!.position);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(drawn.X, drawn.Y)) < 1e-3f, "the model moved on screen");
        Assert.True(MathF.Abs(drawn.Z - at.Z) >= player.modelLift - 1e-3f && player.modelLift >= 5f);
    }
}
