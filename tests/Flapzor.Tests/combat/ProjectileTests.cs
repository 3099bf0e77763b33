/*
 * Checks what uses a projectile up, what damage it deals and when it hangs still, by placing it in
 * a running game and stepping frames. Each test starts a combat harness, picks bullet or missile
 * templates from the scene's weapons, and sets pooled projectiles down with chosen side, speed and
 * damage. A tagged trigger volume, a spawned enemy or the player then stands in their way. After a
 * few steps the tests read whether the projectile is still active, since a used-up one is switched
 * off and goes back to its pool, or they read health, effects and sounds.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Pickups;

namespace Flapzor.Tests.Combat;

public class ProjectileTests
{
    /// <summary>Templates of the player's bullet, the enemies' bullet and the player's missile, taken from the scene's weapons.</summary>
    private static (GameObject player, GameObject enemy, GameObject missile) Templates(GameHarness h)
    {
        // The player's gun is taken from the live aircraft, the enemies' from the first enemy
        // template. Inactive children are included in that second search, because the lookup skips
        // them by default.
        var player = h.PlayerWeapons<MachineGun>()[0].bulletTemplate!;
        var enemy = h.Game.enemyTemplates[0].GetComponent<Enemy>()!.weaponsContainer!.GetComponentInChildren<MachineGun>(includeInactive: true)!.bulletTemplate!;
        // The launcher is looked for across the player templates, so the result does not depend on
        // which aircraft the harness started with. The first one found wins; if no template has
        // one, the return line throws.
        MissileLauncher? launcher = null;
        foreach (var t in h.Game.playerTemplates)
        {
            launcher = t.GetComponentInChildren<MissileLauncher>(includeInactive: true);
            if (launcher is not null)
                break;
        }
        return (player, enemy, launcher!.bulletTemplate!);
    }

    /// <summary>A projectile from its pool, standing still at <paramref name="at"/> for the given side.</summary>
    private static Bullet Fire(GameHarness h, GameObject template, Vector3 at, bool isPlayer, float speed = 0f, float yaw = 0f)
    {
        // Scene.Current is static, so it must point at this harness's scene before the pool hands
        // out or creates an object.
        Scene.Current = h.Scene;
        // Yaw is in degrees: 0 heads along +Z, 180 along -Z, as the shield test uses to shoot back
        // at the player.
        var go = PoolManager.GetPool(template)!.Get(at, VMath.Euler(0f, yaw, 0f))!;
        go.transform.SetParent(h.Game.mapContainer, true);
        var b = go.GetComponent<Bullet>()!;
        // Side, speed and damage are set by hand after the pool's Get, so nothing is left over
        // from an earlier use. The damage of 7 is the number the health assertions subtract.
        b.isPlayer = isPlayer;
        b.actualSpeed = speed;
        b.actualDamage = 7f;
        MiscUtil.SetLayer(go, isPlayer ? GameLayers.Player : GameLayers.Characters);
        return b;
    }

    /// <summary>A bare volume with a tag, on the layer that meets the projectile's side.</summary>
    private static GameObject Volume(GameHarness h, string tag, Vector3 at, bool meetsPlayerSide)
    {
        Scene.Current = h.Scene;
        var go = new GameObject("Other_" + tag) { tag = tag };
        // The layer is the one opposite to the projectile's, so that the two can touch at all. A
        // bullet that survives then shows the rule for the tag, not a contact that could not
        // happen.
        go.Layer = meetsPlayerSide ? GameLayers.Characters : GameLayers.Player;
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.isTrigger = true;
        c.radius = 0.5f;
        return go;
    }

    /// <summary>
    /// Five units from the player (4 across, 3 back), clear of the aircraft yet still on screen,
    /// which bullets need in order to hit enemies.
    /// </summary>
    private static Vector3 Spot(GameHarness h) => h.Player.transform.position + new Vector3(4f, 0f, -3f);

    /// <summary>
    /// Columns: the bullet's side, the other's tag, the other's side, and whether the bullet is
    /// used up. The third column counts only for lasers: an enemy beam stops a player's bullet,
    /// while the player's own beam lets it pass.
    /// </summary>
    [Theory]
    [InlineData(false, Tags.Player, false, true)]
    [InlineData(true, Tags.Player, false, false)]
    [InlineData(true, Tags.Enemy, false, true)]
    [InlineData(false, Tags.Enemy, false, false)]
    [InlineData(true, Tags.Boss, false, true)]
    [InlineData(true, Tags.Coin, false, false)]
    [InlineData(true, Tags.PowerupBox, false, false)]
    [InlineData(false, Tags.Shield, false, true)]
    [InlineData(true, Tags.Shield, false, false)]
    [InlineData(false, Tags.FireBoost, false, true)]
    [InlineData(true, "Untagged", false, false)]
    [InlineData(true, Tags.Laser, false, true)]
    [InlineData(true, Tags.Laser, true, false)]
    [InlineData(false, Tags.Laser, true, true)]
    public void Bullet_contact_rules(bool bulletIsPlayer, string tag, bool otherIsPlayer, bool usedUp)
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (pb, eb, _) = Templates(h);
        var at = Spot(h);
        var bullet = Fire(h, bulletIsPlayer ? pb : eb, at, bulletIsPlayer);
        var other = Volume(h, tag, at, bulletIsPlayer);
        // Only a laser volume carries a component that tells its side. It is set before the first
        // step, so the contact already sees the right owner.
        if (tag == Tags.Laser)
            other.AddComponent<LaserBeam>().isPlayer = otherIsPlayer;
        h.Step(2);
        Assert.Equal(!usedUp, bullet.gameObject.ActiveSelf);
    }

    /// <summary>
    /// The first row puts a player's missile on a player's bullet, and both stay. The other two
    /// rows are opposing bullets fired in either order, so the outcome must not depend on which
    /// came first.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Opposing_projectiles_use_each_other_up(bool firstIsPlayer, bool secondIsPlayer, bool thisMissile)
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (pb, eb, missile) = Templates(h);
        var at = Spot(h);
        var a = Fire(h, thisMissile ? missile : (firstIsPlayer ? pb : eb), at, firstIsPlayer);
        var b = Fire(h, secondIsPlayer ? pb : eb, at, secondIsPlayer);
        h.Step(2);
        bool opposed = firstIsPlayer != secondIsPlayer;
        Assert.Equal(!opposed, a.gameObject.ActiveSelf);
        Assert.Equal(!opposed, b.gameObject.ActiveSelf);
    }

    /// <summary>Two opposing bullets meeting both go, each with its impact effect.</summary>
    [Fact]
    public void Opposing_bullets_both_burst()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (pb, eb, _) = Templates(h);
        var at = Spot(h);
        // Counted before the shots, so the rise of two stands for one effect from each bullet.
        int effectsBefore = h.MapChildren<PooledEffect>().Count;
        var a = Fire(h, pb, at, true);
        var b = Fire(h, eb, at, false);
        h.Step(2);
        Assert.False(a.gameObject.ActiveSelf);
        Assert.False(b.gameObject.ActiveSelf);
        Assert.True(h.MapChildren<PooledEffect>().Count >= effectsBefore + 2);
        Assert.Contains(SoundLibraryNames.Hit, h.Sounds); // the player's bullet plays its hit sound
    }

    /// <summary>A missile is used up on a box; a bullet flies on through it.</summary>
    [Fact]
    public void Missile_is_used_up_on_boxes_and_needs_no_screen()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (_, _, missile) = Templates(h);
        var at = Spot(h);
        var m = Fire(h, missile, at, true);
        Volume(h, Tags.PowerupBox, at, true);
        h.Step(2);
        Assert.False(m.gameObject.ActiveSelf);

        // Off screen a missile still meets enemies; a bullet does not.
        var far = h.Player.transform.position + Vector3.Normalize(VMath.Flat(h.Game.mainCamera!.transform.right)) * 15f;
        // The point lies 15 units along the camera's right, flattened onto the ground plane, which
        // is past the edge of the screen. Missile and bullet share a side, so they cannot use each
        // other up there.
        var m2 = Fire(h, missile, far, true);
        var (pb, _, _) = Templates(h);
        var b2 = Fire(h, pb, far + new Vector3(0f, 0f, 0.01f), true);
        Volume(h, Tags.Enemy, far, true);
        h.Step(2);
        Assert.False(m2.gameObject.ActiveSelf);
        Assert.True(b2.gameObject.ActiveSelf);
    }

    /// <summary>Leaving the arena: back to the pool with no effect and no sound.</summary>
    [Fact]
    public void Bullet_leaving_the_boundary_goes_quietly()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (pb, _, _) = Templates(h);
        var g = h.Game;
        var centre = g.boundary!.transform.position;
        // Starts 1 unit inside the edge at 20 units a second. Two frames at 60 a second cover
        // about 0.67, so it is still inside; the next 0.3 s add 6 units and carry it out.
        var b = Fire(h, pb, centre + new Vector3(0f, 0f, g.boundaryRadius - 1f), true, speed: 20f);
        h.Step(2);
        Assert.True(b.gameObject.ActiveSelf);
        int sparks = h.MapChildren<PooledEffect>().Count;
        h.StepSeconds(0.3f);
        Assert.False(b.gameObject.ActiveSelf, $"bullet at {b.transform.position}, boundary at {g.boundary.transform.position} r {g.boundaryRadius} tag {g.boundary.tag}");
        Assert.Equal(sparks, h.MapChildren<PooledEffect>().Count);
        Assert.DoesNotContain(SoundLibraryNames.Hit, h.Sounds);
    }

    /// <summary>
    /// A bullet used up and handed out again in the same frame gets its old contacts' end a frame
    /// late; the stale boundary exit does not send the fresh bullet back.
    /// </summary>
    [Fact]
    public void Reused_bullet_ignores_a_stale_boundary_exit()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (pb, _, _) = Templates(h);
        var b = Fire(h, pb, Spot(h), true);
        // These steps let the bullet register its contact with the boundary; without them there
        // would be no old contact to end.
        h.Step(2);
        b.DestroyWithFx(false);
        var again = Fire(h, pb, Spot(h) + new Vector3(1f, 0f, 0f), true);
        // The test rests on the pool returning the same instance; with a different one the stale
        // exit would never reach the bullet being watched.
        Assert.Same(b, again);
        h.Step(3);
        Assert.True(again.gameObject.ActiveSelf);
    }

    /// <summary>Paused, every bullet hangs; frozen, only the enemies' do. Bullets settle onto the flying plane.</summary>
    [Fact]
    public void Bullets_hang_while_paused_and_enemy_bullets_while_frozen()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (pb, eb, _) = Templates(h);
        var g = h.Game;
        var mine = Fire(h, pb, Spot(h) + new Vector3(0f, 0.5f, 0f), true, speed: 3f);
        // Eight units to the left of the other bullet, so that the two opposing shots never meet.
        var theirs = Fire(h, eb, Spot(h) + new Vector3(-8f, 0f, 0f), false, speed: 3f);
        g.isPaused = true;
        var p1 = mine.transform.position;
        var p2 = theirs.transform.position;
        h.Step(10);
        Assert.Equal(p1, mine.transform.position);
        Assert.Equal(p2, theirs.transform.position);
        g.isPaused = false;
        // The freeze of 5 s outlasts the 30 frames stepped. In that half second the player's
        // bullet flies 3 × 0.5 = 1.5 units, hence the bound of 1.4, while the enemy's must still
        // be where it was before the pause.
        g.FreezeEnemies(5f);
        h.Step(30);
        Assert.Equal(p2, theirs.transform.position);
        Assert.True(mine.transform.position.Z > p1.Z + 1.4f);
        Assert.Equal(0f, mine.transform.position.Y, 3); // 0.5 above the plane, settled within the half second
    }

    /// <summary>The player takes an enemy bullet's damage; an enemy takes a player bullet's only on screen.</summary>
    [Fact]
    public void Damage_is_dealt_by_what_is_hit()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (pb, eb, _) = Templates(h);
        var p = h.Player;
        float hp = p.healthComponent!.Health();
        Fire(h, eb, p.transform.position, false);
        h.Step(2);
        Assert.Equal(hp - 7f, p.healthComponent.Health(), 3);

        var onScreen = h.SpawnEnemy(0, Spot(h));
        float ehp = onScreen.healthComponent!.Health();
        Fire(h, pb, onScreen.transform.position, true);
        h.Step(2);
        Assert.Equal(ehp - 7f, onScreen.healthComponent.Health(), 3);

        // The same shot at an enemy off screen to the right must leave it at its initial health.
        var far = h.Player.transform.position + Vector3.Normalize(VMath.Flat(h.Game.mainCamera!.transform.right)) * 15f;
        var offScreen = h.SpawnEnemy(0, far);
        Fire(h, pb, far, true);
        h.Step(2);
        Assert.Equal(offScreen.healthComponent!.initialHealth, offScreen.healthComponent.Health());
    }

    /// <summary>An enemy bullet is stopped by the player's shield and never reaches the player.</summary>
    [Fact]
    public void Shield_stops_enemy_bullets()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var (_, eb, _) = Templates(h);
        var p = h.Player;
        h.PickupTemplate<PowerupItemShield>();
        // Spawned 30 units away so that the player does not touch it; ConsumeBy then applies it
        // directly, and the steps after it let the shield come up before the health is read.
        var shieldItem = h.Spawn(h.PickupTemplate<PowerupItemShield>(), p.transform.position + new Vector3(0f, 0f, 30f));
        shieldItem.GetComponent<EdibleObject>()!.ConsumeBy(p);
        h.Step(2);
        float hp = p.healthComponent!.Health();
        // Fired from 6 units ahead, back toward the player at 6 units a second, it would arrive
        // within the second stepped if nothing stopped it.
        var b = Fire(h, eb, p.transform.position + new Vector3(0f, 0f, 6f), false, speed: 6f, yaw: 180f);
        h.StepSeconds(1f);
        Assert.False(b.gameObject.ActiveSelf);
        Assert.Equal(hp, p.healthComponent.Health());
    }
}

/// <summary>
/// Short names for the content library's sound constants, matched against the sounds the harness
/// recorded. They refer to the library instead of repeating its values, so a change there carries
/// over at the next build.
/// </summary>
internal static class SoundLibraryNames
{
    public const string Hit = Flapzor.Content.SoundLibrary.Hit;
    public const string GunShot = Flapzor.Content.SoundLibrary.GunShot;
}
