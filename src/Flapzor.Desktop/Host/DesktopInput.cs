using Vector2 = System.Numerics.Vector2;
using Flapzor.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Writes a frame of MonoGame input into the engine's <see cref="InputState"/>: the screen size,
/// the keyboard, the first gamepad, the mouse (as buttons and as one touch with finger id 0) and
/// real touches when the platform reports them (the mouse touch then steps aside, since the system
/// also moves the mouse for a finger). Presses shorter than a frame are not lost: they are latched
/// from the window's events and reported as held for one frame. Positions are turned from the
/// window's top-left origin into the engine's bottom-left one. Allocates nothing per frame.
/// </summary>
public sealed class DesktopInput
{
    public const int MouseFingerId = 0;

    private static readonly (XnaKeys From, Key To)[] KeyMap = BuildKeyMap();

    private readonly Touch[] touchBuffer = new Touch[InputState.MaxTouches];
    private readonly bool[] keyLatched = new bool[256];
    private int latchedKeyCount;
    private readonly MouseTouchTracker mouseTouch = new();
    private int lastWheel;
    private bool wheelKnown;
    private bool touchFailed;
    private readonly Dictionary<int, Vector2> lastTouchPositions = new();

    public DesktopInput(GameWindow? window)
    {
        if (window is not null)
            window.KeyDown += (_, e) => LatchKey(e.Key);
        SdlMouseLatch.TryInstall();
    }

    /// <summary>True while the last frame had a real touch from the platform.</summary>
    public bool RealTouchesActive { get; private set; }

    /// <summary>Releases everything (the window lost focus).</summary>
    public void ReleaseAll(InputState input)
    {
        input.ReleaseAll();
        mouseTouch.Reset();
        SdlMouseLatch.TakeLeftPresses();
    }

    /// <summary>Writes one frame. <paramref name="width"/> x <paramref name="height"/> is the back buffer.</summary>
    public void Write(InputState input, int width, int height, bool readDevices = true)
    {
        input.BeginFrame();
        input.SetScreen(width, height, InputState.DefaultDpi);
        if (!readDevices) return;

        WriteKeyboard(input);
        WriteGamepad(input);
        int touchCount = ReadTouches(height);
        WriteMouse(input, height, touchCount);
    }

    private void LatchKey(XnaKeys key)
    {
        int k = (int)key;
        if ((uint)k < (uint)keyLatched.Length && !keyLatched[k])
        {
            keyLatched[k] = true;
            latchedKeyCount++;
        }
    }

