/*
 * Drives the settable clock through one sequence of sets and advances at an offset of two hours,
 * reading local and UTC time after each. The steps build on each other, so their order matters.
 */
namespace Flapzor.Engine.Tests;

public class ClockTests
{
    [Fact]
    public void Settable_clock_moves_only_when_told_and_keeps_local_and_utc_apart_by_its_offset()
    {
        var clock = new SettableClock(new DateTime(2024, 6, 1, 23, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        // 23:30 UTC plus two hours crosses midnight, so the local date is a day ahead.
        Assert.Equal(new DateTime(2024, 6, 2, 1, 30, 0), clock.Now);
        Assert.Equal(DateTimeKind.Local, clock.Now.Kind);
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);
        Assert.Equal(clock.Now, clock.Now);

        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(new DateTime(2024, 6, 2, 23, 30, 0, DateTimeKind.Utc), clock.UtcNow);
        clock.Advance(TimeSpan.FromHours(-25)); // the user turning the device clock back
        Assert.Equal(new DateTime(2024, 6, 1, 22, 30, 0, DateTimeKind.Utc), clock.UtcNow);

        // A local (or unspecified) time is read as local, a UTC one as UTC.
        clock.Set(new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Unspecified));
        // Read as local, 8:00 is 6:00 UTC; the same hour marked UTC below becomes 10:00 local.
        Assert.Equal(new DateTime(2025, 1, 1, 6, 0, 0, DateTimeKind.Utc), clock.UtcNow);
        clock.Set(new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Utc));
        Assert.Equal(new DateTime(2025, 1, 1, 10, 0, 0), clock.Now);
    }
}
