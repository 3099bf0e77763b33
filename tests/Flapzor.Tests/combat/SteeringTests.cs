using Flapzor.Combat;
using Flapzor.GameFlow;

namespace Flapzor.Tests.Combat;

public class SteeringTests
{
    private static float Yaw(Transform t) => VMath.Wrap360(VMath.YawOf(t.forward));

    private static float Roll(Transform t)
    {
        float z = VMath.ToEuler(t.rotation).Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// Joystick: a deflection to screen right aims at world forward turned by 30 + 90 degrees of
    /// yaw; each frame turns at most turnSpeed × 60 × frame time degrees; the bank is to the right
    /// (negative roll) at the full tilt angle while far from the goal; speed is 1 + |d| × moveSpeed.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 120f)]
    [InlineData(Key.Up, 30f)]
    [InlineData(Key.Left, 300f)]
    [InlineData(Key.Down, 210f)]
    public void Joystick_turns_toward_the_screen_direction_and_banks(Key key, float expectedYaw)
    {
        using var h = Harness.Flight().Started().Playing();
        var g = h.Game;
        var move = h.Player.moveComponent!;
        // Start a quarter turn short of the goal, so the turn is clockwise (to the right).
        float startYaw = VMath.Wrap360(expectedYaw - 90f);
        h.MovePlayer(Vector3.Zero, startYaw);
        h.Input = i => i.SetKey(key, true);
        var q0 = h.Player.transform.rotation;
        var p0 = h.Player.transform.position;
        h.Step();
        Assert.True(g.joystick!.IsActive());
        float maxTurn = move.turnSpeed * 60f * HeadlessRunner.FixedStep;
        float turned = VMath.QuatAngle(q0, h.Player.transform.rotation);
        Assert.InRange(turned, maxTurn * 0.9f, maxTurn + 0.01f);
        Assert.Equal((1f + move.moveSpeed) * HeadlessRunner.FixedStep, Vector3.Distance(p0, h.Player.transform.position), 3);

        h.StepSeconds(0.2f);
        Assert.True(Roll(h.Player.transform) < -5f, "a right turn banks right");
        h.StepSeconds(2f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expectedYaw, Yaw(h.Player.transform))) < 1f);
        Assert.True(MathF.Abs(Roll(h.Player.transform)) < 1f, "level once on course");
        Assert.Equal(0f, h.Player.transform.position.Y);
    }

    /// <summary>Left-right: the input value and its per-frame effect, by the fingers on the screen.</summary>
    [Theory]
    [InlineData(1, 100f, -1f)]      // one finger on the left half
    [InlineData(1, 400f, 1f)]       // right half
    [InlineData(1, 270f, 1f)]       // exactly at width / 2 counts as the right half
    [InlineData(2, 100f, 0f)]       // two fingers: straight on
    [InlineData(0, 0f, 0f)]         // none
    public void Left_right_fingers_set_the_steering_value(int fingers, float x, float expected)
    {
        using var h = Harness.Flight().Started().Playing();
        var g = h.Game;
        g.controllerType = ControllerType.LeftRight;
        g.joystick!.gameObject.SetActive(false);
        var touches = new Touch[fingers];
        for (int i = 0; i < fingers; i++)
            touches[i] = new Touch(i, new Vector2(i == 0 ? x : 500f, 300f), TouchPhase.Stationary);
        h.Input = inp => inp.SetTouches(touches);
        h.StepSeconds(2f);
        Assert.Equal(expected, g.touchInputValue, 2);

        // The turn of one frame: yaw + v × turnSpeed, roll −v × tilt, set at once.
        var move = h.Player.moveComponent!;
        float yaw0 = Yaw(h.Player.transform);
        var p0 = h.Player.transform.position;
        h.Step();
        float v = g.touchInputValue;
        Assert.Equal(v * move.turnSpeed, Mathf.DeltaAngle(yaw0, Yaw(h.Player.transform)), 1);
        Assert.Equal(-v * move.tiltAngle, Roll(h.Player.transform), 1);
        float speed = Vector3.Distance(p0, h.Player.transform.position) / HeadlessRunner.FixedStep;
        Assert.Equal(fingers >= 2 ? move.moveSpeed : 1f, speed, 1);
    }

    /// <summary>After the finger lifts the value falls toward 0 at rate 6 per second, so the turn fades out.</summary>
    [Fact]
    public void Left_right_value_decays_after_release()
    {
        using var h = Harness.Flight().Started().Playing();
        var g = h.Game;
        g.controllerType = ControllerType.LeftRight;
        var finger = new[] { new Touch(0, new Vector2(50f, 300f), TouchPhase.Stationary) };
        h.Input = inp => inp.SetTouches(finger);
        h.StepSeconds(2f);
        h.Input = inp => inp.ClearTouches();
        h.Step();
        float v1 = g.touchInputValue;
        Assert.InRange(v1, -0.95f, -0.85f); // one step of lerp at 6 × 1/60
        h.StepSeconds(1.5f);
        Assert.InRange(g.touchInputValue, -0.01f, 0f);
    }

    /// <summary>The floating joystick: pressed shows its base, dragging gives a clamped direction, lifting zeroes it.</summary>
    [Fact]
    public void Floating_joystick_follows_the_pointer()
    {
        using var h = Harness.Flight().Started().Playing();
        var j = h.Game.joystick!;
        Assert.True(j.gameObject.ActiveInHierarchy);
        var start = new Vector2(270f, 400f);
        float range = j.handleRange * 540f / 640f;
        h.Input = i => i.SetMouse(start, true);
        h.Step();
        Assert.True(j.IsActive());
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.Equal(start, j.basePosition);

        h.Input = i => i.SetMouse(start + new Vector2(range * 0.5f, 0f), true);
        h.Step();
        Assert.Equal(0.5f, j.Direction.X, 3);
        h.Input = i => i.SetMouse(start + new Vector2(0f, range * 3f), true);
        h.Step();
        Assert.Equal(1f, j.Direction.Length(), 3);
        Assert.Equal(1f, j.Direction.Y, 3);

        h.Input = i => i.SetMouse(start, false);
        h.Step();
        Assert.False(j.IsActive());
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    /// <summary>Arrow keys steer the joystick; releasing them leaves the stick centred.</summary>
    [Fact]
    public void Keyboard_steers_the_joystick()
    {
        using var h = Harness.Flight().Started().Playing();
        var j = h.Game.joystick!;
        h.Input = i => { i.SetKey(Key.Up, true); i.SetKey(Key.Right, true); };
        h.Step();
        Assert.True(j.IsActive());
        Assert.Equal(1f, j.Direction.Length(), 3);
        Assert.True(j.Direction.X > 0.6f && j.Direction.Y > 0.6f);
        h.Input = i => { i.SetKey(Key.Up, false); i.SetKey(Key.Right, false); };
        h.Step();
        Assert.False(j.IsActive());
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    /// <summary>
    /// Swipe thresholds (at 96 dpi, 37.8 px per cm): a flick long enough, fast enough and short
    /// enough dashes; anything else does not.
    /// </summary>
    [Theory]
    [InlineData(120f, 6, true)]     // 3.2 cm in 0.1 s
    [InlineData(60f, 3, true)]      // 1.6 cm in 0.05 s
    [InlineData(22f, 2, true)]      // 0.58 cm in 0.033 s: a short flick
    [InlineData(15f, 2, false)]     // 0.4 cm: too short
    [InlineData(150f, 13, false)]   // 0.217 s: too long
    [InlineData(40f, 11, false)]    // 1.06 cm in 0.183 s: too slow
    public void Swipe_thresholds(float pixels, int frames, bool dashes)
    {
        using var h = Harness.Flight().Started().Playing();
        var player = h.Player;
        var dash = player.dashComponent!;
        var start = new Vector2(200f, 500f);
        int f = 0;
        h.Input = i =>
        {
            var pos = start + new Vector2(pixels * Math.Min(f, frames) / frames, 0f);
            var phase = f == 0 ? TouchPhase.Began : f == frames ? TouchPhase.Ended : TouchPhase.Moved;
            if (f <= frames)
                i.SetTouches(new[] { new Touch(0, pos, phase) });
            else
                i.ClearTouches();
            f++;
        };
        bool dashed = false;
        for (int k = 0; k <= frames + 2; k++)
        {
            h.Step();
            dashed |= dash.IsDashing();
        }
        Assert.Equal(dashes, dashed);
        if (dashes)
        {
            // Screen right maps to world forward turned by 120 degrees of yaw.
            var dir = dash.dashDirection;
            Assert.Equal(120f, VMath.Wrap360(VMath.YawOf(dir)), 1);
        }
    }

    /// <summary>A finger on the HUD's pause button presses the button only: it pauses, and it steers in neither control.</summary>
    [Theory]
    [InlineData(0)] // joystick
    [InlineData(1)] // left-right
    public void A_press_on_the_pause_button_pauses_without_steering(int control)
    {
        using var h = Harness.Flight().Started().Playing();
        var g = h.Game;
        g.controllerType = control;
        g.EnableJoystick(true, true);
        h.StepSeconds(1f); // the opening iris is gone
        var at = UiPoints.On(h.Scene, "PauseButton");
        int f = 0;
        h.Input = i =>
        {
            if (f < 20)
                i.SetTouches(new[] { new Touch(0, at + new Vector2(0f, f * 0.2f), f == 0 ? TouchPhase.Began : TouchPhase.Moved) });
            else if (f == 20)
                i.SetTouches(new[] { new Touch(0, at, TouchPhase.Ended) });
            else
                i.ClearTouches();
            f++;
        };
        float steer = 0f;
        bool stick = false;
        for (int k = 0; k < 22; k++)
        {
            h.Step();
            steer = MathF.Max(steer, MathF.Abs(g.touchInputValue));
            stick |= g.joystick!.IsActive();
        }
        Assert.False(stick, "the joystick started under the button");
        Assert.True(steer < 1e-3f, "the finger on the button steered: " + steer);
        Assert.True(g.isPaused);
    }

    /// <summary>A swipe outside READY and PLAYING does nothing.</summary>
    [Fact]
    public void Swipe_ignored_after_the_game_is_over()
    {
        using var h = Harness.Flight().Started().Playing();
        h.Game.ChangeState(GameState.GAME_OVER_2);
        h.Game.OnSwipeDetected(new Vector2(200f, 0f));
        h.Step();
        Assert.False(h.Player.dashComponent!.IsDashing());
    }

    /// <summary>The left-right arrow shows under the finger in left-right mode only, pointing to the finger's side.</summary>
    [Fact]
    public void Left_right_arrow_follows_the_finger_in_left_right_mode()
    {
        using var h = Harness.Flight().Started().Playing();
        Scene.Current = h.Scene;
        var lr = h.Scene.FindObjectOfType<LeftRightJoystick>()!;
        var arrow = lr.steeringArrow!;
        Assert.False(arrow.gameObject.ActiveSelf);

        h.Game.controllerType = ControllerType.LeftRight;
        var finger = new Touch(0, new Vector2(400f, 300f), TouchPhase.Stationary);
        h.Input = i => i.SetTouches(new[] { finger });
        h.Step();
        Assert.True(arrow.gameObject.ActiveSelf);
        Assert.True(arrow.anchoredPosition.X > 0f);
        Assert.Equal(0f, VMath.YawOf(arrow.forward), 1);

        finger = new Touch(0, new Vector2(60f, 300f), TouchPhase.Moved);
        h.Step();
        Assert.True(arrow.anchoredPosition.X < 0f);
        Assert.Equal(180f, VMath.Wrap360(VMath.YawOf(arrow.forward)), 1);

        h.Input = i => i.ClearTouches();
        h.Step();
        Assert.False(arrow.gameObject.ActiveSelf);

        h.Game.controllerType = ControllerType.Joystick;
        h.Input = i => i.SetTouches(new[] { finger });
        h.Step();
        Assert.False(arrow.gameObject.ActiveSelf);
    }
}
