/*
 * Checks how the HUD's counters become text: the exact strings for fractions and plain numbers,
 * including negative and extreme values, and that showing known values again creates no garbage.
 */
using Flapzor.Frontend;

namespace Flapzor.Tests.Frontend;

public class CounterTextTests
{
    /// <summary>
    /// Neither side is clamped or reduced: a part above the whole or below zero is printed as it
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(0, 20, "0/20")]
    [InlineData(20, 20, "20/20")]
    [InlineData(21, 20, "21/20")]
    [InlineData(-1, 20, "-1/20")]
    [InlineData(3, 5000, "3/5000")]
    [InlineData(7, -2, "7/-2")]
    [InlineData(int.MinValue, int.MaxValue, "-2147483648/2147483647")]
    public void Fraction_reads_part_over_whole(int part, int whole, string expected) =>
        Assert.Equal(expected, ScreenText.Fraction(part, whole));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(2047, "2047")]
    [InlineData(2048, "2048")]
    [InlineData(-5, "-5")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Number_is_the_invariant_decimal(int value, string expected) =>
        Assert.Equal(expected, ScreenText.Number(value));

    /// <summary>Counting up to a mission's target, or refreshing a counter whose value stands, makes no string.</summary>
    [Fact]
    public void Counters_that_revisit_values_allocate_nothing()
    {
        var label = new Text { text = "" };
        // Fills in the fractions up to 40 beforehand, because their first use may create strings,
        // and the measured loop must not.
        for (int k = 0; k <= 40; k++) ScreenText.Fraction(k, 40);
        ScreenText.SetNumber(label, 123456);
        var shown = label.text;
        // The count covers this thread alone, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = 0;
        for (int k = 0; k <= 40; k++) length += ScreenText.Fraction(k, 40).Length + ScreenText.Number(k).Length;
        for (int i = 0; i < 10; i++) ScreenText.SetNumber(label, 123456);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // The same string object, not just equal text: setting an unchanged number leaves the
        // label untouched.
        Assert.Same(shown, label.text);
        Assert.True(length > 0);
        ScreenText.SetNumber(label, 7);
        Assert.Equal("7", label.text);
    }
}
