/*
 * Checks the energy stock, its timed refill and the per-mission loot waits, on a clock that starts
 * at noon and is moved by hand. Game seeds the preference store before start-up and returns the
 * harness with the manager, and StoredRefill reads back the moment from which the current wait
 * counts. The numbers follow from a cap of 20, one ticket for each ten minutes and twelve hours
 * for each mission's loot. Elapsed time turns into tickets when the main screen refreshes, so
 * tests that wait for tickets call UpdateUI before they read the stock.
 */
using Flapzor.Foundation;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

public class EnergyTicketTests
{
    private static readonly DateTime Noon = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A started game whose store holds <paramref name="stock"/> and a refill moment <paramref name="refillAgo"/> back.</summary>
    private static (GameHarness h, EnergyTicketManager energy) Game(int? stock = null, TimeSpan? refillAgo = null, string? refillText = null)
    {
        // A null stock leaves its key unset, as on a fresh install. If both refillAgo and
        // refillText are given the text wins, because it is written to the same key later.
        var store = new PreferenceStore();
        if (stock is int s)
            store.SetInt(Constants.PrefKeyNumEnergy, s);
        if (refillAgo is TimeSpan ago)
            store.SetString(Constants.PrefKeyLastReceivedEnergyDate, GamePrefs.FormatDate(Noon - ago));
        if (refillText is not null)
            store.SetString(Constants.PrefKeyLastReceivedEnergyDate, refillText);
        var h = Harness.Game().Store(store).Clock(new SettableClock(Noon)).Started(1);
        return (h, h.Game.energyManager!);
    }

    /// <summary>
    /// A missing or unreadable date becomes DateTime.MinValue, which equals none of the expected
    /// moments, so the check fails instead of throwing.
    /// </summary>
    private static DateTime StoredRefill(GameHarness h) =>
        GamePrefs.TryParseDate(h.Store.GetString(Constants.PrefKeyLastReceivedEnergyDate, ""), out var t) ? t : DateTime.MinValue;

    [Fact]
    public void FreshInstall_IsFull_AndTheRefreshHidesTheCountdownAndHoldsTheRefillMomentAtNow()
    {
        var (h, energy) = Game();
        using var _ = h;
        var menu = h.UI.mainScreen!;
        h.Clock.Advance(TimeSpan.FromMinutes(3));
        h.StepSeconds(0.55f); // one refresh of the main screen
        Assert.Equal(20, energy.EnergyCount());
        Assert.Equal("20", menu.energyCountText!.text);
        Assert.False(menu.energyTimeWaitContainer!.ActiveSelf);
        // At the cap no wait runs, so the refill moment is carried along with the clock; otherwise
        // time spent at the cap would count towards tickets once one was spent.
        Assert.Equal(Noon.AddMinutes(3), StoredRefill(h));
        Assert.Equal("", energy.NextEnergyTimeSpanLeft());
    }

    [Theory]
    [InlineData(10, 12)] // 2 tickets for 25 minutes; the 5 spare minutes are lost
    [InlineData(19, 20)] // the cap keeps the second one
    public void TwentyFiveMinutesOfWait_CreditTwoTicketsUpToTheCap_AndRestartTheWait(int stock, int after)
    {
        var (h, energy) = Game(stock, TimeSpan.FromMinutes(25));
        using var _ = h;
        var menu = h.UI.mainScreen!;
        menu.UpdateUI();
        Assert.Equal(after, energy.EnergyCount());
        Assert.Equal(after, h.Store.GetInt(Constants.PrefKeyNumEnergy, -1));
        Assert.Equal(after.ToString(), menu.energyCountText!.text);
        // The wait restarts at noon and not at 11:55, which is how the 5 spare minutes are lost
        // and why the full 10:00 is shown.
        Assert.Equal(Noon, StoredRefill(h));
        if (after < 20)
        {
            Assert.True(menu.energyTimeWaitContainer!.ActiveSelf);
            Assert.Equal("10:00", menu.energyTimeWaitText!.text);
        }
    }

