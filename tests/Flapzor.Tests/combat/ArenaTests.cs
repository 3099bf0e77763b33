using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Tests.Combat;

public class ArenaTests
{
    /// <summary>The tile's decorations with where each one stands (pooled copies come back elsewhere).</summary>
    private static List<(GameObject copy, Vector3 at)> Decorations(GameObject tile)
    {
        var zone = tile.GetComponent<FlyZone>()!;
        var list = new List<(GameObject, Vector3)>();
        for (int i = 0; i < zone.groundObjectsContainer!.ChildCount; i++)
        {
            var t = zone.groundObjectsContainer.GetChild(i);
            list.Add((t.gameObject, t.localPosition));
        }
        return list;
    }

    /// <summary>The map holds one grid of nine tiles after start-up and after a replay.</summary>
    [Fact]
    public void A_new_game_builds_the_ground_grid_once()
    {
        using var h = Harness.Flight().Started();
        h.Step(3);
        int Tiles()
        {
            int n = 0;
            var map = h.Game.mapContainer!;
            for (int i = 0; i < map.ChildCount; i++)
                if (map.GetChild(i).gameObject is { IsDestroyedOrPending: false } go && go.GetComponent<FlyZone>() is not null)
                    n++;
            return n;
        }
        Assert.Equal(9, Tiles());
        h.Game.NewGame();
        h.Step(3);
        Assert.Equal(9, Tiles());
        Assert.Equal(9, h.Player.flyZones.Count);
    }

    /// <summary>A strong shake jitters the camera's turn but keeps it a unit rotation (no zoom, no skew).</summary>
    [Fact]
    public void Camera_shake_keeps_a_unit_rotation()
    {
        using var h = Harness.Flight().Started();
        h.Step(3);
        var shake = h.Game.mainCamera!.GetComponent<CameraShake>()!;
        shake.Shake(0.5f);
        float worst = 0f;
        for (int f = 0; f < 40; f++)
        {
            h.Step();
            worst = MathF.Max(worst, MathF.Abs(shake.transform.rotation.Length() - 1f));
        }
        Assert.True(worst < 1e-4f, "rotation length off by " + worst);
    }

    /// <summary>
    /// Crossing a tile edge is noticed within 0.5 s: the three tiles that fall behind move to the
    /// front with new decorations, the other six keep theirs, and the grid is centred on the new tile.
    /// </summary>
    [Fact]
    public void Fly_zone_grid_moves_the_three_tiles_behind_to_the_front()
    {
        using var h = Harness.Flight().Started();
        h.Step(70); // the first grid check runs 1 s after the player starts
        var p = h.Player;
        Assert.Equal(9, p.flyZones.Count);
        float s = FlyZone.TileSize(p.flyZoneTemplate!);
        var before = new Dictionary<GameObject, List<(GameObject copy, Vector3 at)>>();
        var behind = new HashSet<GameObject>();
        foreach (var tile in p.flyZones)
        {
            before[tile] = Decorations(tile);
            Assert.NotEmpty(before[tile]);
            if (tile.GetComponent<FlyZone>()!.row == 0)
                behind.Add(tile);
        }
        Assert.Equal(3, behind.Count);

        // Into the tile of row 2 (along +x); re-centring follows at once, the grid logic does not see it.
        h.MovePlayer(new Vector3(s * 0.5f + 2f, 0f, 0f), 90f);
        h.StepSeconds(0.6f);

        FlyZone? middle = null;
        foreach (var tile in p.flyZones)
        {
            var z = tile.GetComponent<FlyZone>()!;
            if (z.row == 1 && z.col == 1) middle = z;
        }
        Assert.NotNull(middle);
        Assert.True(middle!.Contains(p.transform.position));
        foreach (var tile in p.flyZones)
        {
            var z = tile.GetComponent<FlyZone>()!;
            var offset = tile.transform.position - middle.transform.position;
            Assert.Equal(s * (z.row - 1), offset.X, 2);
            Assert.Equal(s * (z.col - 1), offset.Z, 2);
            var now = Decorations(tile);
            bool same = now.Count == before[tile].Count && now.TrueForAll(d => before[tile].Contains(d));
            if (behind.Contains(tile))
            {
                Assert.False(same, "a tile that fell behind gets new decorations");
                Assert.Equal(2, z.row);
                Assert.True(before[tile].TrueForAll(d => !now.Contains(d)), "none of the old layout is left");
            }
            else
            {
                Assert.True(same, "the other tiles keep theirs");
            }
        }
    }

