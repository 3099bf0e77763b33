using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Pickups;
using Flapzor.Progression;

namespace Flapzor.Tests.Pickups;

public class PickupTests
{
    /// <summary>A pick-up of kind <typeparamref name="T"/> eaten by the player.</summary>
    private static void Eat<T>(GameHarness h) where T : EdibleObject
    {
        var item = h.Spawn(h.PickupTemplate<T>(), h.Player.transform.position + new Vector3(0f, 0f, 30f));
        h.Step();
        item.GetComponent<EdibleObject>()!.ConsumeBy(h.Player);
        h.Step();
        Assert.True(item.IsDestroyed);
    }

    private static int ChildrenTagged(Transform t, string tag)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).gameObject.CompareTag(tag) && !t.GetChild(i).IsDestroyedOrPending)
                n++;
        return n;
    }

    /// <summary>The box can release every kind that has an effect.</summary>
    [Fact]
    public void Box_carries_every_kind()
    {
        using var h = Harness.Combat().Started();
        var box = h.Game.powerupBoxTemplate!.GetComponent<BoxItem>()!;
        var kinds = new HashSet<EdibleObject.EdibleType>();
        foreach (var t in box.edibleTemplates)
        {
            kinds.Add(t.GetComponent<EdibleObject>()!.type);
            Assert.NotNull(t.GetComponent<Collider>());
        }
        foreach (var k in new[]
        {
            EdibleObject.EdibleType.EdibleDrone, EdibleObject.EdibleType.EdibleGunType, EdibleObject.EdibleType.EdibleGunSpeed,
            EdibleObject.EdibleType.EdibleFireBoost, EdibleObject.EdibleType.EdibleBomb, EdibleObject.EdibleType.EdibleFreeze,
            EdibleObject.EdibleType.EdibleCoinMagnet, EdibleObject.EdibleType.EdibleShield, EdibleObject.EdibleType.EdibleHealth,
            EdibleObject.EdibleType.EdibleBulletType,
        })
            Assert.Contains(k, kinds);
    }

    /// <summary>Touching a pick-up: its effect, the power-up sound, and it is gone; drawn to the player within 2 units.</summary>
    [Fact]
    public void Touching_a_pickup_takes_it()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var p = h.Player;
        var item = h.Spawn(h.PickupTemplate<PowerupItemBulletSpeed>(), p.transform.position + new Vector3(0f, 0f, 1.8f));
        h.StepSeconds(1f);
        Assert.True(item.IsDestroyed);
        Assert.Contains(Flapzor.Content.SoundLibrary.PowerUp, h.Sounds);
    }

    [Fact]
    public void Gun_type_and_speed_and_bullet_type()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var gun = h.PlayerWeapons<MachineGun>()[0];
        Eat<PowerupItemMachineGun>(h);
        Assert.Equal(MachineGun.MachineGunType.Double, gun.gunType);
        Eat<PowerupItemMachineGun>(h);
        Assert.Equal(MachineGun.MachineGunType.Triple, gun.gunType);
        var bullet = gun.bulletTemplate;
        float rate = gun.fireRate;
        Eat<PowerupItemBulletSpeed>(h); // collected, changes nothing
        Assert.Same(bullet, gun.bulletTemplate);
        Assert.Equal(rate, gun.fireRate);
        Eat<PowerupItemBulletType>(h);
        Assert.NotSame(bullet, gun.bulletTemplate);
        Assert.Equal(3, gun.upgradeCount);
    }

    /// <summary>Each drone pick-up adds one up to the drone places; beyond, only the sound and the log line.</summary>
    [Fact]
    public void Drones_up_to_the_places()
    {
        using var log = Log.Capture();
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var p = h.Player;
        Assert.True(p.maxDrones >= 1);
        for (int i = 0; i < p.maxDrones; i++)
            Eat<DroneItem>(h);
        Assert.Equal(p.maxDrones, p.drones.Count);
        Eat<DroneItem>(h);
        Assert.Equal(p.maxDrones, p.drones.Count);
        Assert.Contains(log.Entries, e => e.Message == Character.MaxDronesLog);
        Assert.All(p.drones, d => Assert.Equal(Tags.Player, d.gameObject.tag));
        h.StepSeconds(1f);
        Assert.True(p.drones[0].GetComponentInChildren<MachineGun>()!.IsPlayer());
    }

    /// <summary>Fire boost, magnet and shield: a second one replaces the first and its time starts again.</summary>
    [Fact]
    public void Attached_powerups_replace_and_expire()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var p = h.Player;
        Eat<PowerupItemFireBoost>(h);
        var first = p.fireBoost!;
        h.StepSeconds(3f);
        Eat<PowerupItemFireBoost>(h);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, p.fireBoost);
        h.StepSeconds(5.5f);
        Assert.True(EngineObject.IsAlive(p.fireBoost), "the second one lasts its own 6 s");
        h.StepSeconds(1f);
        Assert.False(EngineObject.IsAlive(p.fireBoost));

        Eat<PowerupItemMagnet>(h);
        Assert.Equal("$$$...", h.Scene.FindObjectOfType<GamePlayPanel>()!.bubbleText);
        Assert.Equal(1, ChildrenTagged(p.transform, Tags.CoinMagnet));
        h.StepSeconds(5f);
        Eat<PowerupItemMagnet>(h);
        Assert.Equal(1, ChildrenTagged(p.transform, Tags.CoinMagnet));
        h.StepSeconds(9.5f);
        Assert.Equal(1, ChildrenTagged(p.transform, Tags.CoinMagnet));
        h.StepSeconds(1f);
        Assert.Equal(0, ChildrenTagged(p.transform, Tags.CoinMagnet));

        Eat<PowerupItemShield>(h);
        Assert.Equal(1, ChildrenTagged(p.transform, Tags.Shield));
        h.StepSeconds(6f);
        Eat<PowerupItemShield>(h);
        Assert.Equal(1, ChildrenTagged(p.transform, Tags.Shield));
        h.StepSeconds(11.5f);
        Assert.Equal(1, ChildrenTagged(p.transform, Tags.Shield)); // 10 s plus 2 s of blinking
        h.StepSeconds(1f);
        Assert.Equal(0, ChildrenTagged(p.transform, Tags.Shield));
    }

    /// <summary>An enemy touching the shield or the fire boost dies at once and is scored.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shield_and_fire_boost_kill_on_touch(bool shield)
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        if (shield)
            Eat<PowerupItemShield>(h);
        else
            Eat<PowerupItemFireBoost>(h);
        g.isFreezed = true;
        int score = g.score;
        var e = h.SpawnEnemy(0, h.Player.transform.position + new Vector3(1.2f, 0f, 0.5f));
        h.Step(2);
        Assert.False(e.gameObject.ActiveSelf);
        Assert.Equal(score + e.scoreValue, g.score);
    }

    /// <summary>The bomb kills every on-screen enemy its blast reaches, but not bosses nor enemies off screen.</summary>
    [Fact]
    public void Bomb_blast_spares_bosses_and_off_screen_enemies()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.isFreezed = true;
        h.Player.enabled = false;
        var p = h.Player.transform.position;
        var e1 = h.SpawnEnemy(0, p + new Vector3(4f, 0f, 3f));
        var e2 = h.SpawnEnemy(1, p + new Vector3(-5f, 0f, -2f));
        var boss = h.SpawnEnemy(0, p + new Vector3(0f, 0f, -6f), boss: true);
        var away = Vector3.Normalize(VMath.Flat(g.mainCamera!.transform.right)) * 14f;
        var offScreen = h.SpawnEnemy(0, p + away);
        int score = g.score;
        var item = h.Spawn(h.PickupTemplate<PowerupItemBomb>(), p);
        item.GetComponent<EdibleObject>()!.ConsumeBy(h.Player);
        h.StepSeconds(1.5f);
        Assert.False(e1.gameObject.ActiveSelf);
        Assert.False(e2.gameObject.ActiveSelf);
        Assert.True(boss.gameObject.ActiveSelf);
        Assert.True(offScreen.gameObject.ActiveSelf);
        Assert.Equal(score + e1.scoreValue + e2.scoreValue, g.score);
        Assert.Contains(Flapzor.Content.SoundLibrary.PickupPowerupBomb, h.Sounds);
    }

    [Fact]
    public void Freeze_pickup_freezes_the_enemies()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        Eat<PowerupItemFreeze>(h);
        Assert.True(h.Game.isFreezed);
        h.StepSeconds(5.1f);
        Assert.False(h.Game.isFreezed);
    }

    /// <summary>A heal at 95 % with 25 % brings the player to full, never above; from 50 % it adds a quarter.</summary>
    [Theory]
    [InlineData(0.95f, 0.25f, 1f)]
    [InlineData(0.5f, 0.25f, 0.75f)]
    public void Heal_caps_at_the_maximum(float start, float percent, float end)
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var health = h.Player.healthComponent!;
        health.SetHealth(health.MaxHealth() * start);
        var item = h.Spawn(h.PickupTemplate<PowerupItemHealth>(), h.Player.transform.position + new Vector3(0f, 0f, 30f));
        var heal = item.GetComponent<PowerupItemHealth>()!;
        heal.healthPercent = percent;
        h.Step();
        heal.ConsumeBy(h.Player);
        Assert.Equal(health.MaxHealth() * end, health.Health(), 2);
        Assert.NotNull(h.Player.GetComponentInChildren<PooledEffect>());
    }

    // ----- the box -----

    private static BoxItem Box(GameHarness h, Vector3 at)
    {
        var box = h.Game.SpawnPowerupBox()!.GetComponent<BoxItem>()!;
        box.transform.position = at;
        h.Step();
        box.moveSpeed = 0f;
        return box;
    }

    /// <summary>A player bullet damages the box and flies on; breaking, the box releases one pick-up and bursts.</summary>
    [Fact]
    public void Box_breaks_into_one_pickup()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var at = h.Player.transform.position + new Vector3(4f, 0f, -3f);
        var box = Box(h, at);
        var health = box.healthComponent!;
        float hp = health.Health();
        var template = h.PlayerWeapons<MachineGun>()[0].bulletTemplate!;
        Scene.Current = h.Scene;
        var go = PoolManager.GetPool(template)!.Get(at, Quaternion.Identity)!;
        var b = go.GetComponent<Bullet>()!;
        b.isPlayer = true;
        b.actualDamage = 3f;
        b.actualSpeed = 0f;
        MiscUtil.SetLayer(go, GameLayers.Player);
        h.Step(2);
        Assert.Equal(hp - 3f, health.Health(), 3);
        Assert.True(go.ActiveSelf, "the bullet flies on");
        int before = h.MapChildren<EdibleObject>().Count;
        box.TakeDamage(hp);
        h.Step();
        Assert.False(box.gameObject.ActiveSelf, "the box is back in its pool");
        Assert.Equal(before + 1, h.MapChildren<EdibleObject>().Count);
        Assert.Contains(Flapzor.Content.SoundLibrary.CrashWood, h.Sounds);
    }

    /// <summary>A box without pick-ups breaks and releases nothing.</summary>
    [Fact]
    public void Empty_box_releases_nothing()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var box = Box(h, h.Player.transform.position + new Vector3(4f, 0f, -3f));
        box.edibleTemplates.Clear();
        box.CrashBox();
        h.Step();
        Assert.Empty(h.MapChildren<EdibleObject>());
    }

    /// <summary>Ramming a box costs the player 10 and the box the player's kamikaze damage; the shield crashes it.</summary>
    [Fact]
    public void Ramming_and_shielding_a_box()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var p = h.Player;
        float hp = p.healthComponent!.Health();
        var box = Box(h, p.transform.position + new Vector3(6f, 0f, 0f));
        box.healthComponent!.SetMaxHealth(1000f);
        box.healthComponent.SetHealth(1000f);
        box.transform.position = p.transform.position;
        h.Step(2);
        Assert.Equal(hp - 10f, p.healthComponent.Health(), 3);
        Assert.Equal(1000f - p.kamikazeDamage, box.healthComponent.Health(), 3);

        var shielded = Box(h, p.transform.position + new Vector3(8f, 0f, 0f));
        Eat<PowerupItemShield>(h);
        shielded.transform.position = p.transform.position + new Vector3(1.5f, 0f, 0f);
        h.Step(2);
        Assert.False(shielded.gameObject.ActiveSelf, "the box is back in its pool");
    }

    /// <summary>The box routine's boxes: on a ring 8 to 10 around the player, at the mission's strength, with the poof and the pop.</summary>
    [Fact]
    public void Spawned_box_strength_and_place()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.currentLevel = 9;
        var box = g.SpawnPowerupBox()!;
        float d = Vector3.Distance(VMath.Flat(box.transform.position), VMath.Flat(h.Player.transform.position));
        Assert.InRange(d, 8f * 0.99f, 10f * 1.42f); // x and z radii are drawn separately
        var upgrade = box.GetComponent<UpgradeComp>()!;
        Assert.Equal(4, upgrade.upgradeIndex);
        var health = box.GetComponent<HealthComp>()!;
        float hi = health.initialHealth;
        Assert.Equal(MiscUtil.BenefitLog(hi, hi * 50f, 30, upgrade.hpRate, 4), health.MaxHealth(), 2);
        Assert.Equal(health.MaxHealth(), health.Health());
        Assert.Contains(Flapzor.Content.SoundLibrary.Pop, h.Sounds);
    }

    /// <summary>
    /// A broken box goes back to its pool and the next box is that copy, unbroken, at full strength
    /// and drifting again; its pick-up comes from the pick-up's pool. Once the pools are warm, a box
    /// appearing and breaking allocates nothing.
    /// </summary>
    [Fact]
    public void Boxes_are_reused_as_new_and_cost_nothing_once_warm()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        var first = Box(h, h.Player.transform.position + new Vector3(20f, 0f, 0f));
        float full = first.healthComponent!.MaxHealth();
        int pickups = h.MapChildren<EdibleObject>().Count;
        first.TakeDamage(full);
        h.Step();
        Assert.False(first.gameObject.ActiveSelf);
        Assert.Equal(pickups + 1, h.MapChildren<EdibleObject>().Count);
        var released = h.MapChildren<EdibleObject>()[^1];
        Assert.NotNull(released.GetComponent<PoolableObject>()!.GetPool());

        var again = g.SpawnPowerupBox()!.GetComponent<BoxItem>()!;
        Assert.Same(first, again);
        Assert.Same(g.mapContainer, again.transform.Parent);
        h.Step();
        Assert.Equal(full, again.healthComponent!.Health());
        Assert.InRange(again.moveSpeed, 1f, 2f);
        again.TakeDamage(full);
        h.Step();
        Assert.False(again.gameObject.ActiveSelf);
        Assert.Equal(pickups + 2, h.MapChildren<EdibleObject>().Count);

        // Without pick-ups to release, the box's own part: appearing (with its poof and pop) and breaking
        // (with its burst and crash), the frames between them left out. Each break frees the copy the
        // next appearance takes, and the effects are back in their pools before the next cycle.
        again.edibleTemplates = new List<GameObject>();
        long Cycle()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var b = g.SpawnPowerupBox()!;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(again.gameObject, b);
            h.Step();
            before = GC.GetAllocatedBytesForCurrentThread();
            again.CrashBox();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            h.StepSeconds(1.5f);
            return bytes;
        }
        for (int i = 0; i < 3; i++)
            Cycle();
        h.Audio.ClearRecord();
        long allocated = 0;
        for (int i = 0; i < 5; i++)
            allocated += Cycle();
        Assert.Equal(0, allocated);
    }
}
