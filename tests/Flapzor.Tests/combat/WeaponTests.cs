using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Pickups;

namespace Flapzor.Tests.Combat;

public class WeaponTests
{
    /// <summary>
    /// A gun switched on fires in the first frame after firstDelay has passed, then in the first
    /// frame after each fireRate: the real interval is a little longer than fireRate.
    /// </summary>
    [Fact]
    public void Gun_fires_after_first_delay_then_every_fire_rate()
    {
        using var h = Harness.Combat().Started();
        var gun = h.PlayerWeapons<MachineGun>()[0];
        h.Playing(); // the container switches on in the player's first frame of play
        h.Step();    // and the gun's first start restarts the delay
        float activated = gun.nextFire - gun.firstDelay;
        var shots = new List<float>();
        float last = gun.nextFire;
        for (int f = 0; f < 90; f++)
        {
            h.Step();
            if (gun.nextFire != last)
            {
                shots.Add(h.Now);
                last = gun.nextFire;
            }
        }
        Assert.True(shots.Count >= 5);
        float dt = HeadlessRunner.FixedStep;
        Assert.True(shots[0] > activated + gun.firstDelay && shots[0] <= activated + gun.firstDelay + dt + 1e-4f, $"first shot {shots[0]} after activation {activated}");
        for (int i = 1; i < shots.Count; i++)
        {
            float gap = shots[i] - shots[i - 1];
            Assert.True(gap > gun.fireRate && gap <= gun.fireRate + dt + 1e-4f, "gap " + gap);
        }
    }

    /// <summary>A gun off screen holds its fire; back on screen it fires in its first frame there. Guns ignore the pause.</summary>
    [Fact]
    public void Gun_off_screen_does_not_fire()
    {
        using var h = Harness.Combat().Started();
        h.Playing();
        h.Game.isPaused = true; // holds the player (and the view) still; guns do not look at it
        // Inside the arena but beyond the side of the view.
        var right = VMath.Flat(h.Game.mainCamera!.transform.right);
        var e = h.SpawnEnemy(0, h.Player.transform.position + Vector3.Normalize(right) * 15f);
        Assert.False(MiscUtil.IsWithinMainCameraView(e));
        e.weaponsContainer!.SetActive(true);
        var gun = e.weaponsContainer.GetComponentInChildren<MachineGun>()!;
        h.Step();
        float held = gun.nextFire;
        h.StepSeconds(gun.firstDelay + gun.fireRate * 3f);
        Assert.Equal(held, gun.nextFire);
        Assert.True(h.Now > gun.nextFire);
        e.transform.position = h.Player.transform.position + new Vector3(0f, 0f, 4f);
        h.Step();
        Assert.True(gun.nextFire > h.Now, "fired in its first frame on screen");
    }

    /// <summary>
    /// Muzzle flashes still showing when their gun goes off (the aircraft died, an enemy went back to its
    /// pool, a new game replaced the aircraft, an escort drone lost its master) go back to their pool:
    /// none rides along switched off under the gun, and none is destroyed with its aircraft, so the pool
    /// keeps every copy it made.
    /// </summary>
    [Theory]
    [InlineData("guns off")]
    [InlineData("aircraft off")]
    [InlineData("new aircraft")]
    [InlineData("drone's master gone")]
    public void Flashes_showing_when_their_gun_goes_off_go_back_to_their_pool(string how)
    {
        using var h = Harness.Combat().Started();
        h.Playing();
        var player = h.Player;
        Component owner = player;
        if (how == "drone's master gone")
        {
            player.AddDrone(h.Game.bossTemplates[0].GetComponent<Enemy>()!.escortDroneTemplate!);
            owner = player.drones[0];
        }
        var gun = owner.GetComponentInChildren<MachineGun>()!;
        var pool = PoolManager.GetPool(gun.sparkleTemplate!)!;
        static int FlashesUnder(Component c) => c.GetComponentsInChildren<PooledEffect>(includeInactive: true).Count;
        Assert.True(h.StepUntil(() => FlashesUnder(gun) > 0, 600), "the gun fires with its flash");
        switch (how)
        {
            case "guns off": player.StopFiring(); break;
            case "new aircraft": h.Game.SpawnPlayer(); break;
            default: player.gameObject.SetActive(false); break;
        }
        h.Step();
        Assert.Equal(0, FlashesUnder(owner));
        Assert.Equal(pool.CreatedCount, pool.m_FreeInstances.Count);
        Assert.All(pool.m_FreeInstances, f => Assert.True(EngineObject.IsAlive(f) && !f.IsDestroyedOrPending, "a freed flash was destroyed"));
    }

