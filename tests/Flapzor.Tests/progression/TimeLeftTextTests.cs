using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

public class TimeLeftTextTests
{
    [Theory]
    [InlineData(0, 0, 0, "00:00")]
    [InlineData(0, 59, 59, "59:59")]
    [InlineData(1, 0, 0, "01:00:00")]
    [InlineData(5, 7, 9, "05:07:09")]
    [InlineData(30, 0, 1, "30:00:01")] // a clock moved back: more than a day to wait, every hour shown
    [InlineData(0, -5, 0, "00:00")]   // already over
    public void Minutes_and_seconds_under_an_hour_then_every_hour(int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, TimeLeftText.Of(new TimeSpan(hours, minutes, seconds)));
}
