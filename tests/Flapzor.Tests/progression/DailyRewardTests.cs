/*
 * Checks the daily reward's streak, its payouts and its page on a clock that the tests set by
 * hand. Daily fetches the manager and can swap its reward table, OpenPage shows the page that
 * collects through it, and RowValue reads what a row displays. The stored date decides whether the
 * streak grows or breaks, which is why some tests seed it or call LastReceivedDailyRewardDate
 * before moving the clock.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

public class DailyRewardTests
{
    private static readonly DateTime Start = new(2024, 5, 1, 9, 0, 0, DateTimeKind.Local);

    private static GameHarness Game(PreferenceStore? store = null) =>
        Harness.Game().Store(store ?? new PreferenceStore()).Clock(new SettableClock(Start)).Started(3);

    /// <summary>
    /// With no amounts given the manager keeps its own table; otherwise the array replaces it
    /// before the test reads a reward.
    /// </summary>
    private static DailyRewardManager Daily(GameHarness h, params int[] table)
    {
        var m = h.Game.GetComponent<DailyRewardManager>()!;
        if (table.Length > 0)
            m.daysInARowRewards = table;
        return m;
    }

    private static DailyRewardPanelController OpenPage(GameHarness h)
    {
        h.UI.ShowDailyReward();
        h.Step(2);
        return h.Scene.FindObjectOfType<DailyRewardPanelController>()!;
    }

    private static string RowValue(GameObject row) => row.transform.Find("RewardValueText")!.gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void ThreeCollectionsADayApart_StoreTwoThreeFour_AndPayTheValueStoredBefore()
    {
        using var h = Game();
        var m = Daily(h, 10, 20, 30, 40, 50);
        // Called for its effect and not its result: it fixes the date from which the first 24
        // hours count.
        m.LastReceivedDailyRewardDate();
        var streaks = new List<int>();
        var paid = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            h.Clock.Advance(TimeSpan.FromHours(24));
            int before = h.Game.numCoins;
            var page = OpenPage(h);
            page.OnButtonCollectDailyReward();
            // The balance rises by twice the amounts listed below, hence the halving: a gain of 20
            // is noted as 10.
            paid.Add((h.Game.numCoins - before) / 2);
            streaks.Add(h.Store.GetInt(Constants.PrefKeyLastDailyRewardDaysInARow, 0));
            Assert.False(m.IsDailyRewardAvailable());
            page.OnButtonClose();
            h.StepSeconds(1f);
        }
        Assert.Equal(new[] { 2, 3, 4 }, streaks);
        Assert.Equal(new[] { 10, 10, 20 }, paid);
    }

    [Theory]
    [InlineData(24, 5, 6)]             // a day after: the streak grows
    [InlineData(48, 5, 6)]             // two days exactly still count
    [InlineData(48.0003, 5, 2)]        // 48 h and a second: broken, back to 2
    [InlineData(-30, 5, 2)]            // the clock went back by more than a day: available, restarts at 2
    [InlineData(24, -4, 1 + 1)]        // a damaged stored streak reads as the default 1
    public void Streak_GrowsBreaksAndSurvivesABadStore(double hoursAfter, int stored, int expected)
    {
        var store = new PreferenceStore();
        store.SetString(Constants.PrefKeyLastReceivedDailyRewardDate, GamePrefs.FormatDate(Start));
        store.SetInt(Constants.PrefKeyLastDailyRewardDaysInARow, stored);
        using var h = Game(store);
        var m = Daily(h);
        h.Clock.Set(Start.AddHours(hoursAfter));
        Assert.True(m.IsDailyRewardAvailable());
        Assert.Equal(expected, m.CurrentDaysInARow());
        m.ConsumeDailyReward();
        Assert.Equal(expected, h.Store.GetInt(Constants.PrefKeyLastDailyRewardDaysInARow, 0));
        // A second consume at the same moment must change nothing, because the reward has just
        // been taken.
        m.ConsumeDailyReward();
        Assert.Equal(expected, h.Store.GetInt(Constants.PrefKeyLastDailyRewardDaysInARow, 0));
    }

    [Fact]
    public void BeyondTheTable_PaysTheDefault_AndThePageShowsPastTodayAndComingDays()
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyLastDailyRewardDaysInARow, 7);
        using var h = Game(store);
        var m = Daily(h, 10, 20, 30, 40, 50);
        // A day count n reads table entry n - 2: 6 gives entry 4, which is 50. Counts 1 and 7 fall
        // off the two ends and get the default 100.
        Assert.Equal(100, m.GetDailyRewardValue(7));
        Assert.Equal(100, m.GetDailyRewardValue(1));
        Assert.Equal(50, m.GetDailyRewardValue(6));
        var page = OpenPage(h);
        // Row 2 is today, day 7, so the rows run from day 5 to day 9: entries 3 and 4 of the
        // table, then the default three times. The past row is dimmed to 0.3.
        Assert.Equal(2, page.activeRowIndex);
        var values = page.rows.Select(RowValue).ToArray();
        Assert.Equal(new[] { "40", "50", "100", "100", "100" }, values);
        Assert.Equal(0.3f, page.rows[0].GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(1f, page.rows[3].GetComponent<CanvasGroup>()!.alpha);
    }

    [Theory]
    [InlineData(-1, "????", false)]
    [InlineData(0, "????", false)] // collected as a character too: no "0 coins" on the row
    public void ACharacterDay_ClosesThePanelsAndDrawsACharacter(int entry, string shown, bool coinShown)
    {
        using var h = Game();
        var m = Daily(h, entry, 20);
        h.Clock.Advance(TimeSpan.FromDays(1.5));
        // The date is first laid down a day and a half in, so the next advance makes exactly one
        // day.
        m.LastReceivedDailyRewardDate();
        h.Clock.Advance(TimeSpan.FromDays(1));
        int coins = h.Game.numCoins;
        var page = OpenPage(h);
        Assert.Equal(shown, RowValue(page.rows[0]));
        Assert.Equal(coinShown, page.rows[0].transform.Find("CoinImage")!.gameObject.ActiveSelf);
        page.OnButtonCollectDailyReward();
        // The second gives the reward page time to close and the unlock page time to open.
        h.StepSeconds(1f);
        Assert.Null(h.Scene.FindObjectOfType<DailyRewardPanelController>());
        Assert.NotNull(h.Scene.FindObjectOfType<UnlockCharacterPanelController>());
        Assert.Equal(coins, h.Game.numCoins);
        Assert.False(m.IsDailyRewardAvailable());
    }
}