    /// <summary>
    /// A player more than 10 units from the origin brings everything back with it in the same
    /// frame: the enemy keeps its place relative to the player and its path shifts with it.
    /// </summary>
    [Fact]
    public void Recentring_shifts_enemies_and_their_checkpoints()
    {
        using var log = Log.Capture();
        using var h = Harness.Flight().Started().Playing();
        var g = h.Game;
        var e = h.SpawnEnemy(0, new Vector3(14f, 0f, 3f), flying: true);
        h.Step();
        g.isFreezed = true; // the autopilot keeps its path as it is
        var pilot = e.GetComponent<AutoPilot>()!;
        pilot.checkPoints.Clear();
        pilot.checkPoints.Add(new Vector3(15f, 0f, 4f));
        pilot.checkPoints.Add(new Vector3(18f, 0f, 1f));
        h.MovePlayer(new Vector3(11f, 0f, 0f), 0f);
        var enemyAt = e.transform.position;
        var relEnemy = enemyAt - h.Player.transform.position;
        h.Step();
        Assert.Contains(log.Entries, x => x.Message == "Re-Centered");
        var pp = h.Player.transform.position;
        Assert.True(pp.Length() < 0.1f);
        Assert.True(Vector3.Distance(relEnemy, e.transform.position - pp) < 0.1f);
        var shift = e.transform.position - enemyAt;
        Assert.Equal(new Vector3(15f, 0f, 4f) + shift, pilot.checkPoints[0]);
        Assert.Equal(new Vector3(18f, 0f, 1f) + shift, pilot.checkPoints[1]);
    }

    /// <summary>Leaving the boundary: an enemy reappears 3 to 4 units inside it with a fresh path; a boss is pulled a fifth of the way toward the player.</summary>
    [Fact]
    public void Leaving_the_boundary()
    {
        using var h = Harness.Flight().Started().Playing();
        var g = h.Game;
        h.MovePlayer(Vector3.Zero, 0f);
        var e = h.SpawnEnemy(0, new Vector3(5f, 0f, 0f), flying: true);
        var boss = h.SpawnEnemy(0, new Vector3(-5f, 0f, 0f), boss: true, flying: true);
        h.Step(2);
        g.isFreezed = true;
        var pilot = e.GetComponent<AutoPilot>()!;
        pilot.checkPoints.Add(new Vector3(1f, 0f, 1f));

        var centre = g.boundary!.transform.position;
        e.transform.position = centre + new Vector3(0f, 0f, g.boundaryRadius + 5f);
        var bossOut = centre + new Vector3(-(g.boundaryRadius + 6f), 0f, 0f);
        boss.transform.position = bossOut;
        var playerAt = h.Player.transform.position;
        h.Step();
        float d = Vector3.Distance(e.transform.position, g.boundary.transform.position);
        Assert.InRange(d, g.boundaryRadius - 4.01f, g.boundaryRadius - 2.99f);
        Assert.Empty(pilot.checkPoints);
        var expected = Vector3.Lerp(bossOut, playerAt, 0.2f);
        Assert.True(Vector3.Distance(expected, boss.transform.position) < 0.05f, "boss pulled a fifth of the way");
    }

    /// <summary>The wave check puts an ordinary enemy straying more than boundary + 10 back on the ring (with its log line), not a boss.</summary>
    [Fact]
    public void Straggler_check_moves_enemies_not_bosses()
    {
        using var log = Log.Capture();
        using var h = Harness.Flight().Started().Playing();
        var g = h.Game;
        g.isFreezed = true;
        var far = new Vector3(g.boundaryRadius + 10.5f, 0f, 0f) + h.Player.transform.position;
        var e = h.SpawnEnemy(1, far, flying: true);
        var boss = h.SpawnEnemy(1, -far, boss: true, flying: true);
        h.StepSeconds(1.05f);
        Assert.Contains(log.Entries, x => x.Message == GameManager.StragglerLog);
        Assert.True(Vector3.Distance(e.transform.position, h.Player.transform.position) < g.boundaryRadius);
        Assert.Equal(-far, boss.transform.position);
    }