    [Fact]
    public void NineAndAHalfMinutes_CreditNothing_AndThirtySecondsAreLeft()
    {
        var (h, energy) = Game(10, TimeSpan.FromSeconds(570));
        using var _ = h;
        h.UI.mainScreen!.UpdateUI();
        Assert.Equal(10, energy.EnergyCount());
        Assert.Equal("00:30", h.UI.mainScreen.energyTimeWaitText!.text);
        // Nothing was credited, so the moment stays 570 seconds back; moving it would throw away
        // the wait so far. 600 - 570 leaves the 30 seconds.
        Assert.Equal(Noon.AddSeconds(-570), StoredRefill(h));
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, true)]
    public void PlayingAndLooting_NeedTheirTickets(int stock, bool play, bool loot)
    {
        var (h, energy) = Game(stock, TimeSpan.Zero);
        using var _ = h;
        Assert.Equal(play, energy.HasEnoughEnergyForPlaying());
        Assert.Equal(loot, energy.HasEnoughEnergyForQuickLoot());
    }

    [Fact]
    public void AddingAndSpending_StayInsideZeroToTheCap()
    {
        var (h, energy) = Game(18, TimeSpan.Zero);
        using var _ = h;
        energy.AddEnergies(5);
        Assert.Equal(20, energy.EnergyCount());
        // 20 - 19 leaves 1, fewer than the 2 that playing asks for, and consuming still stops at
        // 0.
        energy.AddEnergies(-19);
        energy.ConsumePlayEnergy();
        Assert.Equal(0, energy.EnergyCount());
        // The most negative int checks that a huge removal neither wraps round nor goes below 0.
        energy.AddEnergies(int.MinValue);
        Assert.Equal(0, h.Store.GetInt(Constants.PrefKeyNumEnergy, -1));
        Assert.Equal(0, h.Context.Stats.energy);
    }

    [Fact]
    public void EachMissionsLoot_ComesBackTwelveHoursAfterItWasTaken()
    {
        var eight = new DateTime(2024, 1, 1, 8, 0, 0, DateTimeKind.Local);
        var (h, energy) = Game(10, TimeSpan.Zero);
        using var _ = h;
        h.Clock.Set(eight);
        Assert.True(energy.IsLootAvailableForMission(3)); // never taken: there at the first look
        energy.ConsumeLootEnergy(3);
        Assert.Equal(8, energy.EnergyCount());
        h.Clock.Set(eight.AddHours(12).AddSeconds(-1));
        Assert.False(energy.IsLootAvailableForMission(3));
        Assert.True(energy.IsLootAvailableForMission(4));
        h.Clock.Set(eight.AddHours(12));
        Assert.True(energy.IsLootAvailableForMission(3));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(99, 20)]
    public void AStoredStockOutsideZeroToTheCap_IsClampedAndLogged(int stored, int used)
    {
        // Opened before the game is built, so that what is logged during start-up is caught too.
        using var log = Log.Capture();
        var (h, energy) = Game(stored, TimeSpan.Zero);
        using var _ = h;
        Assert.Equal(used, energy.EnergyCount());
        Assert.Equal(used, h.Store.GetInt(Constants.PrefKeyNumEnergy, -1));
        Assert.Contains(log.Lines, l => l.Contains("outside [0, 20]"));
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("2999-01-01 00:00:00")] // far ahead of the clock
    public void ARefillMomentThatDoesNotParseOrLiesAhead_RestartsTheWaitAtNow_WithoutFreeTickets(string stored)
    {
        using var log = Log.Capture();
        var (h, energy) = Game(10, refillText: stored);
        using var _ = h;
        h.UI.mainScreen!.UpdateUI();
        Assert.Equal(10, energy.EnergyCount());
        Assert.Equal(Noon, StoredRefill(h));
        Assert.Equal("10:00", energy.NextEnergyTimeSpanLeft());
        Assert.Contains(log.Lines, l => l.Contains(Constants.PrefKeyLastReceivedEnergyDate));
    }

    [Fact]
    public void AClockMovedBackADay_GivesNothing_AndTheNextTicketComesAFullWaitLater()
    {
        var (h, energy) = Game(10, TimeSpan.Zero);
        using var _ = h;
        energy.ConsumeLootEnergy(2);
        h.Clock.Advance(TimeSpan.FromDays(-1));
        h.UI.mainScreen!.UpdateUI();
        Assert.Equal(8, energy.EnergyCount());
        Assert.Equal("10:00", energy.NextEnergyTimeSpanLeft());
        Assert.False(energy.IsLootAvailableForMission(2)); // its wait restarted: twelve hours from now
        h.Clock.Advance(TimeSpan.FromMinutes(10));
        h.UI.mainScreen.UpdateUI();
        Assert.Equal(9, energy.EnergyCount());
        // This makes 12 h 10 min in all, which ends at 00:10 on 1 January, before the noon at
        // which the loot was taken. It can only be back because its wait was restarted.
        h.Clock.Advance(TimeSpan.FromHours(12));
        Assert.True(energy.IsLootAvailableForMission(2));
    }
}
