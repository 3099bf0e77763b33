/*
 * Checks coins from the kill that creates them to the balance they end in. The splitting tests
 * call the spawner's static method alone; the others run a combat harness, step its clock and look
 * at positions, visibility, balance and store. Coins come either from a killed enemy or from
 * SpawnCoin, which takes them from the pool, so state left on a used coin would show up in the
 * next one. Several tests overwrite a coin's speed or heading after its first step, because its
 * start draws random ones.
 */
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Pickups;

namespace Flapzor.Tests.Pickups;

public class CoinTests
{
    private static CoinSpawner Spawner(GameHarness h) => h.Game.enemyTemplates[0].GetComponent<CoinSpawner>()!;

    /// <summary>
    /// Takes the largest denomination that still fits, again and again. For 187: 100 leaves 87, 50
    /// leaves 37, 20 leaves 17, 10 leaves 7, 5 leaves 2, and 2 ends it.
    /// </summary>
    [Theory]
    [InlineData(187, new[] { 100, 50, 20, 10, 5, 2 })]
    [InlineData(12, new[] { 10, 2 })]
    [InlineData(399, new[] { 100, 100, 100, 50, 20, 20, 5, 2, 2 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(0, new int[0])]
    [InlineData(-7, new int[0])]
    public void Denominate_splits_greedily(int amount, int[] expected)
    {
        var list = new List<int>();
        CoinSpawner.DenominateInto(amount, new[] { 100, 50, 20, 10, 5, 2, 1 }, list);
        Assert.Equal(expected, list);
        int sum = 0;
        foreach (var v in list)
            sum += v;
        // Zero and negative amounts give an empty list, so the expected sum is floored at zero: -7
        // sums to 0.
        Assert.Equal(Math.Max(0, amount), sum);
    }

    /// <summary>A far mission's kill (about 400 million coins at mission 1001) bursts into a bounded number of coins worth the whole amount.</summary>
    [Theory]
    [InlineData(399, 4, new[] { 100, 100, 100, 99 })]
    [InlineData(120, 24, new[] { 100, 20 })]
    [InlineData(400_000_000, 24, null)]
    public void Denominate_keeps_to_the_most_coins_a_kill_bursts_into(int amount, int max, int[]? expected)
    {
        var list = new List<int>();
        // With a limit, the last permitted coin takes the whole remainder, even if that is no
        // denomination: 399 in 4 coins is three of 100 and one of 99. 120 needs two coins, so a
        // limit of 24 changes nothing.
        CoinSpawner.DenominateInto(amount, new[] { 100, 50, 20, 10, 5, 2, 1 }, list, max);
        // A null expectation leaves the exact split open; the count and the sum are still checked.
        if (expected is not null)
            Assert.Equal(expected, list);
        Assert.True(list.Count <= max);
        // Summed as a long so that a total that overflowed could not pass for the right one.
        long sum = 0;
        foreach (var v in list)
            sum += v;
        Assert.Equal(amount, sum);
    }

    [Fact]
    public void A_kill_in_mission_1001_bursts_into_a_few_coins_worth_its_whole_amount()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.currentLevel = 1001;
        g.isFreezed = true;
        var e = h.SpawnEnemy(0, h.Player.transform.position + new Vector3(3f, 0f, 3f));
        int amount = e.GetComponent<CoinSpawner>()!.CoinAmount(1001);
        // The amount must be large for the count below to mean anything: a million in coins of 100
        // would be 10,000 coins.
        Assert.True(amount > 1_000_000);
        e.DieWithFx(true, true);
        var coins = h.MapChildren<Coin>();
        Assert.InRange(coins.Count, 1, CoinSpawner.MaxCoinsPerKill);
        long sum = 0;
        foreach (var c in coins)
            sum += c.coinValue;
        Assert.Equal(amount, sum);
    }

    /// <summary>Base 5, rate 1.1: a kill in mission 10 is worth 12 coins (12.97 truncated), spawned as a 10 and a 2, sized by denomination.</summary>
    [Fact]
    public void Kill_coins_grow_with_the_mission_and_burst_around_the_enemy()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.currentLevel = 10;
        g.isFreezed = true;
        var e = h.SpawnEnemy(0, h.Player.transform.position + new Vector3(3f, 0f, 3f));
        var spawner = e.GetComponent<CoinSpawner>()!;
        // Fixed here so the result doesn't depend on the template's own values. The mission is the
        // exponent: 5 × 1.1^10 = 12.97.
        spawner.baseCoinValue = 5;
        spawner.coinValueRate = 1.1f;
        Assert.Equal(12, spawner.CoinAmount(10));
        var at = e.transform.position;
        e.DieWithFx(true, true);
        var coins = h.MapChildren<Coin>();
        // Sorted by falling value, so that index 0 is the 10 and index 1 the 2 in the size checks,
        // whatever order they were spawned in.
        coins.Sort((x, y) => y.coinValue.CompareTo(x.coinValue));
        Assert.Equal(new[] { 10, 2 }, coins.ConvertAll(c => c.coinValue));
        Assert.Equal(1.2f, coins[0].transform.localScale.X, 4);
        Assert.Equal(1.05f, coins[1].transform.localScale.X, 4);
        foreach (var c in coins)
        {
            // Heights are flattened away, and the small addition to the 0.4 radius absorbs
            // rounding.
            Assert.True(Vector3.Distance(VMath.Flat(c.transform.position), VMath.Flat(at)) <= 0.4f + 1e-3f);
            Assert.True(c.IsInvoking(Coin.VanishCall));
        }
    }

