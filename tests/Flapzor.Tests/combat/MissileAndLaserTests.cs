using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Tests.Combat;

public class MissileAndLaserTests
{
    private static Missile Launch(GameHarness h, Vector3 at, float yaw, bool isPlayer = true)
    {
        Scene.Current = h.Scene;
        MissileLauncher? launcher = null;
        foreach (var t in h.Game.playerTemplates)
            launcher ??= t.GetComponentInChildren<MissileLauncher>(includeInactive: true);
        var go = PoolManager.GetPool(launcher!.bulletTemplate!)!.Get(at, VMath.Euler(0f, yaw, 0f))!;
        go.transform.SetParent(h.Game.mapContainer, true);
        var m = go.GetComponent<Missile>()!;
        m.isPlayer = isPlayer;
        m.actualSpeed = 6f;
        m.actualDamage = 1f;
        MiscUtil.SetLayer(go, isPlayer ? GameLayers.Player : GameLayers.Characters);
        m.LockNearestTarget();
        return m;
    }

    private static Vector3 Ahead(GameHarness h, float d) => h.Player.transform.position + new Vector3(0f, 0f, d);

    /// <summary>The nearest on-screen target is locked once; the missile turns toward it a fixed step per frame.</summary>
    [Fact]
    public void Missile_locks_the_nearest_target_and_steers_toward_it()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        h.Game.isFreezed = true; // the targets hold still
        var near = h.SpawnEnemy(0, Ahead(h, 6f) + new Vector3(5f, 0f, 0f));
        h.SpawnEnemy(0, Ahead(h, 6f) + new Vector3(-7f, 0f, 0f));
        var m = Launch(h, Ahead(h, 0f), 0f);
        Assert.Same(near.transform, m.targetTracker!.lockingTarget);
        float yaw0 = VMath.YawOf(m.transform.forward);
        h.Step();
        float yaw1 = VMath.YawOf(m.transform.forward);
        Assert.Equal(m.turnSpeed, Mathf.DeltaAngle(yaw0, yaw1), 2);
        h.StepSeconds(3f);
        Assert.False(m.gameObject.ActiveSelf, "it reached its target");
    }

    /// <summary>No target in reach on screen: straight on for 5 s, then it bursts.</summary>
    [Fact]
    public void Missile_without_a_target_flies_straight_and_bursts_after_five_seconds()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var m = Launch(h, Ahead(h, 0f), 90f);
        Assert.False(m.targetTracker!.IsLockingTarget());
        m.actualSpeed = 0.5f;
        var start = m.transform.position;
        h.StepSeconds(4.9f);
        Assert.True(m.gameObject.ActiveSelf);
        var d = m.transform.position - start;
        Assert.True(MathF.Abs(d.Z) < 1e-3f && d.X > 2f, "straight along its heading");
        int effects = h.MapChildren<PooledEffect>().Count;
        h.StepSeconds(0.2f);
        Assert.False(m.gameObject.ActiveSelf);
        Assert.True(h.MapChildren<PooledEffect>().Count > effects, "on screen it bursts with its effect");
        Assert.Equal(m.autoExplodeDuration, m.autoExplodeTimeLeft);
    }

    /// <summary>A missile whose target dies flies straight on and does not pick another one.</summary>
    [Fact]
    public void Missile_whose_target_dies_flies_straight_on()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        h.Game.isFreezed = true;
        var target = h.SpawnEnemy(0, Ahead(h, 8f) + new Vector3(6f, 0f, 0f));
        var other = h.SpawnEnemy(0, Ahead(h, 8f) + new Vector3(-6f, 0f, 0f));
        var m = Launch(h, Ahead(h, 0f), 0f);
        Assert.Same(target.transform, m.targetTracker!.lockingTarget);
        h.Step(3);
        target.DieWithFx(false, false);
        float yaw = VMath.YawOf(m.transform.forward);
        h.Step(20);
        Assert.Equal(yaw, VMath.YawOf(m.transform.forward), 3);
        Assert.False(m.targetTracker.IsLockingTarget());
        Assert.True(other.gameObject.ActiveSelf);
    }

    /// <summary>The missile's timer runs while paused; its flight does not.</summary>
    [Fact]
    public void Missile_timer_runs_while_paused()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var m = Launch(h, Ahead(h, 0f), 0f);
        h.Game.isPaused = true;
        var at = m.transform.position;
        h.StepSeconds(5.1f);
        Assert.False(m.gameObject.ActiveSelf);
        Assert.Equal(at, m.transform.position);
    }

    /// <summary>Missile power: b + b × 50 × (upgradeIndex / 30) ^ missileDamageRate.</summary>
    [Fact]
    public void Launcher_sets_damage_side_and_lock()
    {
        using var h = Harness.Combat().Pilot("kite").Started();
        h.Playing();
        var launcher = h.PlayerWeapons<MissileLauncher>()[0];
        var upgrade = h.Player.upgradeComponent!;
        upgrade.upgradeIndex = 12;
        float b = launcher.weaponDamage + launcher.TemplateBullet!.selfDamage;
        Assert.Equal(b + b * 50f * MathF.Pow(12f / 30f, upgrade.missileDamageRate), launcher.GetMissilePower(), 3);
        h.Game.isFreezed = true;
        var e = h.SpawnEnemy(0, Ahead(h, 7f));
        var before = new HashSet<Missile>(h.MapChildren<Missile>());
        launcher.Fire();
        var fired = h.MapChildren<Missile>().Find(x => !before.Contains(x))!;
        Assert.True(fired.isPlayer);
        Assert.Equal(GameLayers.Player, fired.gameObject.Layer);
        Assert.Equal(launcher.GetMissilePower(), fired.actualDamage, 3);
        Assert.Same(e.transform, fired.targetTracker!.lockingTarget);
    }

    private static (LaserGun gun, LaserBeam beam) Laser(GameHarness h)
    {
        var gun = h.PlayerWeapons<LaserGun>()[0];
        Assert.NotNull(gun.laserBeam);
        return (gun, gun.laserBeam!);
    }

    /// <summary>
    /// A beam switching on across two enemies damages each once; an enemy flying into the active
    /// beam takes one hit; a boss is hurt but shows no spark.
    /// </summary>
    [Fact]
    public void Beam_hits_each_object_once_per_activation()
    {
        using var h = Harness.Combat().Pilot("manta").Started();
        h.Playing().Silenced(lasersToo: false);
        h.Step(2);
        var g = h.Game;
        h.Player.enabled = false; // holds the player still, its weapons on
        h.PlacePlayer(h.Player.transform.position, Player.ScreenYaw); // heading up the screen
        h.Step();
        g.isFreezed = true;
        var (gun, beam) = Laser(h);
        gun.keepFiring = false;   // the test fires the beam itself
        gun.laserDamage = 3;      // no one dies of it
        var f = gun.transform.forward;
        var p = gun.transform.position;
        var a = h.SpawnEnemy(0, p + f * 4f);
        var b = h.SpawnEnemy(0, p + f * 9f);
        var late = h.SpawnEnemy(0, p + f * 6f + gun.transform.right * 8f);
        float ha = a.healthComponent!.Health(), hb = b.healthComponent!.Health(), hl = late.healthComponent!.Health();
        int sparks = h.Scene.FindObjectsOfType<PooledEffect>().Count;
        gun.Fire();
        h.Step(3);
        Assert.True(beam.isActivated);
        Assert.Equal(ha - beam.damage, a.healthComponent.Health(), 3);
        Assert.True(MiscUtil.IsWithinMainCameraView(b), "b on screen");
        Assert.Equal(hb - beam.damage, b.healthComponent.Health(), 3);
        Assert.True(h.Scene.FindObjectsOfType<PooledEffect>().Count >= sparks + 2, "a spark on each enemy");
        h.Step(10);
        Assert.Equal(ha - beam.damage, a.healthComponent.Health(), 3);
        late.transform.position = p + f * 6f;
        h.Step(2);
        Assert.Equal(hl - beam.damage, late.healthComponent.Health(), 3);
        h.StepSeconds(beam.beamDuration + 0.1f);
        Assert.False(beam.isActivated);

        // Switched on again, the beam hits what is inside once more; a boss takes it without a spark.
        var boss = h.SpawnEnemy(0, p + f * 11f, boss: true);
        float hboss = boss.healthComponent!.Health();
        a.healthComponent.SetHealth(ha);
        gun.Fire();
        h.Step(3);
        Assert.Equal(ha - beam.damage, a.healthComponent.Health(), 3);
        Assert.Equal(hboss - beam.damage, boss.healthComponent.Health(), 3);
    }

    /// <summary>The beam's damage grows with the owner's upgrade; the player's beam plays the laser sound.</summary>
    [Fact]
    public void Beam_damage_and_sound()
    {
        using var h = Harness.Combat().Pilot("manta").Started();
        h.Playing().Silenced(lasersToo: false);
        h.Step(2);
        var (gun, beam) = Laser(h);
        var upgrade = h.Player.upgradeComponent!;
        upgrade.upgradeIndex = 30;
        gun.Fire();
        Assert.Equal(gun.laserDamage * 51f, beam.damage, 2);
        Assert.Contains(Flapzor.Content.SoundLibrary.LaserBeam, h.Sounds);
        Assert.True(beam.isPlayer);
    }

    /// <summary>
    /// The sparks of a beam's hits hang under its gun while they show: when the aircraft goes (switched
    /// off, or replaced by a new game's) they go back to their pool instead of hanging on switched off or
    /// being destroyed with it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sparks_showing_when_the_laser_goes_go_back_to_their_pool(bool newAircraft)
    {
        using var h = Harness.Combat().Pilot("manta").Invincible().Started();
        h.Playing().Silenced(lasersToo: false);
        h.Step(2);
        var (gun, beam) = Laser(h);
        var pool = PoolManager.GetPool(beam.hitParticleTemplate!)!;
        for (int i = 0; i < 3; i++)
        {
            var e = h.SpawnEnemy(0, Ahead(h, 3f + i));
            e.healthComponent!.SetMaxHealth(1e6f);
            e.healthComponent.SetHealth(1e6f);
        }
        static int SparksUnder(Component c) => c.GetComponentsInChildren<PooledEffect>(includeInactive: true).Count;
        Assert.True(h.StepUntil(() => SparksUnder(gun) > 0, 600), "the beam hits with a spark");
        var player = h.Player;
        if (newAircraft)
            h.Game.SpawnPlayer();
        else
            player.gameObject.SetActive(false);
        h.Step();
        Assert.Equal(0, SparksUnder(player));
        Assert.Equal(pool.CreatedCount, pool.m_FreeInstances.Count);
        Assert.All(pool.m_FreeInstances, f => Assert.True(EngineObject.IsAlive(f) && !f.IsDestroyedOrPending, "a freed spark was destroyed"));
    }

    /// <summary>An enemy laser neither fires nor counts down while frozen; it fires firstDelay after the freeze at the earliest.</summary>
    [Fact]
    public void Enemy_laser_holds_while_frozen()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        h.Player.enabled = false;
        int reaper = Array.FindIndex(g.enemyTemplates, t => t.GetComponentInChildren<LaserGun>(includeInactive: true) is not null);
        var e = h.SpawnEnemy(reaper, Ahead(h, 5f));
        e.weaponsContainer!.SetActive(true);
        var gun = e.weaponsContainer.GetComponentInChildren<LaserGun>()!;
        g.FreezeEnemies(4f);
        for (int i = 0; i < 4 * 60 - 5; i++)
        {
            h.Step();
            Assert.Equal(h.Now + gun.firstDelay, gun.nextFire, 3);
            Assert.False(gun.laserBeam!.isActivated);
        }
        h.StepSeconds(0.2f);
        Assert.False(g.isFreezed);
        float thawed = h.Now;
        while (!gun.laserBeam!.isActivated && h.Now < thawed + 10f)
            h.Step();
        Assert.True(gun.laserBeam.isActivated);
        Assert.True(h.Now - thawed >= gun.firstDelay - 0.3f);
        Assert.False(gun.laserBeam.isPlayer);
    }
}
