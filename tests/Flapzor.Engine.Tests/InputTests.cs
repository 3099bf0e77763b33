/*
 * Pins down the frame contract of InputState: the host calls BeginFrame, writes device state
 * through the Set methods, and readers then see held states and down/up edges. BeginFrame drops
 * the edges of the frame before but keeps held keys and touches, so it has to come before the
 * frame's writes. The tests play the host by hand on a fresh InputState, until the last one, where
 * an InputScript writes the input and the test only reads it.
 */
using System.Numerics;

namespace Flapzor.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Key_down_and_up_last_exactly_one_frame()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.Space, true);
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        Assert.True(input.AnyKeyDown);

        input.BeginFrame();
        input.SetKey(Key.Space, true); // a polling host writes the held key again
        // An edge comes from a change of the held state, not from the write itself: true written
        // over true gives no second down.
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.AnyKeyDown);

        input.BeginFrame(); // not written: still held
        Assert.True(input.GetKey(Key.Space));

        input.BeginFrame();
        input.SetKey(Key.Space, false);
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));

        input.BeginFrame();
        Assert.False(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_not_lost()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Escape, false);
        input.SetMouseButton(0, true);
        input.SetMouseButton(0, false);
        // Edges are stored apart from the held state, so a press shorter than a frame reads as
        // both down and up while the key itself reads as not held.
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));
    }

    [Fact]
    public void Mouse_buttons_have_edges_and_bad_indices_read_false()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetMouse(new Vector2(10, 20), button0: true);
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.False(input.GetMouseButton(1));

        input.BeginFrame();
        input.SetMouse(new Vector2(12, 20), button0: false, button1: true);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.True(input.GetMouseButtonDown(1));
        // Reads with an unknown button or key answer false, whereas GetTouch throws on a bad
        // index.
        Assert.False(input.GetMouseButton(-1));
        Assert.False(input.GetMouseButtonDown(3));
        Assert.False(input.GetKey((Key)999));
    }

    [Fact]
    public void Gamepad_buttons_have_edges_and_a_disconnect_releases_everything()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetGamepad(true, new Vector2(0.5f, 2f), GamepadButton.A | GamepadButton.Start);
        Assert.True(input.GamepadConnected);
        // The stick is clamped per axis: Y goes from 2 to 1 and X stays 0.5. Scaling the vector to
        // unit length would give about (0.24, 0.97) instead.
        Assert.Equal(new Vector2(0.5f, 1f), input.GamepadLeftStick);
        Assert.True(input.GetGamepadButtonDown(GamepadButton.A));
        Assert.True(input.GetGamepadButton(GamepadButton.Start));
        Assert.False(input.GetGamepadButton(GamepadButton.B));

        input.BeginFrame();
        input.SetGamepad(true, Vector2.Zero, GamepadButton.A);
        Assert.False(input.GetGamepadButtonDown(GamepadButton.A));
        // SetGamepad takes the whole set of held buttons, so a button missing from the new mask
        // counts as released: Start gets its up edge, while A, present in both masks, gets no
        // edge.
        Assert.True(input.GetGamepadButtonUp(GamepadButton.Start));

        input.BeginFrame();
        // With connected false, the stick and button arguments are ignored: B never registers, and
        // A, held in the frame before, gets its up edge.
        input.SetGamepad(false, new Vector2(1, 1), GamepadButton.B);
        Assert.False(input.GamepadConnected);
        Assert.Equal(Vector2.Zero, input.GamepadLeftStick);
        Assert.True(input.GetGamepadButtonUp(GamepadButton.A));
        Assert.False(input.GetGamepadButton(GamepadButton.B));
    }

    [Fact]
    public void Touches_are_copied_capped_and_bounds_checked()
    {
        var input = new InputState();
        // Three touches more than the cap, so SetTouches has to drop the surplus rather than throw
        // or grow.
        Span<Touch> many = new Touch[InputState.MaxTouches + 3];
        for (int i = 0; i < many.Length; i++)
            many[i] = new Touch(i, new Vector2(i, i), TouchPhase.Began);
        input.SetTouches(many);
        many[0] = new Touch(99, default, TouchPhase.Ended); // the host's buffer is reused next frame

        Assert.Equal(InputState.MaxTouches, input.TouchCount);
        // Finger 0 rather than 99 shows that SetTouches copied the values and kept no view of the
        // caller's buffer.
        Assert.Equal(0, input.GetTouch(0).FingerId);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(InputState.MaxTouches));

        input.BeginFrame(); // touches stay until the host writes new ones
        Assert.Equal(InputState.MaxTouches, input.TouchCount);
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        Assert.Equal(0, input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Theory]
    [InlineData(540, 960, ScreenOrientation.Portrait)]
    [InlineData(960, 540, ScreenOrientation.Landscape)]
    [InlineData(700, 700, ScreenOrientation.Portrait)]
    public void Orientation_follows_the_screen_size(int width, int height, ScreenOrientation expected)
    {
        var input = new InputState();
        input.SetScreen(width, height, 0);
        // A square screen counts as portrait, so landscape needs a width greater than the height.
        Assert.Equal(expected, input.Orientation);
        Assert.Equal(0f, input.Dpi);
        // FromTopLeft flips Y to a bottom-left origin: at height 960, 15 down from the top becomes
        // 945.
        Assert.Equal(new Vector2(5, height - 15), input.FromTopLeft(new Vector2(5, 15)));
    }

    [Fact]
    public void Script_plays_a_drag_a_tap_and_a_key_frame_by_frame()
    {
        var input = new InputState();
        // The drag covers 300 in three frames, 100 a frame, so it begins on frame 0 and ends on
        // frame 3. The tap begins on frame 1 and ends on the next. Space goes down on frame 2 and,
        // held for two frames, comes up on frame 4, which makes the script five frames long.
        var script = new InputScript()
            .Drag(1, new Vector2(100, 100), new Vector2(100, 400), frame: 0, frames: 3)
            .Tap(2, new Vector2(50, 50), frame: 1)
            .PressKey(Key.Space, frame: 2, holdFrames: 2);

        var phases = new List<string>();
        while (!script.IsFinished)
        {
            // Step begins the frame itself, so calling BeginFrame here as well would wipe the
            // edges before they are read.
            script.Step(input);
            var frame = new List<string>();
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                // Only Y is recorded because X does not change in either gesture; rounding hides
                // float error from the interpolation.
                frame.Add(t.FingerId + ":" + t.Phase + "@" + MathF.Round(t.Position.Y) + "d" + MathF.Round(t.DeltaPosition.Y));
            }
            if (input.GetKeyDown(Key.Space)) frame.Add("space down");
            if (input.GetKeyUp(Key.Space)) frame.Add("space up");
            phases.Add(string.Join(" ", frame));
        }

        Assert.Equal(new[]
        {
            "1:Began@100d0",
            "1:Moved@200d100 2:Began@50d0",
            "1:Moved@300d100 2:Ended@50d0 space down",
            "1:Ended@400d100",
            "space up",
        }, phases);
        Assert.Equal(5, input.FrameCount);
    }
}
