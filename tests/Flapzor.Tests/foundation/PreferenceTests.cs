/*
 * Checks what is read from and written to the player's preferences: defaults, key names, toggles,
 * dates and the coin balance. PreferenceStore holds the raw values, GamePrefs puts toggles and
 * dates on top of it with the help of a clock, and the game manager writes the coins. Where
 * flushing matters, a test opens a second PreferenceStore on the same temporary folder, which can
 * see only what has reached the disk. The clock moves only when a test advances it, so dates can
 * be compared exactly.
 */
using System.Globalization;
using Flapzor.Foundation;

namespace Flapzor.Tests.Foundation;

public class PreferenceTests
{
    [Fact]
    public void AFreshInstall_ReadsTheDefaults()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        Assert.Equal((100, 0, 0, 0), (gm.numCoins, gm.bestLevel, gm.allTimeReplayCount, gm.controllerType));
        var prefs = h.Context.Prefs;
        Assert.True(prefs.GetBool(Constants.PrefKeyMusic, PrefDefaults.Music == 1));
        Assert.True(prefs.GetBool(Constants.PrefKeySoundFx, PrefDefaults.SoundFx == 1));
        Assert.True(prefs.GetBool(Constants.PrefKeyHaptics, PrefDefaults.Haptics == 1));
        Assert.Equal("localized_text_en.json", prefs.GetString(Constants.PrefKeyLanguage, PrefDefaults.Language));
        Assert.Equal("random", prefs.GetString(Constants.PrefKeySeletedPlayerId, PrefDefaults.SelectedPlayerId));
        Assert.False(h.Store.HasKey(Constants.PrefKeyNumCoins)); // reading never writes
    }

    [Fact]
    public void KeyFields_HoldTheirOwnNames_AndTheBuiltKeysFollowTheirPattern()
    {
        // Reflection picks up the public key fields by prefix, so a key added later is checked
        // without touching this test. A key whose text differs from its field name fails here.
        foreach (var field in typeof(Constants).GetFields())
            if (field.Name.StartsWith("PrefKey", StringComparison.Ordinal))
                Assert.Equal(field.Name, field.GetValue(null));
        Assert.Equal("Default", Constants.LeaderboardName);
        Assert.Equal("PrefKeyLastReceivedLootDate12", Constants.LootDateKey(12));
        Assert.Equal("falcon.upgradeIndex", Constants.UpgradeIndexKey("falcon"));
    }

    /// <summary>
    /// The test is for exactly 1, not for any non-zero value: a stored 5 turns into 1 just as 0
    /// does, and only 1 turns into 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)] // absent reads as the default, on
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    public void Toggling_WritesZeroOnlyFromOne(int? stored, int expected)
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        if (stored.HasValue) store.SetInt(Constants.PrefKeyMusic, stored.Value);
        var prefs = new GamePrefs(store, new SettableClock());
        Assert.Equal(expected, prefs.Toggle(Constants.PrefKeyMusic, 1));
        // The fallback of -1 tells a key that never reached the disk from a stored 0.
        Assert.Equal(expected, new PreferenceStore(folder.Path).GetInt(Constants.PrefKeyMusic, -1)); // flushed
    }

    [Fact]
    public void AnAbsentDate_IsCreatedWithTheGivenValue_AndFlushed()
    {
        using var folder = new TempFolder();
        // The time has no fraction of a second, so it survives being written as text and read
        // back.
        var clock = new SettableClock(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        var prefs = new GamePrefs(new PreferenceStore(folder.Path), clock);

        var now = prefs.GetDateOrNow(Constants.PrefKeyLastReceivedDailyRewardDate);
        Assert.Equal(clock.Now, now);
        var onDisk = new PreferenceStore(folder.Path);
        Assert.Equal(GamePrefs.FormatDate(clock.Now), onDisk.GetString(Constants.PrefKeyLastReceivedDailyRewardDate));

        // With the clock five hours on, a method that returned the present time again would no
        // longer match the first result.
        clock.Advance(TimeSpan.FromHours(5));
        Assert.Equal(now, prefs.GetDateOrNow(Constants.PrefKeyLastReceivedDailyRewardDate)); // read back, not rewritten
    }

    [Fact]
    public void LootDates_ArePerMission_AndStartAvailable()
    {
        using var folder = new TempFolder();
        var clock = new SettableClock();
        var store = new PreferenceStore(folder.Path);
        var prefs = new GamePrefs(store, clock);
        const int secondsWaitPerLoot = 3600;
        // Counted beforehand so that the check below can show that one read adds exactly one key.
        int before = store.Count;

        // The fallback lies one full wait in the past: that date plus 3600 s is the present, so a
        // mission never looted has no time left to wait.
        var loot3 = prefs.GetDate(Constants.LootDateKey(3), prefs.Now.AddSeconds(-secondsWaitPerLoot));
        Assert.Equal(clock.Now.AddSeconds(-secondsWaitPerLoot), loot3);
        Assert.Equal(before + 1, store.Count);
        Assert.True(store.HasKey("PrefKeyLastReceivedLootDate3"));
        // Neither the bare prefix nor a longer id that also ends in 3 may be touched by mission 3.
        Assert.False(store.HasKey("PrefKeyLastReceivedLootDate"));
        Assert.False(store.HasKey("PrefKeyLastReceivedLootDate13"));

        clock.Advance(TimeSpan.FromMinutes(10));
        // Mission 3 now holds the advanced time, while mission 4 still has no key and starts from
        // its own fallback, an hour earlier. A shared key would make the two equal.
        prefs.SetDate(Constants.LootDateKey(3), prefs.Now);
        Assert.False(store.HasKey(Constants.LootDateKey(4)));
        var loot4 = prefs.GetDate(Constants.LootDateKey(4), prefs.Now.AddSeconds(-secondsWaitPerLoot));
        Assert.NotEqual(prefs.GetDateOrNow(Constants.LootDateKey(3)), loot4);
    }

    [Fact]
    public void AStoredDateThatNoLongerParses_IsTreatedAsAbsent_WithAWarning()
    {
        var clock = new SettableClock();
        var store = new PreferenceStore();
        // No day-and-month order, hour or minute fits these numbers, so parsing fails in whatever
        // culture the test runs.
        store.SetString(Constants.PrefKeyLastReceivedEnergyDate, "31/31/31 25:61");
        var prefs = new GamePrefs(store, clock);
        using var capture = Log.Capture();

        var date = prefs.GetDateOrNow(Constants.PrefKeyLastReceivedEnergyDate);
        Assert.Equal(clock.Now, date);
        Assert.Equal(1, capture.Count(LogLevel.Warning));
        Assert.Contains(Constants.PrefKeyLastReceivedEnergyDate, capture.Entries[0].Message);
        Assert.Equal(GamePrefs.FormatDate(clock.Now), store.GetString(Constants.PrefKeyLastReceivedEnergyDate));
        // The replacement date is flushed as well as set, so nothing is left waiting to be saved.
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void ADateWrittenInOneCulture_ThatTheNextCannotRead_IsReplaced()
    {
        // The current culture outlives this method on its thread, so it is put back in the finally
        // block even when a check fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Two days earlier is 29 December. The en-US text puts the month first, 12/29, and a
            // German reader, taking the day first, would need a month 29, so the text cannot
            // parse.
            var clock = new SettableClock(new DateTime(2024, 12, 31, 13, 0, 0, DateTimeKind.Utc));
            var store = new PreferenceStore();
            var prefs = new GamePrefs(store, clock);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            prefs.SetDate(Constants.PrefKeyLastReceivedFreeGiftDate, clock.Now.AddDays(-2));
            Assert.Equal(clock.Now.AddDays(-2), prefs.GetDateOrNow(Constants.PrefKeyLastReceivedFreeGiftDate));

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Capturing starts only after the en-US round trip, so the single warning counted
            // belongs to the German read.
            using var capture = Log.Capture();
            var read = prefs.GetDateOrNow(Constants.PrefKeyLastReceivedFreeGiftDate);
            Assert.Equal(clock.Now, read);
            Assert.Equal(1, capture.Count(LogLevel.Warning));
            Assert.Equal(read, prefs.GetDateOrNow(Constants.PrefKeyLastReceivedFreeGiftDate)); // readable again
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Coins_AreStoredAndFlushedAtEveryChange()
    {
        using var folder = new TempFolder();
        using var h = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();
        var gm = h.Game;
        // Coins count double: 5 takes the balance from 100 to 110. During play, -3 raises the
        // balance by 6 to 116 but takes the game's own count from 0 to -6.
        gm.AddCoin(5); // READY: only the balance
        Assert.Equal((110, 0), (gm.numCoins, gm.currentGameNumCollectedCoins));
        gm.StartGame();
        gm.AddCoin(-3);
        Assert.Equal((116, -6), (gm.numCoins, gm.currentGameNumCollectedCoins));
        // Spending more than the 116 held leaves 0 rather than a negative balance.
        gm.SpendCoin(500);
        Assert.Equal(0, gm.numCoins);
        Assert.Equal(0, new PreferenceStore(folder.Path).GetInt(Constants.PrefKeyNumCoins, -1));
        Assert.Equal(0, h.Context.Stats.coins);
    }
}
