/*
 * Loads content rows from JSON, builds game templates from them and checks the result in three
 * ways. One test plays the fixture in a running combat scene and compares the objects with the row
 * values. Another edits a temporary copy of the fixture through a small path language, then
 * expects loading or template building to throw with a given message start. The last builds the
 * shipped rows and walks component fields by reflection from the root templates, to find models,
 * drones, effects, projectiles and particles that nothing uses.
 */
using System.Text.Json.Nodes;
using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Pickups;

namespace Flapzor.Tests.Content;

/// <summary>
/// The content rows: a small fixture of one character, one enemy and one boss builds templates
/// that fly and fight in a real scene; a bad row stops loading with the file, row and field;
/// the shipped rows leave nothing unused and name nothing that does not exist.
/// </summary>
public sealed class ContentDataTests
{
    /// <summary>
    /// Shared by the tests and only read here; a test that needs altered rows works on a copy from
    /// CopyFixture.
    /// </summary>
    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "content-fixture");

    [Fact]
    public void Fixture_rows_build_a_character_an_enemy_and_a_boss_that_fly_fight_and_die()
    {
        var data = ContentData.Load(FixtureFolder);
        using var h = Harness.Combat().Pilot("tester").Content(data).Started();
        var g = h.Game;
        // The order matters as well as the ids: the random entry must come first, then the
        // playable row.
        Assert.Equal(new[] { "random", "tester" }, g.playerTemplates.Select(t => t.GetComponent<Player>()!.playerId));
        h.Playing();

        // The character is the row's: its record, strength, flight and weapons.
        var p = h.Player;
        Assert.Equal(("Tester", Player.Rarity.RARE, 1234, 3), (p.playerName, p.rarityType, p.numCoinsToUnlock, p.minLevelToUnlock));
        Assert.Equal(77f, p.healthComponent!.initialHealth);
        Assert.Equal(3, p.droneSpotsContainer!.ChildCount);
        var gun = Assert.Single(h.PlayerWeapons<MachineGun>());
        Assert.Equal((MachineGun.MachineGunType.Double, "HeavyBullet", 9f), (gun.gunType, gun.bulletTemplate!.name, gun.weaponDamage));
        Assert.Single(h.PlayerWeapons<LaserGun>());
        Assert.Equal(6.5f, p.moveComponent!.moveSpeed);

        // The enemy flies on its own and fires (the player holds its fire meanwhile).
        h.Silenced(lasersToo: true);
        // The direction is normalised before scaling, so the flyer starts 6 units to the side
        // whatever the length of the flattened vector.
        var side = VMath.Flat(g.mainCamera!.transform.right);
        var flyer = h.SpawnEnemy(0, p.transform.position + Vector3.Normalize(side) * 6f, flying: true);
        var flyerAt = flyer.transform.position;
        var enemyGun = flyer.weaponsContainer!.GetComponentInChildren<MachineGun>()!;
        Assert.Equal("EnemyBullet", enemyGun.bulletTemplate!.name);
        // Read before the second of flight, because a changed nextFire afterwards is the evidence
        // that the enemy's gun has fired.
        float firstShot = enemyGun.nextFire;
        h.StepSeconds(1f);
        Assert.True(Vector3.Distance(flyerAt, flyer.transform.position) > 3f, "the fixture enemy flies");
        Assert.NotEqual(firstShot, enemyGun.nextFire);
        // The flyer is killed before the held targets appear, and the kill count is read later
        // inside the loop, so this death is not counted there.
        flyer.DieWithFx(false, false);
        h.Step();
        // Coins of the flight (the flyer may have rammed the player) are not the kills' below.
        foreach (var c in h.MapChildren<Coin>())
            c.gameObject.SetActive(false);

        // The player's guns shoot down an enemy and a boss held in front of it; each drops the row's coins.
        foreach (var c in h.Player.weaponsContainer!.GetComponentsInChildren<MachineGun>(includeInactive: true))
            c.enabled = true;
        g.isFreezed = true;
        // Each pair holds whether the target is a boss and the coin total its row must drop: 7 for
        // the enemy, 25 for the boss.
        foreach (var (boss, coins) in new[] { (false, 7), (true, 25) })
        {
            // Read again on each pass, so the check below asks for exactly one more kill per
            // target.
            int kills = g.totalKills;
            var forward = VMath.Flat(p.transform.forward);
            var target = h.SpawnEnemy(0, p.transform.position + Vector3.Normalize(forward) * 7f, boss: boss);
            if (boss)
            {
                Assert.Equal(1, target.droneSpotsContainer!.ChildCount);
                Assert.Equal("BigExplosion", target.GetComponent<ExplosionComp>()!.explosionTemplates[0].name);
            }
            // Leaves early once the target is inactive. The cap of 300 steps turns a target that
            // is never shot down into a failed assertion instead of an endless loop.
            for (int i = 0; i < 300 && target.gameObject.ActiveInHierarchy; i++)
                h.Step();
            Assert.False(target.gameObject.ActiveInHierarchy, boss ? "the boss is shot down" : "the enemy is shot down");
            Assert.Equal(kills + 1, g.totalKills);
            // Sums the coins' values, not their number, so the row's total may be split over
            // several coins.
            Assert.Equal(coins, h.MapChildren<Coin>().Sum(c => c.coinValue));
            // Clears this pass's coins so the next total starts from nothing; otherwise the boss
            // pass would find 7 + 25 = 32 instead of 25.
            foreach (var c in h.MapChildren<Coin>())
                c.gameObject.SetActive(false);
        }
    }

    /// <summary>Each case changes one thing in a copy of the fixture; the start stops with a message naming where.</summary>
    public static TheoryData<string, string, string> BadRows => new()
    {
        { "characters.json", "remove characters[1].health", "characters.json: row \"tester\": field \"health\": is missing" },
        { "characters.json", "set characters[1].helath=5", "characters.json: row \"tester\": field \"helath\": is not a known field" },
        { "characters.json", "set characters[1].rarity=\"EPIC\"", "characters.json: row \"tester\": field \"rarity\": \"EPIC\" is not one of COMMON" },
        { "characters.json", "set characters[1].price=-5", "characters.json: row \"tester\": field \"price\": must be at least 0" },
        { "characters.json", "set characters[1].id=\"random\"", "characters.json: row \"random\": field \"id\": is used by another row" },
        { "characters.json", "remove characters[0].randomEntry", "characters.json: row \"random\": field \"randomEntry\": the first character must be the random entry" },
        { "characters.json", "remove characters[1].model.colours.glass", "characters.json: row \"tester\": field \"model.colours.glass\": is missing" },
        { "characters.json", "set characters[1].model.id=\"zeppelin\"", "characters.json: row \"tester\": field \"model.id\": \"zeppelin\" is not a model" },
        { "characters.json", "set characters[1].weapons[1].kind=\"cannon\"", "characters.json: row \"tester\": field \"weapons[1].kind\": \"cannon\" is not one of gun, missiles, laser" },
        { "characters.json", "set characters[1].weapons[0].projectile=\"Pebble\"", "characters.json: row \"tester\": field \"weapons[0].projectile\": \"Pebble\" is not a projectile" },
        { "characters.json", "set characters[1].weapons[0].projectile=\"EnemyMissile\"", "characters.json: row \"tester\": field \"weapons[0].projectile\": \"EnemyMissile\" is not a bullet" },
        { "characters.json", "set characters[1].dash.effect=\"Sparkles\"", "characters.json: row \"tester\": field \"dash.effect\": \"Sparkles\" is not an effect" },
        { "enemies.json", "set enemies[0].speed=\"fast\"", "enemies.json: row \"Enemy_Test\": field \"speed\": must be a number, not a string" },
        { "enemies.json", "set enemies[0].pilot.rangeMax=1", "enemies.json: row \"Enemy_Test\": field \"pilot.rangeMax\": must not be below rangeMin" },
        { "enemies.json", "remove enemies[0].coins.base", "enemies.json: row \"Enemy_Test\": field \"coins.base\": is missing" },
        { "enemies.json", "set enemies[0].model.colours.glow=\"orange\"", "enemies.json: row \"Enemy_Test\": field \"model.colours.glow\": \"orange\" is not a colour" },
        { "bosses.json", "set bosses[0].escort=\"Ghost\"", "bosses.json: row \"Boss_Test\": field \"escort\": \"Ghost\" is not a row of drones.json" },
        { "bosses.json", "set bosses[0].explosion=\"Fizzle\"", "bosses.json: row \"Boss_Test\": field \"explosion\": \"Fizzle\" is not an effect" },
        { "effects.json", "set effects[0].emitter.shape=\"cube\"", "effects.json: row \"MuzzleFlash\": field \"emitter.shape\": \"cube\" is not one of sphere, cone, circle" },
        { "effects.json", "set effects[6].children[0].bursts=[[0, -3]]", "effects.json: row \"Explosion\": field \"children[0].bursts[0]\": must be [seconds into the cycle" },
        { "effects.json", "remove effects[1]", "projectiles.json: row \"PlayerBullet\": field \"hit\": \"HitSpark\" is not an effect" },
        { "effects.json", "remove effects[0]", "effects.json: needs the effect \"MuzzleFlash\"" },
        { "particles.json", "set particles[0].colours=[\"#FFFFFF\"]", "particles.json: row \"PlayerBeamShoot\": field \"colours\": must hold two colours" },
        { "particles.json", "remove particles[3]", "particles.json: needs the particles \"FireBoostAura\"" },
        { "decorations.json", "set decorations[0].theme=\"MOON\"", "decorations.json: row \"Island\": field \"theme\": \"MOON\" is not one of SEA" },
        { "decorations.json", "set decorations[3].perTile.min=20", "decorations.json: row \"WhiteCap\": field \"perTile.max\": must not be below perTile.min" },
        { "projectiles.json", "set projectiles[5].trail=\"Smoke\"", "projectiles.json: row \"PlayerMissile\": field \"trail\": \"Smoke\" is not an effect" },
        { "projectiles.json", "set projectiles[0].look.shape=\"cube\"", "projectiles.json: row \"PlayerBullet\": field \"look.shape\": \"cube\" is not one of tracer, orb, missile" },
        { "projectiles.json", "remove projectiles[1]", "projectiles.json: needs the projectile \"HeavyBullet\"" },
        { "drones.json", "delete", "drones.json: the file is missing" },
        { "drones.json", "text {\"drones\": [", "drones.json: cannot be read" },
    };

    /// <summary>
    /// Every case gets its own folder and changes one file in it, so cases cannot affect each
    /// other. The expected text names the place where the problem is noticed, which may be another
    /// file than the edited one: removing effects[1] from effects.json is reported at the
    /// projectile row that refers to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_or_missing_field_stops_the_start_naming_file_row_and_field(string file, string change, string expected)
    {
        string folder = CopyFixture();
        try
        {
            Change(Path.Combine(folder, file), change);
            // Loading and template building both sit inside the lambda, so an error from either
            // step counts. Only the start of the message is compared, which leaves its ending,
            // such as a list of allowed values, free to change.
            var e = Assert.Throws<ContentDataException>(() => new GameTemplates(null, ContentData.Load(folder)));
            Assert.StartsWith(expected, e.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so failed cases leave no folders behind.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Shipped_rows_have_no_orphans_and_no_missing_references()
    {
        var data = ContentData.Shipped;
        // Every reference resolves: building fails on any that does not.
        var t = new GameTemplates(null, data);

        // Gathers the model ids used by all five kinds of row that carry a model. A new kind of
        // row with models must be added here, or models used only by it will be reported as
        // unused.
        var models = new HashSet<string>();
        foreach (var c in data.Characters) models.Add(c.Flyer.Model.Id);
        foreach (var e in data.Enemies) models.Add(e.Flyer.Model.Id);
        foreach (var b in data.Bosses) models.Add(b.Flyer.Model.Id);
        foreach (var d in data.Drones) models.Add(d.Model.Id);
        foreach (var d in data.Decorations) models.Add(d.Model.Id);
        // Looks for catalogue models without a row; the opposite case, a row naming an unknown
        // model, already fails while the templates are built.
        Assert.Empty(ModelCatalog.Models.Keys.Except(models));

        // A drone row counts as used when a boss names it as escort or when it is the pickup
        // drone.
        var escorts = data.Bosses.Select(b => b.Escort).Append(PickupContent.PickupDroneId).ToHashSet();
        Assert.Empty(data.Drones.Select(d => d.Id).Except(escorts));

        // Every effect and projectile built is used by some template or by the scene's managers.
        var reachable = Reachable(t.Players.Concat(t.Enemies).Concat(t.Bosses).Concat(t.Drones.Values)
            .Append(t.PowerupBox).Append(t.Combat.Poof));
        // Compares the template objects but lists the keys, so a failure shows the names of the
        // unused effects.
        Assert.Empty(t.EffectTemplates.Where(e => !reachable.Contains(e.Value)).Select(e => e.Key));
        Assert.Empty(t.Combat.Projectiles.Where(p => !reachable.Contains(p.Value)).Select(p => p.Key));
        // Particles are matched by id against the set kept by the templates' Combat object, not
        // through Reachable, so this must run after the templates are built.
        Assert.Empty(data.Particles.Select(p => p.Id).Except(t.Combat.UsedParticles));
        Assert.Equal(data.Enemies.Count, t.Enemies.Length);
        Assert.Equal(data.Bosses.Count, t.Bosses.Length);
    }

    /// <summary>Every template reachable from <paramref name="roots"/> through the fields of their components.</summary>
    private static HashSet<GameObject> Reachable(IEnumerable<GameObject> roots)
    {
        // Compares by identity, so two templates with equal content still count separately. The
        // set holds the objects that were pushed; children of a visited object are searched but
        // not added themselves.
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var work = new Stack<GameObject>(roots);
        while (work.Count > 0)
        {
            var go = work.Pop();
            // Skips objects already visited, which also ends the walk when templates refer to each
            // other in a circle.
            if (!seen.Add(go))
                continue;
            // Inactive children must be included, since a player template keeps its weapons
            // container inactive and the guns in it lead to projectiles.
            foreach (var c in go.GetComponentsInChildren<Component>(includeInactive: true))
            {
                // Climbs the inheritance chain one class at a time, because reflection on a
                // derived type does not return the private fields of its base classes. Stopping at
                // Component keeps that class's own fields out of the walk.
                for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                {
                    foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                                     | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                    {
                        // Follows a field that holds one GameObject or a sequence of them, such as
                        // an array or list. A null value matches neither pattern and is skipped.
                        var v = f.GetValue(c);
                        if (v is GameObject g)
                            work.Push(g);
                        else if (v is IEnumerable<GameObject> list)
                            foreach (var item in list)
                                work.Push(item);
                    }
                }
            }
        }
        return seen;
    }

    private static string CopyFixture()
    {
        // The random part of the name keeps copies apart when tests run at the same time. The
        // caller owns the folder and must delete it.
        string folder = Path.Combine(Path.GetTempPath(), "flapzor-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(FixtureFolder, "*.json"))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        return folder;
    }

    /// <summary>"remove a.b[1].c", "remove a.b[1]", "set a.b=JSON", "delete" (the file) or "text ..." (the file's whole text).</summary>
    private static void Change(string path, string change)
    {
        if (change == "delete")
        {
            File.Delete(path);
            return;
        }
        // Handled before any parsing, because the text may be deliberately broken JSON; the five
        // characters of the prefix are cut off and the rest becomes the whole file.
        if (change.StartsWith("text "))
        {
            File.WriteAllText(path, change[5..]);
            return;
        }
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        bool remove = change.StartsWith("remove ");
        // Drops the verb up to the first space, so "set characters[1].price=-5" leaves
        // "characters[1].price=-5". The target is then cut at the first equals sign, so dots or
        // further equals signs in the value do not disturb the path.
        string edit = change[(change.IndexOf(' ') + 1)..];
        string target = remove ? edit : edit[..edit.IndexOf('=')];
        var parts = target.Split('.');
        JsonNode node = root;
        // Stops one part early, at the parent of what is changed: for
        // "characters[1].model.colours.glass" the node ends at colours and the last part is glass.
        for (int i = 0; i < parts.Length - 1; i++)
            node = Step(node, parts[i]);
        string last = parts[^1];
        // An array element is removed through its array: "effects[1]" steps to effects and removes
        // index 1, which moves later elements down. A plain field is removed from its object. When
        // setting, an indexed target is replaced in place, while a field is overwritten or, if
        // absent, added, which is how the unknown field "helath" gets in.
        if (remove && last.EndsWith(']'))
            Step(node, last[..last.IndexOf('[')]).AsArray().RemoveAt(int.Parse(last[(last.IndexOf('[') + 1)..^1]));
        else if (remove)
            node.AsObject().Remove(last);
        else if (last.EndsWith(']'))
            Step(node, last).ReplaceWith(JsonNode.Parse(edit[(edit.IndexOf('=') + 1)..]));
        else
            node[last] = JsonNode.Parse(edit[(edit.IndexOf('=') + 1)..]);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Follows one path part, with at most one index: "weapons[1]" reads the property weapons, then
    /// its element 1. The path must exist in the fixture, as a missing property gives null despite
    /// the return type and the caller would fail on its next access.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part)
    {
        int b = part.IndexOf('[');
        if (b < 0)
            return node[part]!;
        return node[part[..b]]![int.Parse(part[(b + 1)..^1])]!;
    }
}