    /// <summary>A coin nobody takes blinks from 2 s and is gone at 4 s without adding coins; re-used, it shows again.</summary>
    [Fact]
    public void Coin_blinks_then_vanishes_and_comes_back_shown()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        int balance = g.numCoins;
        // Well outside the pull of the plane whichever way it flies off.
        var far = h.Player.transform.position + new Vector3(-12f, 0f, 9f);
        var coin = SpawnCoin(h, far, 5);
        var renderer = coin.GetComponentInChildren<MeshRenderer>()!;
        h.StepSeconds(1.9f);
        Assert.True(coin.isVisible && renderer.enabled);
        int flips = 0;
        bool last = renderer.enabled;
        // Stops short of the 4 s vanishing. Flips at 2.0, 2.2 and so on up to 3.8 make ten; the
        // range below leaves room for frame timing.
        while (h.Now < 3.9f)
        {
            h.Step();
            if (renderer.enabled != last)
            {
                flips++;
                last = renderer.enabled;
            }
        }
        Assert.InRange(flips, 8, 10); // every 0.2 s from 2 s
        Assert.True(coin.gameObject.ActiveSelf);
        h.StepSeconds(0.3f);
        Assert.False(coin.gameObject.ActiveSelf);
        Assert.Equal(balance, g.numCoins);
        // Vanishing must show the renderer again and stop the blinking, since the pool hands out
        // this same object next.
        Assert.True(coin.isVisible && renderer.enabled);
        Assert.False(coin.IsInvoking(Coin.BlinkCall));
        var again = SpawnCoin(h, far, 5);
        Assert.Same(coin, again);
        Assert.True(renderer.enabled);
    }

    /// <summary>The player takes a blinking coin: twice its value, the pick-up sound, the floating number; shown when re-used.</summary>
    [Fact]
    public void Collected_coin_counts_twice()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        int balance = g.numCoins;
        // Ten units away (8 and 6 along the axes), outside the 5-unit pull, so the coin isn't
        // taken before it blinks.
        var coin = SpawnCoin(h, h.Player.transform.position + new Vector3(-8f, 0f, 6f), 20);
        // The flip at 2.0 s has hidden the coin and the one at 2.2 s is still to come, so it is
        // collected while invisible.
        h.StepSeconds(2.1f);
        Assert.False(coin.isVisible);
        coin.transform.position = h.Player.transform.position;
        h.Step(2);
        Assert.False(coin.gameObject.ActiveSelf);
        Assert.Equal(balance + 40, g.numCoins);
        Assert.Equal(40, g.currentGameNumCollectedCoins);
        Assert.Contains(Flapzor.Content.SoundLibrary.PickupCoin, h.Sounds);
        Assert.True(coin.isVisible);
        // The gain has reached the store already, without the mission having to end.
        Assert.Equal(balance + 40, h.Store.GetInt(Constants.PrefKeyNumCoins, 0));
    }

    /// <summary>While the player is invincible its volume is off: coins are not collected.</summary>
    [Fact]
    public void Invincible_player_does_not_collect()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        // Three seconds outlast the few steps below, so the coin lies on an invincible player
        // throughout.
        h.Player.BecomeInvincibleInSeconds(3f);
        h.Step();
        var coin = SpawnCoin(h, h.Player.transform.position, 5);
        h.Step(5);
        Assert.True(coin.gameObject.ActiveSelf);
    }

    /// <summary>Coins drift (also while paused), are pulled within 5 units, and are lost at the boundary.</summary>
    [Fact]
    public void Coins_drift_get_pulled_and_are_lost_outside()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var g = h.Game;
        g.isPaused = true;
        var p = h.Player.transform.position;
        // At 10 units this coin only drifts, while the next one, at 4.5, is inside the 5-unit
        // pull.
        var drifting = SpawnCoin(h, p + new Vector3(10f, 0f, 0f), 1);
        var near = SpawnCoin(h, p + new Vector3(0f, 0f, 4.5f), 1);
        h.Step();
        var d0 = drifting.transform.position;
        float n0 = Vector3.Distance(near.transform.position, p);
        h.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(d0, drifting.transform.position) > 0.4f, "drifts while paused");
        Assert.True(Vector3.Distance(near.transform.position, p) < n0 - 1.5f, "pulled toward the player");
        // Taken away before the balance is read below, so that collecting it can't disturb the
        // check on the lost coin.
        near.DestroyWithFx(false, 0);
        var lost = SpawnCoin(h, g.boundary!.transform.position + new Vector3(g.boundaryRadius - 0.2f, 0f, 0f), 1);
        h.Step(); // its first start draws a heading and a speed
        lost.transform.rotation = VMath.Euler(0f, 90f, 0f);
        // Facing outward at 2 units per second, the coin covers the 0.2 units to the boundary in
        // about 0.1 s, well within the second stepped below.
        lost.moveSpeed = 2f;
        int balance = g.numCoins;
        h.StepSeconds(1f);
        Assert.False(lost.gameObject.ActiveSelf);
        Assert.Equal(balance, g.numCoins);
    }

    /// <summary>The magnet finds coins within 10 units once a second and pulls them at 5 units per second.</summary>
    [Fact]
    public void Magnet_pulls_coins_within_reach()
    {
        using var h = Harness.Combat().Started();
        h.Playing().Silenced();
        var p = h.Player;
        // The player's own updates are off, so changes in distance come from the coin's movement.
        p.enabled = false;
        // Spawned 30 units off so that the magnet is taken by the explicit ConsumeBy call and not
        // by touch.
        var item = h.Spawn(h.PickupTemplate<PowerupItemMagnet>(), p.transform.position + new Vector3(0f, 0f, 30f));
        item.GetComponent<EdibleObject>()!.ConsumeBy(p);
        var inReach = SpawnCoin(h, p.transform.position + new Vector3(8f, 0f, 0f), 1);
        var outOfReach = SpawnCoin(h, p.transform.position + new Vector3(-12f, 0f, 0f), 1);
        inReach.moveSpeed = 0f;
        outOfReach.moveSpeed = 0f;
        h.Step();
        // Zeroed again because the first start, run by the step above, draws a new speed over the
        // value set before it.
        inReach.moveSpeed = 0f;
        outOfReach.moveSpeed = 0f;
        var o0 = outOfReach.transform.position;
        h.StepSeconds(1.05f); // the first search
        float before = Vector3.Distance(inReach.transform.position, p.transform.position);
        h.StepSeconds(0.5f);
        float after = Vector3.Distance(inReach.transform.position, p.transform.position);
        // Half a second at 5 units per second is 2.5 units, compared to one decimal.
        Assert.Equal(2.5f, before - after, 1);
        // At 12 units the coin is beyond the magnet's 10, and with no speed of its own it must not
        // have moved at all.
        Assert.Equal(o0, outOfReach.transform.position);
    }

    /// <summary>
    /// The balance grows by twice the size of the increment whatever its sign, while the collected
    /// count keeps the sign: -3 gives 6 and -6. In READY the balance still grows but the collected
    /// count stays.
    /// </summary>
    [Theory]
    [InlineData(GameState.PLAYING, 5, 10, 10)]
    [InlineData(GameState.GAME_OVER_1, 5, 10, 10)]
    [InlineData(GameState.READY, 5, 10, 0)]
    [InlineData(GameState.PLAYING, -3, 6, -6)]
    [InlineData(GameState.PLAYING, 0, 0, 0)]
    public void AddCoin_counts_every_gain_twice(GameState state, int increment, int balanceGain, int collectedGain)
    {
        using var h = Harness.Combat().Started();
        var g = h.Game;
        g.curState = state;
        int balance = g.numCoins, collected = g.currentGameNumCollectedCoins;
        g.AddCoin(increment);
        Assert.Equal(balance + balanceGain, g.numCoins);
        Assert.Equal(collected + collectedGain, g.currentGameNumCollectedCoins);
        Assert.Equal(g.numCoins, h.Store.GetInt(Constants.PrefKeyNumCoins, -1));
    }

    /// <summary>
    /// The size of the amount is what is spent, so 20 and -20 both take 120 down to 100; spending
    /// 500 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(120, 500, 0)]
    [InlineData(120, 20, 100)]
    [InlineData(120, -20, 100)]
    public void SpendCoin_clamps_at_zero(int balance, int spend, int left)
    {
        using var h = Harness.Combat().Started();
        var g = h.Game;
        g.numCoins = balance;
        g.SpendCoin(spend);
        Assert.Equal(left, g.numCoins);
        // The -1 default makes a missing entry fail here, where a default of 0 would match an
        // emptied balance.
        Assert.Equal(left, h.Store.GetInt(Constants.PrefKeyNumCoins, -1));
    }

    /// <summary>
    /// Takes a coin from the pool of the first enemy's coin template, so a coin that has vanished
    /// comes back as the same object; the blink test relies on that.
    /// </summary>
    private static Coin SpawnCoin(GameHarness h, Vector3 at, int value)
    {
        // The current scene is static state, so it is pointed at this harness's scene before the
        // pool is used.
        Scene.Current = h.Scene;
        var template = h.Game.enemyTemplates[0].GetComponent<CoinSpawner>()!.coinTemplate!;
        var go = PoolManager.GetPool(template)!.Get(at, Quaternion.Identity)!;
        go.transform.SetParent(h.Game.mapContainer, true);
        var coin = go.GetComponent<Coin>()!;
        coin.coinValue = value;
        coin.SetAutoDestroy(true);
        return coin;
    }
}