    /// <summary>The four spreads: bullet count, sideways offsets (within the jitter) and turns.</summary>
    [Theory]
    [InlineData(MachineGun.MachineGunType.Single, new[] { 0f }, new[] { 0f })]
    [InlineData(MachineGun.MachineGunType.Double, new[] { -0.4f, 0.4f }, new[] { 0f, 0f })]
    [InlineData(MachineGun.MachineGunType.Triple, new[] { 0f, 0f, 0f }, new[] { 0f, -15f, 15f })]
    [InlineData(MachineGun.MachineGunType.Quad, new[] { -0.4f, 0.4f, 0f, 0f }, new[] { 0f, 0f, -60f, 60f })]
    public void Spreads(MachineGun.MachineGunType type, float[] offsets, float[] turns)
    {
        using var h = Harness.Combat().Started();
        h.Playing();
        h.PlacePlayer(Vector3.Zero, 37f);
        h.Step();
        var gun = h.PlayerWeapons<MachineGun>()[0];
        gun.gunType = type;
        var before = new HashSet<Bullet>(h.MapChildren<Bullet>());
        gun.Fire();
        var fired = h.MapChildren<Bullet>().FindAll(b => !before.Contains(b));
        Assert.Equal(offsets.Length, fired.Count);
        float gunYaw = VMath.YawOf(gun.transform.forward);
        var unmatched = new List<int>();
        for (int i = 0; i < offsets.Length; i++)
            unmatched.Add(i);
        foreach (var b in fired)
        {
            float x = gun.transform.InverseTransformPoint(b.transform.position).X;
            float turn = Mathf.DeltaAngle(gunYaw, VMath.YawOf(b.transform.forward));
            int match = unmatched.FindIndex(k => MathF.Abs(x - offsets[k]) <= 0.2f + 1e-3f && MathF.Abs(turn - turns[k]) < 0.1f);
            Assert.True(match >= 0, $"unexpected bullet at x {x}, turn {turn}");
            unmatched.RemoveAt(match);
            Assert.True(b.isPlayer);
            Assert.Equal(GameLayers.Player, b.gameObject.Layer);
            Assert.Equal(gun.weaponSpeed + b.selfSpeed, b.actualSpeed);
        }
    }

    /// <summary>Fire power: b + b × 40 × (upgradeIndex / 30) ^ gunDamageRate, b = bullet + weapon damage.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(30)]
    public void Fire_power_grows_with_the_upgrade_index(int index)
    {
        using var h = Harness.Combat().Started();
        var gun = h.PlayerWeapons<MachineGun>()[0];
        var upgrade = h.Player.upgradeComponent!;
        upgrade.upgradeIndex = index;
        gun.weaponDamage = 1f;
        float b = gun.TemplateBullet!.selfDamage + 1f;
        float expected = b + b * 40f * MathF.Pow(index / 30f, upgrade.gunDamageRate);
        Assert.Equal(expected, gun.GetFirePower(), 3);
    }

    /// <summary>Gun-type pick-ups go to the gun with the fewest upgrades (the first of them); a Quad only counts.</summary>
    [Fact]
    public void Gun_type_upgrade_goes_to_the_least_upgraded_gun()
    {
        using var h = Harness.Combat().Pilot("baron").Started();
        h.Playing();
        var guns = h.PlayerWeapons<MachineGun>();
        Assert.Equal(2, guns.Count);
        Assert.All(guns, g => Assert.Equal(MachineGun.MachineGunType.Double, g.gunType));
        var p = h.Player;
        p.ConsumeGunTypeUpgrade();
        Assert.Equal(MachineGun.MachineGunType.Triple, guns[0].gunType);
        Assert.Equal(MachineGun.MachineGunType.Double, guns[1].gunType);
        p.ConsumeGunTypeUpgrade();
        Assert.Equal(MachineGun.MachineGunType.Triple, guns[1].gunType);
        p.ConsumeGunTypeUpgrade();
        p.ConsumeGunTypeUpgrade();
        Assert.All(guns, g => Assert.Equal(MachineGun.MachineGunType.Quad, g.gunType));
        p.ConsumeGunTypeUpgrade();
        Assert.Equal(MachineGun.MachineGunType.Quad, guns[0].gunType);
        Assert.Equal(3, guns[0].upgradeCount);
        Assert.Equal(2, guns[1].upgradeCount);
        Assert.Same(guns[1], p.GetMachineGunWithMinimumUpgrade());
    }

    /// <summary>No guns are seen while the weapons container is off (outside a mission).</summary>
    [Fact]
    public void Guns_are_not_found_while_the_container_is_off()
    {
        using var h = Harness.Combat().Started();
        Assert.False(h.Player.IsFiring());
        Assert.Null(h.Player.GetMachineGunWithMinimumUpgrade());
        h.Player.ConsumeGunTypeUpgrade();
        Assert.Equal(0, h.Player.MachineGunCount());
        h.Playing();
        Assert.Equal(1, h.Player.MachineGunCount());
    }

