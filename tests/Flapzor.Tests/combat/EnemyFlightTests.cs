using Flapzor.Combat;

namespace Flapzor.Tests.Combat;

/// <summary>Enemies flown by their autopilots close on the player and ram it, and a crowd of them flies
/// without allocating.</summary>
[Collection(AllocationCollection.Name)]
public class EnemyFlightTests
{
    /// <summary>A hunter on screen behind the player's flank turns, closes on it and rams it: each takes the
    /// other's ramming damage.</summary>
    [Theory]
    [InlineData(6f, 6f, 200f)]
    [InlineData(-7f, 3f, 90f)]
    [InlineData(0f, -6f, 0f)]
    public void A_hunter_closes_on_the_player_and_rams_it(float x, float z, float yaw)
    {
        using var h = Harness.Flight().Started();
        h.Playing().Silenced();
        var player = h.Player.healthComponent!;
        float playerBefore = player.Health();
        var hunter = h.SpawnEnemy(1, h.Player.transform.position + new Vector3(x, 0f, z), yaw, flying: true);
        hunter.weaponsContainer?.SetActive(false); // only the ramming hurts
        float hunterBefore = hunter.healthComponent!.Health();
        Assert.True(h.StepUntil(() => player.Health() < playerBefore, 60 * 8), "the hunter never reached the player");
        Assert.Equal(playerBefore - hunter.kamikazeDamage, player.Health(), 3);
        Assert.True(!hunter.gameObject.ActiveSelf || hunter.healthComponent.Health() <= hunterBefore - h.Player.kamikazeDamage + 1e-3f);
    }

    /// <summary>Bytes allocated by each part of the frame.</summary>
    private sealed class BytesByPart : IFrameProfiler
    {
        public readonly Dictionary<object, long> bytes = new(256);
        public void Record(object what, long b, long ticks) =>
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(bytes, what, out _) += b;
        public void Clear()
        {
            foreach (var key in bytes.Keys.ToArray())
                bytes[key] = 0;
        }
    }

    /// <summary>Sixty enemies flying their paths (turning, banking, re-planning, hunters searching for the
    /// player and ramming it), their contacts, bars and looks allocate nothing once their paths are at their
    /// working size.</summary>
    [Fact]
    public void A_crowd_of_enemies_flies_without_allocating()
    {
        using var h = Harness.Flight().Invincible().Started();
        h.Playing().Silenced();
        h.Game.overFloatingThreshold = float.MaxValue; // no recentring (its log line is not the flight)
        var rng = new Random(9);
        var pilots = new List<AutoPilot>();
        for (int i = 0; i < 60; i++)
        {
            float a = rng.NextSingle() * MathF.Tau, r = 5f + rng.NextSingle() * 12f;
            var e = h.SpawnEnemy(i % 2, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), rng.NextSingle() * 360f, flying: true);
            e.weaponsContainer?.SetActive(false);
            e.healthComponent!.SetMaxHealth(60000f);
            e.healthComponent.SetHealth(60000f); // rams do not kill them (and its label stays among the shared ones)
            e.TakeDamage(1f); // its hit shake and damage smoke are made at its first hit
            pilots.Add(e.GetComponent<AutoPilot>()!);
        }
        h.Player.TakeDamage(0f);
        var parts = new BytesByPart();
        h.Scene.Profiler = parts; // its own table reaches its size in the warm-up
        h.Step(600);
        var last = pilots.Select(p => p.transform.position).ToArray();
        var flown = new float[pilots.Count];
        parts.Clear();
        for (int f = 0; f < 120; f++)
        {
            h.Step();
            for (int i = 0; i < pilots.Count; i++)
            {
                var now = pilots[i].transform.position;
                flown[i] += Vector3.Distance(now, last[i]);
                last[i] = now;
            }
        }
        h.Scene.Profiler = null;
        Assert.All(pilots, p => Assert.True(p.gameObject.ActiveSelf && p.checkPoints.Count > 0));
        Assert.True(flown.Min() > 5f, $"an enemy flew {flown.Min()} units in two seconds");
        // The flight's own parts, and the physics step apart from the reports it delivers (what a ram does
        // to the rammed is damage handling, not flight).
        var flight = new object[] { typeof(AutoPilot), typeof(Enemy), typeof(HealthBars), typeof(FreezeLooks) };
        var allocated = parts.bytes.Where(kv => kv.Value != 0 && flight.Contains(kv.Key)).Select(kv => $"{kv.Key}: {kv.Value}").ToList();
        long reports = parts.bytes.Where(kv => kv.Key is string name && name.EndsWith(" contacts", StringComparison.Ordinal)).Sum(kv => kv.Value);
        if (parts.bytes.GetValueOrDefault(FramePhase.Physics) != reports)
            allocated.Add($"physics step: {parts.bytes[FramePhase.Physics] - reports}");
        Assert.Empty(allocated);
    }
}