    /// <summary>Enemy kinds join the draw from their first mission on.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void Random_enemy_respects_min_level(int level)
    {
        using var h = Harness.Flight().Started();
        var g = h.Game;
        g.currentLevel = level;
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            g.SpawnRandomEnemy();
        }
        for (int i = 0; i < g.mapContainer!.ChildCount; i++)
        {
            var c = g.mapContainer.GetChild(i).gameObject;
            if (c.CompareTag(Tags.Enemy))
                seen.Add(c.name);
        }
        foreach (var t in g.enemyTemplates)
        {
            var chance = t.GetComponent<SpawningChance>()!;
            Assert.Equal(chance.minLevelToSpawn <= level, seen.Contains(t.name));
        }
    }

    /// <summary>Spawned enemies land on the ring just inside the boundary, at the mission's strength.</summary>
    [Fact]
    public void Waves_fill_the_cap_on_the_ring_at_the_mission_strength()
    {
        using var h = Harness.Flight().Started();
        var g = h.Game;
        g.LoadLevel(10);
        h.Step();
        h.Playing(waves: true);
        h.Step();
        int n = 0;
        for (int i = 0; i < g.mapContainer!.ChildCount; i++)
        {
            var c = g.mapContainer.GetChild(i).gameObject;
            if (!c.CompareTag(Tags.Enemy))
                continue;
            n++;
            var e = c.GetComponent<Enemy>()!;
            Assert.Equal(5, e.upgradeComponent!.upgradeIndex);
            float hp = e.healthComponent!.initialHealth;
            Assert.Equal(MiscUtil.BenefitLog(hp, hp * 50f, 30, e.upgradeComponent.hpRate, 5), e.healthComponent.MaxHealth(), 2);
            Assert.Equal(e.healthComponent.MaxHealth(), e.healthComponent.Health());
        }
        // Ten come at the first wave check, the other two at the next.
        Assert.Equal(Math.Min(g.maxEnemiesOnScreen, g.maxEnemiesSpawnedPerWave), n);
        h.StepSeconds(1f);
        Assert.Equal(g.maxEnemiesOnScreen, g.CountEnemiesAroundPlayer());
    }

    /// <summary>Boss kind and count by the boss mission's number (three kinds).</summary>
    [Theory]
    [InlineData(6, 0, 1)]
    [InlineData(13, 1, 1)]
    [InlineData(20, 2, 1)]
    [InlineData(27, 0, 2)]
    [InlineData(48, 0, 3)]
    public void Boss_kind_and_count(int level, int kind, int count)
    {
        using var h = Harness.Flight().Started();
        var g = h.Game;
        Assert.Equal(3, g.bossTemplates.Length);
        g.currentLevel = level;
        g.SpawnBoss();
        int n = 0;
        for (int i = 0; i < g.mapContainer!.ChildCount; i++)
        {
            var c = g.mapContainer.GetChild(i).gameObject;
            if (c.GetComponent<Boss>() is null)
                continue; // its escort drones carry its tag too
            n++;
            Assert.Equal(g.bossTemplates[kind].name, c.name);
        }
        Assert.Equal(count, n);
    }

    /// <summary>Drones hold their places beside the master, no more than its places allow, and die with it.</summary>
    [Fact]
    public void Drones_follow_and_die_with_their_master()
    {
        using var log = Log.Capture();
        using var h = Harness.Flight().Started();
        var p = h.Player;
        var template = h.Game.bossTemplates[0].GetComponent<Enemy>()!.escortDroneTemplate!;
        Assert.True(p.maxDrones >= 2);
        for (int i = 0; i < p.maxDrones; i++)
            p.AddDrone(template);
        Assert.Equal(p.maxDrones, p.drones.Count);
        p.AddDrone(template);
        Assert.Equal(p.maxDrones, p.drones.Count);
        Assert.Contains(log.Entries, x => x.Message == "max drones reached! No more!");
        Assert.All(p.drones, d => Assert.Equal(Tags.Player, d.gameObject.tag));

        h.StepSeconds(1.5f);
        for (int i = 0; i < p.drones.Count; i++)
        {
            var spot = p.droneSpotsContainer!.GetChild(i).localPosition;
            var goal = p.transform.TransformPoint(spot);
            float off = Vector3.Distance(goal, p.drones[i].transform.position);
            Assert.True(off < 0.5f, "drone " + i + " is " + off + " from its place");
        }
        var drones = p.drones.ToArray();
        EngineObject.Destroy(p.gameObject);
        h.Step(2);
        Assert.All(drones, d => Assert.True(d.IsDestroyed));
    }

    [Fact]
    public void An_enemy_death_takes_its_escorts()
    {
        using var h = Harness.Flight().Started();
        h.Game.currentLevel = 6;
        h.Game.SpawnBoss();
        Boss? boss = null;
        for (int i = 0; i < h.Game.mapContainer!.ChildCount; i++)
            boss ??= h.Game.mapContainer.GetChild(i).gameObject.GetComponent<Boss>();
        Assert.NotNull(boss);
        h.Step();
        Assert.Equal(boss!.maxDrones, boss.drones.Count);
        Assert.True(boss.maxDrones > 0);
        var drones = boss.drones.ToArray();
        boss.DieWithFx(false, false);
        h.Step();
        Assert.All(drones, d => Assert.True(d.IsDestroyed));
        Assert.False(boss.gameObject.ActiveSelf); // back in its pool
    }

    /// <summary>Frozen enemies neither turn nor move.</summary>
    [Fact]
    public void Freezing_stops_the_autopilot()
    {
        using var h = Harness.Flight().Started();
        var e = h.SpawnEnemy(1, new Vector3(6f, 0f, 6f), 45f, flying: true);
        h.Step(30);
        h.Game.isFreezed = true;
        var pos = e.transform.position;
        var rot = e.transform.rotation;
        h.Step(30);
        Assert.Equal(pos, e.transform.position);
        Assert.Equal(rot, e.transform.rotation);
        h.Game.isFreezed = false;
        h.Step(5);
        Assert.NotEqual(pos, e.transform.position);
    }

    /// <summary>A wanderer's checkpoints are 3 to 5 units from where it was; a hunter heads for the player on screen.</summary>
    [Fact]
    public void Autopilot_wanders_or_hunts()
    {
        using var h = Harness.Flight().Started();
        var wanderer = h.SpawnEnemy(0, new Vector3(-6f, 0f, 8f), flying: true);
        var hunter = h.SpawnEnemy(1, new Vector3(6f, 0f, 6f), flying: true);
        Assert.False(wanderer.GetComponent<AutoPilot>()!.shouldTowardEnemy);
        Assert.True(hunter.GetComponent<AutoPilot>()!.shouldTowardEnemy);
        h.Step(2);
        var w = wanderer.GetComponent<AutoPilot>()!.checkPoints;
        Assert.Equal(2, w.Count);
        Assert.InRange(Vector3.Distance(w[0], w[1]), 3f - 0.01f, 5f * 1.42f);
        var hp = hunter.GetComponent<AutoPilot>()!;
        Assert.Same(h.Player.transform, hunter.GetComponent<TargetTracker>()!.lockingTarget);
        var toPlayer = Vector3.Normalize(h.Player.transform.position - hp.checkPoints[0]);
        var step = hp.checkPoints[1] - hp.checkPoints[0];
        Assert.InRange(step.Length(), 3f - 0.01f, 5f + 0.01f);
        Assert.True(Vector3.Dot(Vector3.Normalize(step), toPlayer) > 0.99f);

        // It banks into its turns and stays on the flying plane.
        float maxRoll = 0f;
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            float z = VMath.ToEuler(hunter.transform.rotation).Z;
            maxRoll = MathF.Max(maxRoll, MathF.Abs(z > 180f ? z - 360f : z));
            Assert.Equal(0f, hunter.transform.position.Y, 3);
        }
        Assert.True(maxRoll > 5f);
    }

    /// <summary>The camera shake jitters the rotation for intensity / 0.01 frames, then the rotation is back at its origin.</summary>
    [Fact]
    public void Camera_shake_lasts_intensity_over_decay_frames()
    {
        using var h = Harness.Flight().Started();
        var shake = CameraShake.Main!;
        var origin = shake.originRotation;
        shake.Shake(0.2f);
        h.Step();
        Assert.NotEqual(origin, shake.transform.rotation);
        h.Step(20);
        Assert.Equal(origin, shake.transform.rotation);
        Assert.Equal(h.Player.transform.position, shake.transform.position);
    }
}
