/*
 * Checks the price and strength curves of UpgradeComp, then the upgrades, unlocks and random draws
 * GameManager makes on its roster. The curve tests work on a bare component, while the roster
 * tests start a whole game, most of them through Menu, which puts coins and best mission straight
 * into the running game. Purchases take a roster index but the store is keyed by character id, so
 * tests look the index up by id and read "falcon.upgradeIndex" or "hornet" back. Refusals are
 * judged by the PurchaseResult and by balance, store and stats staying as they were.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

public class UpgradeCurveTests
{
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 110)]
    [InlineData(2, 121)]
    [InlineData(3, 133)] // 133.1 truncated
    [InlineData(10, 259)]
    public void Cost_grows_by_the_rate_and_truncates(int next, int cost)
    {
        // The price is the initial cost times the rate raised to the index being bought. For index
        // 10 that is 100 × 1.1^10, about 259.37, which is cut to 259; index 0 gives the bare
        // initial cost.
        var ladder = new UpgradeComp { initialCoinsCost = 100, coinsCostRate = 1.1f };
        Assert.Equal(cost, ladder.CostForNextUpgrade(next));
    }

    [Fact]
    public void A_cost_beyond_an_int_is_never_payable()
    {
        // 1000 × 2^200 is about 1.6e63, far outside an int. The price has to stop at int.MaxValue,
        // because a wrapped value could come out small or negative and be accepted as payment.
        var ladder = new UpgradeComp { initialCoinsCost = 1000, coinsCostRate = 2f };
        Assert.Equal(int.MaxValue, ladder.CostForNextUpgrade(200));
    }

    [Theory]
    [InlineData(0, 10f)]
    [InlineData(30, 510f)]
    [InlineData(15, 227.64f)]
    public void Health_follows_the_benefit_curve(int level, float health)
    {
        // The three rows fit base × (1 + 50 × (level / 30)^hpRate). At level 15, 0.5^1.2 is about
        // 0.4353, so the factor is 22.764 and 10 health becomes 227.64; at 30 the power is 1 and
        // the factor 51.
        var ladder = new UpgradeComp { hpRate = 1.2f };
        Assert.Equal(health, ladder.HealthAt(10f, level), 1);
    }

    /// <summary>Guns reach 41 times their base at 30, missiles and lasers 51 times.</summary>
    [Fact]
    public void Weapon_curves_reach_their_reference_at_30()
    {
        var ladder = new UpgradeComp();
        Assert.Equal(2f * 41f, ladder.GunPowerAt(2f, 30), 3);
        Assert.Equal(2f * 51f, ladder.MissilePowerAt(2f, 30), 3);
        Assert.Equal(2f * 51f, ladder.LaserPowerAt(2f, 30), 3);
    }
}

/// <summary>
/// Roster index 0 is the random entry, which is no aircraft and cannot be bought; real characters
/// start at 1. Loops over the roster in these tests therefore begin at 1.
/// </summary>
public class RosterTests
{
    /// <summary>
    /// An id the roster does not know comes back as 0, so a misspelled id points a test at the
    /// random entry instead of failing at the lookup.
    /// </summary>
    private static int Index(GameManager g, string id) => g.GetPlayerIndexById(id);

    /// <summary>
    /// Coins and best mission are set on the game after start-up and not in the store. A test that
    /// compares the stored balance must store it first or let a purchase write it.
    /// </summary>
    private static GameHarness Menu(int coins = 1000, int bestLevel = 0, PreferenceStore? store = null)
    {
        var h = Harness.Game().Store(store).Started();
        h.Game.numCoins = coins;
        h.Game.bestLevel = bestLevel;
        return h;
    }

    private static int Stored(GameHarness h, string key, int fallback = 0) => h.Store.GetInt(key, fallback);

    [Fact]
    public void The_roster_holds_the_random_entry_and_nine_distinct_aircraft()
    {
        using var h = Harness.Game().Started();
        var g = h.Game;
        Assert.Equal(10, g.playerTemplates.Length);
        // Ordinal comparison matches the lookup, which is case-sensitive: "FALCON" finds nothing
        // below and falls back to 0.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < g.playerTemplates.Length; i++)
        {
            var p = g.GetRosterPlayer(i)!;
            Assert.True(ids.Add(p.playerId));
            Assert.NotEqual(g.GetRosterPlayer(0)!.playerId, p.playerId);
            var ladder = p.GetComponent<UpgradeComp>()!;
            // A maximum of 0 would put a new character at its top before the first upgrade, and an
            // initial cost of 0 would make every upgrade free.
            Assert.True(ladder.maxUpgrade > 0 && ladder.initialCoinsCost > 0, p.playerId);
            Assert.Equal(i, g.GetPlayerIndexById(p.playerId));
        }
        Assert.Equal(0, g.GetPlayerIndexById("random"));
        Assert.Equal(0, g.GetPlayerIndexById("FALCON"));
        Assert.True(g.GetRosterPlayer(0)!.defaultUnlocked);
    }

    [Fact]
    public void An_upgrade_stores_the_index_pays_the_cost_and_raises_the_event()
    {
        using var h = Menu(coins: 1000);
        var g = h.Game;
        int falcon = Index(g, "falcon");
        int raised = 0;
        // Held in a variable because StopListening must be given the same delegate that was
        // registered; a second lambda would not match it.
        Action onUpgraded = () => raised++;
        EventManager.StartListening(EventNames.OnPlayerUpgraded, onUpgraded);
        var ladder = g.GetRosterPlayer(falcon)!.GetComponent<UpgradeComp>()!;
        // A new profile stands at index 0, so the first purchase pays the price of index 1 and the
        // second that of index 2. Both are read before buying.
        int cost1 = ladder.CostForNextUpgrade(1), cost2 = ladder.CostForNextUpgrade(2);

        Assert.Equal(PurchaseResult.Done, g.UpgradeCharacter(falcon));
        Assert.Equal(PurchaseResult.Done, g.UpgradeCharacter(falcon));

        Assert.Equal(2, Stored(h, "falcon.upgradeIndex"));
        Assert.Equal(1000 - cost1 - cost2, g.numCoins);
        // Menu put the 1000 coins only into memory, so a matching stored balance shows that the
        // purchase itself wrote it.
        Assert.Equal(g.numCoins, Stored(h, Constants.PrefKeyNumCoins));
        Assert.Equal(2, raised);
        Assert.Equal(cost1 + cost2, h.Context.Stats.coinsSpent);
        Assert.Equal(2, h.Context.Stats.upgradeIndexes["falcon"]);
        EventManager.StopListening(EventNames.OnPlayerUpgraded, onUpgraded);
    }

    /// <summary>At the maximum nothing happens; a stored index above a lowered maximum stays and still counts.</summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(25, 20)]
    public void At_or_above_the_maximum_an_upgrade_changes_nothing(int stored, int max)
    {
        using var h = Menu(coins: 100000);
        var g = h.Game;
        int falcon = Index(g, "falcon");
        var template = g.playerTemplates[falcon];
        // The maximum is lowered on the roster template, which both the purchase check and the
        // copy instantiated further down use.
        template.GetComponent<UpgradeComp>()!.maxUpgrade = max;
        h.Store.SetInt("falcon.upgradeIndex", stored);

        Assert.Equal(PurchaseResult.AtMaxUpgrade, g.UpgradeCharacter(falcon));
        // -1 says there is no next upgrade to price.
        Assert.Equal(-1, g.NextUpgradeCost(falcon));
        Assert.Equal(stored, Stored(h, "falcon.upgradeIndex"));
        Assert.Equal(100000, g.numCoins);

        // The aircraft built from it uses the stored index.
        var copy = h.Scene.Instantiate(template);
        // The copy gets one frame to set itself up before its index and health are read.
        h.Step();
        var hp = copy.GetComponent<HealthComp>()!;
        Assert.Equal(stored, copy.GetComponent<UpgradeComp>()!.upgradeIndex);
        // The index is not capped at the maximum: with 25 stored and a maximum of 20, health
        // follows the curve at 25.
        Assert.Equal(copy.GetComponent<UpgradeComp>()!.HealthAt(hp.initialHealth, stored), hp.MaxHealth(), 2);
    }

    [Fact]
    public void A_purchase_that_cannot_be_paid_is_refused_and_changes_nothing()
    {
        // Best mission 5 gets hornet past its mission requirement, so the refusal below comes from
        // the 50 coins alone.
        using var h = Menu(coins: 50, bestLevel: 5);
        var g = h.Game;
        h.Store.SetInt(Constants.PrefKeyNumCoins, 50);
        // Saving first clears the unsaved flag, so HasUnsavedChanges further down proves that the
        // refused purchases did not write even an unchanged value.
        h.Store.Save();
        int falcon = Index(g, "falcon"), hornet = Index(g, "hornet");

        Assert.Equal(PurchaseResult.NotEnoughCoins, g.UpgradeCharacter(falcon));
        Assert.Equal(PurchaseResult.NotEnoughCoins, g.UnlockCharacter(hornet));
        Assert.False(g.TrySpendCoins(51, "test"));
        // A negative price must be refused, since subtracting -5 would hand out 5 coins.
        Assert.False(g.TrySpendCoins(-5, "test"));

        Assert.Equal(50, g.numCoins);
        Assert.False(h.Store.HasKey("falcon.upgradeIndex"));
        Assert.False(h.Store.HasKey("hornet"));
        Assert.False(h.Store.HasUnsavedChanges);
        Assert.Equal(0, h.Context.Stats.coinsSpent);

        // Exactly the balance is payable and leaves 0, never less.
        Assert.True(g.TrySpendCoins(50, "test"));
        Assert.Equal(0, g.numCoins);
        Assert.False(g.TrySpendCoins(1, "test"));
        // SpendCoin with more than the balance stops at 0 instead of going to -500.
        g.SpendCoin(500);
        Assert.Equal(0, g.numCoins);
    }

    [Fact]
    public void Unlocking_needs_the_unlock_mission_and_the_price()
    {
        using var h = Menu(coins: 0);
        var g = h.Game;
        int hornet = Index(g, "hornet");
        var p = g.GetRosterPlayer(hornet)!;
        // The 7 coins on top of the price must be exactly what is left after the unlock. They also
        // make the mission the only thing missing in the first attempt.
        g.numCoins = p.numCoinsToUnlock + 7;
        g.bestLevel = p.minLevelToUnlock - 1;
        Assert.Equal(PurchaseResult.LevelTooLow, g.UnlockCharacter(hornet));
        Assert.Equal(PurchaseResult.Locked, g.UpgradeCharacter(hornet));
        Assert.False(g.IsPlayerUnlocked(hornet));

        // Reaching the required mission is enough; it need not be passed.
        g.bestLevel = p.minLevelToUnlock;
        Assert.Equal(PurchaseResult.Done, g.UnlockCharacter(hornet));
        Assert.True(g.IsPlayerUnlocked(hornet));
        Assert.Equal(1, Stored(h, "hornet"));
        Assert.Equal(7, g.numCoins);
        Assert.Equal(PurchaseResult.AlreadyUnlocked, g.UnlockCharacter(hornet));
        // Neither index names a character: 0 is the random entry and 99 lies beyond the ten
        // entries.
        Assert.Equal(PurchaseResult.NoSuchCharacter, g.UnlockCharacter(0));
        Assert.Equal(PurchaseResult.NoSuchCharacter, g.UpgradeCharacter(99));
    }

    /// <summary>Only the spawned aircraft of the upgraded character follows the new index.</summary>
    [Fact]
    public void The_spawned_aircraft_follows_only_its_own_upgrade()
    {
        using var h = Menu(coins: 10000);
        var g = h.Game;
        var spawned = g.player!;
        int own = Index(g, spawned.playerId);
        // The spawned aircraft can be any unlocked one, so the other character is falcon unless
        // falcon itself was spawned, and then sparrow.
        int other = own == Index(g, "falcon") ? Index(g, "sparrow") : Index(g, "falcon");

        Assert.Equal(PurchaseResult.Done, g.UpgradeCharacter(other));
        Assert.Equal(0, spawned.upgradeComponent!.upgradeIndex);
        Assert.Equal(PurchaseResult.Done, g.UpgradeCharacter(own));
        Assert.Equal(1, spawned.upgradeComponent!.upgradeIndex);
    }

    [Fact]
    public void Draw_candidates_follow_ownership_and_the_best_mission()
    {
        using var h = Menu();
        var g = h.Game;
        int manta = Index(g, "manta");
        var mantaPlayer = g.GetRosterPlayer(manta)!;
        // One mission short keeps manta out of both lists. At the required mission it enters both,
        // because it is not owned yet; the argument true asks for the list without owned
        // characters.
        g.bestLevel = mantaPlayer.minLevelToUnlock - 1;
        Assert.DoesNotContain(manta, g.DrawCandidates(false));
        Assert.DoesNotContain(manta, g.DrawCandidates(true));
        g.bestLevel = mantaPlayer.minLevelToUnlock;
        Assert.Contains(manta, g.DrawCandidates(false));
        Assert.Contains(manta, g.DrawCandidates(true));

        // Owned characters leave the no-duplicate list but stay in the random one.
        int falcon = Index(g, "falcon");
        Assert.Contains(falcon, g.DrawCandidates(false));
        Assert.DoesNotContain(falcon, g.DrawCandidates(true));
    }

    /// <summary>With every reachable character owned, the no-duplicate draw hands out an owned one.</summary>
    [Fact]
    public void The_no_duplicate_draw_falls_back_to_the_random_draw()
    {
        using var h = Menu(bestLevel: 0);
        var g = h.Game;
        // Ownership is stored directly rather than bought, so neither price nor balance plays a
        // part in emptying the list.
        foreach (int i in g.DrawCandidates(true))
            g.StoreUnlock(i);
        Assert.Empty(g.DrawCandidates(true));

        EventManager.TriggerEvent(EventNames.UnlockNoDuplicateCharacter);
        h.Step();
        var page = h.Scene.FindObjectOfType<UnlockCharacterPanelController>();
        Assert.NotNull(page);
        Assert.Contains(page!.characterToUnlockIndex, g.DrawCandidates(false));
        Assert.True(g.IsPlayerUnlocked(page.characterToUnlockIndex));
    }

    /// <summary>A fresh profile flies only default-unlocked characters, each of them some of the time.</summary>
    [Fact]
    public void Random_choice_draws_among_unlocked_characters()
    {
        using var h = Menu();
        var g = h.Game;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // If the draws are even, 200 of them practically cannot miss a character: even with all
        // nine unlocked the chance is about 9 × (8/9)^200, or 5e-10.
        for (int i = 0; i < 200; i++)
        {
            var p = g.GetSelectedPlayerTemplate()!.GetComponent<Player>()!;
            Assert.True(p.defaultUnlocked, p.playerId);
            seen.Add(p.playerId);
        }
        // The random entry is unlocked by default too but never flies itself, so counting starts
        // after it.
        int defaults = 0;
        for (int i = 1; i < g.playerTemplates.Length; i++)
            if (g.GetRosterPlayer(i)!.defaultUnlocked) defaults++;
        Assert.Equal(defaults, seen.Count);
    }
}
