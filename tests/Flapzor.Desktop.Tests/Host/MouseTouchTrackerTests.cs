using Flapzor.Desktop.Host;

namespace Flapzor.Desktop.Tests.Host;

public class MouseTouchTrackerTests
{
    /// <summary>Frames of (x, button held, quick presses) and what each gives: held, and the touch phase or "-".</summary>
    [Theory]
    // press, hold still, drag, release, then nothing
    [InlineData("10,1,0 10,1,0 14,1,0 14,0,0 14,0,0", "1:Began 1:Stationary 1:Moved 0:Ended 0:-")]
    // a click shorter than a frame: held for one frame, ended on the next
    [InlineData("5,0,0 5,0,1 5,0,0 5,0,0", "0:- 1:Began 0:Ended 0:-")]
    // two quick clicks in a row: the second waits for the first to end
    [InlineData("5,0,1 5,0,1 5,0,0 5,0,0", "1:Began 0:Ended 1:Began 0:Ended")]
    // a release and a new quick click between two frames: the touch ends, then the click follows
    [InlineData("5,1,0 5,0,1 5,0,0 5,0,0", "1:Began 0:Ended 1:Began 0:Ended")]
    // a press that is still held when polled is not counted twice
    [InlineData("5,1,1 5,1,0 5,0,0", "1:Began 1:Stationary 0:Ended")]
    public void The_left_button_is_one_finger(string frames, string expected)
    {
        var tracker = new MouseTouchTracker();
        var got = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            var p = f.Split(',');
            bool held = tracker.Step(new Vector2(float.Parse(p[0]), 100), p[1] == "1", int.Parse(p[2]), out var touch, out bool has);
            if (has) Assert.Equal(DesktopInput.MouseFingerId, touch.FingerId);
            got.Add((held ? "1:" : "0:") + (has ? touch.Phase.ToString() : "-"));
        }
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void A_real_finger_ends_the_mouse_touch_where_it_was()
    {
        var tracker = new MouseTouchTracker();
        tracker.Step(new Vector2(30, 40), true, 0, out _, out _);
        Assert.True(tracker.EndForFinger(out var ended));
        Assert.Equal((TouchPhase.Ended, new Vector2(30, 40)), (ended.Phase, ended.Position));
        Assert.False(tracker.EndForFinger(out _));
        tracker.Step(new Vector2(30, 40), true, 0, out var again, out _);
        Assert.Equal(TouchPhase.Began, again.Phase);
    }
}