    /// <summary>A new bullet type for every gun, with the change of fire power in the HUD's bubble.</summary>
    [Fact]
    public void Bullet_type_upgrade_changes_every_gun_and_shows_the_percentage()
    {
        using var h = Harness.Combat().Pilot("baron").Started();
        h.Playing();
        LocalizationManager.Instance.localizedText[Player.GunDamageKey] = "Gun damage";
        var heavy = h.PickupTemplate<PowerupItemBulletType>().GetComponent<PowerupItemBulletType>()!.bulletTemplate!;
        var guns = h.PlayerWeapons<MachineGun>();
        float before = guns[0].GetFirePower();
        h.Player.ConsumeBulletType(heavy);
        Assert.All(guns, g => Assert.Same(heavy, g.bulletTemplate));
        Assert.All(guns, g => Assert.Equal(1, g.upgradeCount));
        float after = guns[0].GetFirePower();
        var hud = h.Scene.FindObjectOfType<GamePlayPanel>()!;
        float p = (after - before) * 100f / before;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Gun damage +{0:0.0}%", p), hud.bubbleText);

        // A template without a Bullet changes nothing.
        h.Player.ConsumeBulletType(GameObject.CreateTemplate("NotABullet"));
        Assert.All(guns, g => Assert.Same(heavy, g.bulletTemplate));
    }

    [Theory]
    [InlineData(10f, 12f, "L +20.0%")]
    [InlineData(12f, 9f, "L -25.0%")]
    [InlineData(10f, 10f, "L +0.0%")]
    [InlineData(0f, 10f, "L +0.0%")]
    public void Bullet_change_text(float before, float after, string expected) =>
        Assert.Equal(expected, Player.BulletChangeText("L", before, after));

    /// <summary>The character screens' ratings: guns and missiles by (damage / rate), lasers by their largest damage.</summary>
    [Fact]
    public void Power_ratings()
    {
        using var h = Harness.Combat().Pilot("phoenix").Started();
        h.Playing();
        var p = h.Player;
        var gun = h.PlayerWeapons<MachineGun>()[0];
        var launcher = h.PlayerWeapons<MissileLauncher>()[0];
        var laser = h.PlayerWeapons<LaserGun>()[0];
        Assert.Equal(1, p.MachineGunCount());
        Assert.Equal(1, p.MissileLauncherCount());
        Assert.Equal((gun.weaponDamage + gun.TemplateBullet!.selfDamage) / gun.fireRate, p.MachineGunPower(), 3);
        Assert.Equal((launcher.weaponDamage + launcher.TemplateBullet!.selfDamage) / launcher.fireRate, p.MissileLauncherPower(), 3);
        Assert.Equal(laser.laserDamage, p.LaserGunPower());
        p.upgradeComponent!.upgradeIndex = 20; // ratings ignore upgrades
        Assert.Equal((gun.weaponDamage + gun.TemplateBullet!.selfDamage) / gun.fireRate, p.MachineGunPower(), 3);
    }

    /// <summary>The characters differ: all four spreads, missiles on some, lasers on others.</summary>
    [Fact]
    public void Roster_weapons_differ()
    {
        using var h = Harness.Combat().Started();
        var types = new HashSet<MachineGun.MachineGunType>();
        int withMissiles = 0, withLasers = 0, playable = 0;
        var templates = h.Game.playerTemplates;
        for (int i = 1; i < templates.Length; i++)
        {
            playable++;
            var weapons = templates[i].GetComponent<Player>()!.weaponsContainer!;
            foreach (var g in weapons.GetComponentsInChildren<MachineGun>(includeInactive: true))
            {
                types.Add(g.gunType);
                Assert.Same(templates[i], g.owner);
            }
            if (weapons.GetComponentsInChildren<MissileLauncher>(includeInactive: true).Count > 0)
                withMissiles++;
            if (weapons.GetComponentsInChildren<LaserGun>(includeInactive: true).Count > 0)
                withLasers++;
        }
        Assert.Equal(4, types.Count);
        Assert.InRange(withMissiles, 1, playable - 1);
        Assert.InRange(withLasers, 1, playable - 1);
        foreach (var e in h.Game.enemyTemplates)
            Assert.NotEmpty(e.GetComponent<Enemy>()!.weaponsContainer!.GetComponentsInChildren<Component>(includeInactive: true).FindAll(c => c is Weapon or LaserGun));
        foreach (var b in h.Game.bossTemplates)
            Assert.True(b.GetComponent<Enemy>()!.weaponsContainer!.ActiveSelf);
    }
}