    private void WriteKeyboard(InputState input)
    {
        var kb = Keyboard.GetState();
        bool shift = false, ctrl = false;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (from, to) = KeyMap[i];
            bool held = kb.IsKeyDown(from) || (latchedKeyCount > 0 && keyLatched[(int)from]);
            if (to == Key.Shift) { shift |= held; continue; }
            if (to == Key.Ctrl) { ctrl |= held; continue; }
            input.SetKey(to, held);
        }
        input.SetKey(Key.Shift, shift);
        input.SetKey(Key.Ctrl, ctrl);
        if (latchedKeyCount > 0)
        {
            Array.Clear(keyLatched);
            latchedKeyCount = 0;
        }
    }

    private static void WriteGamepad(InputState input)
    {
        GamePadState pad;
        try { pad = GamePad.GetState(PlayerIndex.One); }
        catch (Exception) { input.SetGamepad(false, Vector2.Zero, GamepadButton.None); return; }
        if (!pad.IsConnected)
        {
            input.SetGamepad(false, Vector2.Zero, GamepadButton.None);
            return;
        }
        var b = GamepadButton.None;
        if (pad.Buttons.A == ButtonState.Pressed) b |= GamepadButton.A;
        if (pad.Buttons.B == ButtonState.Pressed) b |= GamepadButton.B;
        if (pad.Buttons.X == ButtonState.Pressed) b |= GamepadButton.X;
        if (pad.Buttons.Y == ButtonState.Pressed) b |= GamepadButton.Y;
        if (pad.Buttons.Start == ButtonState.Pressed) b |= GamepadButton.Start;
        if (pad.Buttons.Back == ButtonState.Pressed) b |= GamepadButton.Back;
        if (pad.Buttons.LeftShoulder == ButtonState.Pressed) b |= GamepadButton.LeftShoulder;
        if (pad.Buttons.RightShoulder == ButtonState.Pressed) b |= GamepadButton.RightShoulder;
        if (pad.DPad.Up == ButtonState.Pressed) b |= GamepadButton.DPadUp;
        if (pad.DPad.Down == ButtonState.Pressed) b |= GamepadButton.DPadDown;
        if (pad.DPad.Left == ButtonState.Pressed) b |= GamepadButton.DPadLeft;
        if (pad.DPad.Right == ButtonState.Pressed) b |= GamepadButton.DPadRight;
        var stick = pad.ThumbSticks.Left; // y already points up
        input.SetGamepad(true, new Vector2(stick.X, stick.Y), b);
    }

    /// <summary>Fills the touch buffer with the platform's touches (ids from 1, so they never meet the mouse's 0).</summary>
    private int ReadTouches(int height)
    {
        if (touchFailed) return 0;
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (Exception e)
        {
            touchFailed = true;
            Log.Info("Input: touch panel unavailable (" + e.Message + ")");
            return 0;
        }
        int n = 0;
        for (int i = 0; i < touches.Count && n < touchBuffer.Length; i++)
        {
            var t = touches[i];
            var p = new Vector2(t.Position.X, height - t.Position.Y);
            int id = t.Id + 1;
            lastTouchPositions.TryGetValue(id, out var last);
            TouchPhase phase;
            switch (t.State)
            {
                case TouchLocationState.Pressed: phase = TouchPhase.Began; last = p; break;
                case TouchLocationState.Moved: phase = p == last ? TouchPhase.Stationary : TouchPhase.Moved; break;
                case TouchLocationState.Released: phase = TouchPhase.Ended; break;
                default: continue;
            }
            touchBuffer[n++] = new Touch(id, p, phase, p - last);
            if (phase == TouchPhase.Ended) lastTouchPositions.Remove(id);
            else lastTouchPositions[id] = p;
        }
        RealTouchesActive = n > 0;
        return n;
    }

    private void WriteMouse(InputState input, int height, int touchCount)
    {
        var m = Mouse.GetState();
        var pos = new Vector2(m.X, height - m.Y);
        int quickPresses = SdlMouseLatch.TakeLeftPresses();

        int wheel = m.ScrollWheelValue;
        if (wheelKnown && wheel != lastWheel) input.AddMouseScroll((wheel - lastWheel) / 120f);
        lastWheel = wheel;
        wheelKnown = true;

        if (touchCount > 0)
        {
            // A finger is down: it is the touch; a mouse touch in progress ends here.
            if (mouseTouch.EndForFinger(out var ended) && touchCount < touchBuffer.Length)
                touchBuffer[touchCount++] = ended;
            input.SetMouse(pos, m.LeftButton == ButtonState.Pressed, m.RightButton == ButtonState.Pressed, m.MiddleButton == ButtonState.Pressed);
            input.SetTouches(touchBuffer.AsSpan(0, touchCount));
            return;
        }

        bool held = mouseTouch.Step(pos, m.LeftButton == ButtonState.Pressed, quickPresses, out var touch, out bool hasTouch);
        input.SetMouse(pos, held, m.RightButton == ButtonState.Pressed, m.MiddleButton == ButtonState.Pressed);
        if (hasTouch)
        {
            touchBuffer[0] = touch;
            input.SetTouches(touchBuffer.AsSpan(0, 1));
        }
        else
        {
            input.ClearTouches();
        }
    }

    private static (XnaKeys, Key)[] BuildKeyMap()
    {
        var list = new List<(XnaKeys, Key)>();
        for (int i = 0; i < 26; i++) list.Add((XnaKeys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((XnaKeys.D0 + i, Key.D0 + i));
        list.Add((XnaKeys.Up, Key.Up));
        list.Add((XnaKeys.Down, Key.Down));
        list.Add((XnaKeys.Left, Key.Left));
        list.Add((XnaKeys.Right, Key.Right));
        list.Add((XnaKeys.Space, Key.Space));
        list.Add((XnaKeys.Escape, Key.Escape));
        list.Add((XnaKeys.Enter, Key.Enter));
        list.Add((XnaKeys.Back, Key.Backspace));
        list.Add((XnaKeys.Tab, Key.Tab));
        list.Add((XnaKeys.F11, Key.F11));
        list.Add((XnaKeys.LeftShift, Key.Shift));
        list.Add((XnaKeys.RightShift, Key.Shift));
        list.Add((XnaKeys.LeftControl, Key.Ctrl));
        list.Add((XnaKeys.RightControl, Key.Ctrl));
        return list.ToArray();
    }
}

/// <summary>
/// The left mouse button as one finger (id <see cref="DesktopInput.MouseFingerId"/>): Began on the frame
/// it goes down, Moved or Stationary while held, Ended on the frame it comes up. A press that went down
/// and up between two frames (counted by the window's events) reads as held for one frame and ends on
/// the next, so a quick click is never lost.
/// </summary>
public sealed class MouseTouchTracker
{
    /// <summary>Quick clicks waiting for their frame; more than this many between frames are merged.</summary>
    public const int MaxPendingClicks = 4;

    private bool releaseLatched;
    private int pendingClicks;

    public bool IsDown { get; private set; }

    public Vector2 LastPosition { get; private set; }

    /// <summary>
    /// One frame: the pointer at <paramref name="position"/>, the polled button state and the presses
    /// counted since the last frame. Returns whether the button reads as held this frame; writes the
    /// touch when there is one.
    /// </summary>
    public bool Step(Vector2 position, bool buttonHeld, int quickPresses, out Touch touch, out bool hasTouch)
    {
        // A press still held at the poll is seen as held; only presses already released wait here.
        pendingClicks = buttonHeld ? 0 : Math.Min(MaxPendingClicks, pendingClicks + Math.Max(0, quickPresses));
        bool latched = false;
        if (releaseLatched)
        {
            releaseLatched = false;
        }
        else if (!buttonHeld && !IsDown && pendingClicks > 0)
        {
            pendingClicks--;
            latched = true;
            releaseLatched = true;
        }

        bool held = buttonHeld || latched;
        if (held)
        {
            var phase = !IsDown ? TouchPhase.Began : position == LastPosition ? TouchPhase.Stationary : TouchPhase.Moved;
            touch = new Touch(DesktopInput.MouseFingerId, position, phase, IsDown ? position - LastPosition : Vector2.Zero);
            hasTouch = true;
            IsDown = true;
        }
        else if (IsDown)
        {
            touch = new Touch(DesktopInput.MouseFingerId, position, TouchPhase.Ended, position - LastPosition);
            hasTouch = true;
            IsDown = false;
        }
        else
        {
            touch = default;
            hasTouch = false;
        }
        LastPosition = position;
        return held;
    }

    /// <summary>A real finger took over: ends a mouse touch in progress (true, with its Ended touch).</summary>
    public bool EndForFinger(out Touch ended)
    {
        releaseLatched = false;
        pendingClicks = 0;
        if (!IsDown)
        {
            ended = default;
            return false;
        }
        IsDown = false;
        ended = new Touch(DesktopInput.MouseFingerId, LastPosition, TouchPhase.Ended);
        return true;
    }

    public void Reset()
    {
        IsDown = false;
        releaseLatched = false;
        pendingClicks = 0;
    }
}
