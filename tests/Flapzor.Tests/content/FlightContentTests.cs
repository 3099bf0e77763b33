using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Tests.Content;

public class FlightContentTests
{
    /// <summary>
    /// The roster: element 0 is the default-unlocked random entry whose id matches no character;
    /// then at least eight characters over the three rarities, each with a unique id, its own
    /// "Model" mesh, flight values, drone places and greeting; at least two unlocked from the start.
    /// </summary>
    [Fact]
    public void Roster_is_complete()
    {
        using var h = Harness.Flight().Started();
        var roster = h.Game.playerTemplates;
        Assert.True(roster.Length >= 9);
        var random = roster[0].GetComponent<Player>()!;
        Assert.True(random.defaultUnlocked);
        var ids = new HashSet<string>();
        var meshes = new HashSet<string>();
        var rarities = new HashSet<Player.Rarity>();
        int unlocked = 0;
        for (int i = 1; i < roster.Length; i++)
        {
            var t = roster[i];
            var p = t.GetComponent<Player>()!;
            Assert.True(ids.Add(p.playerId), "duplicate id " + p.playerId);
            Assert.NotEqual(random.playerId, p.playerId);
            Assert.Equal(i, h.Game.GetPlayerIndexById(p.playerId));
            Assert.False(string.IsNullOrWhiteSpace(p.playerName));
            Assert.False(string.IsNullOrWhiteSpace(p.helloText));
            rarities.Add(p.rarityType);
            if (p.defaultUnlocked) unlocked++;
            else Assert.True(p.numCoinsToUnlock > 0);
            var model = t.transform.Find("Model");
            Assert.NotNull(model);
            var mesh = model!.gameObject.GetComponent<MeshRenderer>()!.mesh!;
            Assert.True(meshes.Add(mesh.name), "shared model " + mesh.name);
            var move = t.GetComponent<MoveComp>()!;
            Assert.True(move.initialMoveSpeed > 0f && move.turnSpeed > 0f && move.tiltAngle > 0f);
            Assert.True(p.droneSpotsContainer!.ChildCount >= 2);
            Assert.NotNull(p.weaponsContainer);
            Assert.False(p.weaponsContainer!.ActiveSelf);
            Assert.NotNull(p.flyZoneTemplate);
            Assert.Equal(GameLayers.Player, t.Layer);
        }
        Assert.True(roster.Length - 1 >= 8);
        Assert.True(unlocked >= 2);
        Assert.Equal(3, rarities.Count);
        Assert.Equal(0, h.Game.GetPlayerIndexById(random.playerId));
    }

    /// <summary>Four or more enemy kinds (wanderers and hunters) with spread first missions; three or more larger, tougher bosses.</summary>
    [Fact]
    public void Enemy_and_boss_kinds()
    {
        using var h = Harness.Flight().Started();
        var g = h.Game;
        Assert.True(g.enemyTemplates.Length >= 4);
        bool wanderer = false, hunter = false;
        var levels = new HashSet<int>();
        float strongestEnemy = 0f;
        foreach (var t in g.enemyTemplates)
        {
            Assert.Equal(Tags.Enemy, t.tag);
            Assert.Equal(GameLayers.Characters, t.Layer);
            Assert.NotNull(t.GetComponent<PoolableObject>());
            var pilot = t.GetComponent<AutoPilot>()!;
            wanderer |= !pilot.shouldTowardEnemy;
            hunter |= pilot.shouldTowardEnemy;
            var chance = t.GetComponent<SpawningChance>()!;
            Assert.True(chance.weightedChanceToSpawn > 0);
            levels.Add(chance.minLevelToSpawn);
            strongestEnemy = MathF.Max(strongestEnemy, t.GetComponent<HealthComp>()!.initialHealth);
        }
        Assert.True(wanderer && hunter);
        Assert.Contains(0, levels);
        Assert.True(levels.Count >= 3);
        Assert.True(g.bossTemplates.Length >= 3);
        foreach (var b in g.bossTemplates)
        {
            Assert.Equal(Tags.Boss, b.tag);
            Assert.NotNull(b.GetComponent<Boss>());
            Assert.True(b.GetComponent<HealthComp>()!.initialHealth > strongestEnemy * 5f);
            Assert.NotNull(b.GetComponent<Enemy>()!.escortDroneTemplate);
        }
    }

    /// <summary>The arena: a "Boundary" sphere trigger, nine tiles with sea decorations, the camera of size 16 whose screen up is world forward turned by 30 degrees.</summary>
    [Fact]
    public void Arena_and_camera()
    {
        using var h = Harness.Flight().Started();
        var g = h.Game;
        Assert.Equal(Tags.Boundary, g.boundary!.tag);
        var sphere = g.boundary.GetComponent<SphereCollider>()!;
        Assert.True(sphere.isTrigger);
        Assert.Equal(sphere.radius, g.boundaryRadius);
        var cam = g.mainCamera!;
        Assert.True(cam.orthographic);
        Assert.Equal(16f, cam.orthographicSize);
        var up = cam.transform.up;
        Assert.Equal(30f, VMath.Wrap360(VMath.YawOf(new Vector3(up.X, 0f, up.Z))), 1);
        Assert.True(cam.transform.forward.Y < -0.5f, "looks down, tilted");
        Assert.Equal(9, h.Player.flyZones.Count);
    }
}
