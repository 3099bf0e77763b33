using Flapzor.Combat;
using Flapzor.GameFlow;

namespace Flapzor.Tests.Combat;

public class AutoplayFlightTests
{
    /// <summary>
    /// A passive, invincible player over 40 s of a mission: the auto-aim flies it far enough for the
    /// map to re-centre, the enemies keep their places around the player through every re-centring
    /// (their offsets from the player change only by a frame of their own flight), and the waves keep
    /// the arena full, with nobody straying beyond the straggler limit.
    /// </summary>
    [Fact]
    public void Forty_seconds_invincible_recentres_and_keeps_enemies_around()
    {
        using var log = Log.Capture();
        using var h = Harness.Flight().Seed(1).Invincible().Started();
        h.Playing(waves: true);
        var g = h.Game;
        g.nextLevelKillsCount = 100_000; // the mission runs the whole 40 s
        // The flight is under test, not the fight: the player's weapons stay silent.
        foreach (var weapon in h.Player.weaponsContainer!.GetComponentsInChildren<Component>(includeInactive: true))
            if (weapon is Weapon or LaserGun)
                weapon.enabled = false;
        var map = g.mapContainer!;
        var offsets = new Dictionary<Transform, Vector3>();
        int recentres = 0, checkedEnemies = 0;
        float worst = 0f;
        int samples = 0, enemySum = 0;
        for (int f = 0; f < 40 * 60; f++)
        {
            offsets.Clear();
            var p0 = h.Player.transform.position;
            for (int i = 0; i < map.ChildCount; i++)
            {
                var c = map.GetChild(i);
                if (c.gameObject.CompareTag(Tags.Enemy) && c.gameObject.ActiveInHierarchy)
                    offsets[c] = c.position - p0;
            }
            int logged = CountRecentres(log);
            h.Step();
            var p = h.Player.transform.position;
            if (CountRecentres(log) > logged)
            {
                recentres++;
                Assert.True(p.Length() < 0.2f, "the player is back at the origin");
                foreach (var (t, before) in offsets)
                {
                    if (!t.gameObject.ActiveInHierarchy)
                        continue; // killed this frame
                    float moved = Vector3.Distance(before, t.position - p);
                    // An enemy that left the boundary this frame jumps to the ring; every other keeps its place.
                    if (moved > 1f)
                        continue;
                    Assert.True(moved < 0.25f, "an enemy's offset from the player jumped by " + moved);
                    checkedEnemies++;
                }
            }
            if (f % 30 != 0 || f < 120)
                continue;
            int n = 0;
            for (int i = 0; i < map.ChildCount; i++)
            {
                var c = map.GetChild(i);
                if (!c.gameObject.CompareTag(Tags.Enemy) || c.gameObject.GetComponent<Enemy>() is null)
                    continue;
                n++;
                worst = MathF.Max(worst, Vector3.Distance(c.position, p));
            }
            samples++;
            enemySum += n;
        }
        Assert.True(recentres >= 1, "no re-centring in 40 s");
        Assert.True(checkedEnemies >= 5, "too few enemies around at the re-centrings: " + checkedEnemies);
        Assert.True(enemySum / (float)samples >= g.maxEnemiesOnScreen * 0.8f, "too few enemies on average: " + enemySum / (float)samples);
        Assert.True(worst < g.boundaryRadius + GameManager.StragglerMargin + 2f, "an enemy strayed " + worst + " units away");
        Assert.Equal(GameState.PLAYING, g.curState);
        Assert.True(g.score > 0, "the player rammed enemies down");
    }

    private static int CountRecentres(LogCapture log)
    {
        int n = 0;
        var entries = log.Entries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Message == "Re-Centered")
                n++;
        return n;
    }
}
