using System.Numerics;

namespace Flapzor.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger on the screen this frame. Positions are screen pixels with the origin at the
/// bottom-left corner and y pointing up, the same convention as the camera's viewport conversion.
/// </summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default)
    {
        FingerId = fingerId;
        Position = position;
        Phase = phase;
        DeltaPosition = deltaPosition;
    }

    public int FingerId { get; }

    public Vector2 Position { get; }

    public TouchPhase Phase { get; }

    /// <summary>How far the finger moved since the previous frame, in pixels.</summary>
    public Vector2 DeltaPosition { get; }

    public override string ToString() => "Touch(" + FingerId + ", " + Position + ", " + Phase + ")";
}

/// <summary>Keyboard keys the game and the host map controls onto.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right,
    Space, Escape, Enter, Backspace, Tab, Shift, Ctrl,
    F11,
}

/// <summary>Gamepad buttons; flags, so a host can pass all held buttons at once.</summary>
[Flags]
public enum GamepadButton
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    LeftShoulder = 1 << 6,
    RightShoulder = 1 << 7,
    DPadUp = 1 << 8,
    DPadDown = 1 << 9,
    DPadLeft = 1 << 10,
    DPadRight = 1 << 11,
}

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>
/// The input of one frame: the host writes it at the start of the frame (<see cref="BeginFrame"/>
/// then the Set methods), the game reads it during the frame. "Down" and "Up" queries are true
/// for exactly the frame in which the press or release was written; a press and release written
/// in the same frame report both. Nothing here allocates after construction.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    public const int MouseButtonCount = 3;
    public const float DefaultDpi = 96f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length; // values run 0..n-1

    private readonly Touch[] touches = new Touch[MaxTouches];
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[MouseButtonCount];
    private readonly bool[] mouseDown = new bool[MouseButtonCount];
    private readonly bool[] mouseUp = new bool[MouseButtonCount];
    private GamepadButton padHeld;
    private GamepadButton padDown;
    private GamepadButton padUp;

    public InputState()
    {
        SetScreen(540, 960, DefaultDpi);
    }

    /// <summary>Frames begun so far.</summary>
    public int FrameCount { get; private set; }

    // ---- touches ----

    public int TouchCount { get; private set; }

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> - 1).</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, "touch index must be below TouchCount (" + TouchCount + ")");
        return touches[index];
    }

    /// <summary>The touches of this frame; valid until the host writes the next frame.</summary>
    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, TouchCount);

    // ---- primary pointer ----

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float MouseScrollDelta { get; private set; }

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && mouseHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && mouseDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && mouseUp[button];

    // ---- keyboard ----

    public bool GetKey(Key key) => (uint)key < (uint)KeyCount && keyHeld[(int)key];

    public bool GetKeyDown(Key key) => (uint)key < (uint)KeyCount && keyDown[(int)key];

    public bool GetKeyUp(Key key) => (uint)key < (uint)KeyCount && keyUp[(int)key];

    /// <summary>True when a key or a mouse button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    // ---- gamepad ----

    public bool GamepadConnected { get; private set; }

    /// <summary>Left stick, each axis in [-1, 1], y up.</summary>
    public Vector2 GamepadLeftStick { get; private set; }

    public bool GetGamepadButton(GamepadButton button) => (padHeld & button) != 0;

    public bool GetGamepadButtonDown(GamepadButton button) => (padDown & button) != 0;

    public bool GetGamepadButtonUp(GamepadButton button) => (padUp & button) != 0;

    // ---- screen ----

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Dots per inch of the screen; 0 when the host does not know.</summary>
    public float Dpi { get; private set; }

    /// <summary>Landscape when the screen is wider than tall, else portrait.</summary>
    public ScreenOrientation Orientation => ScreenWidth > ScreenHeight ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    // ---- host side ----

    /// <summary>
    /// Starts a new frame: clears the one-frame press and release edges and the scroll delta.
    /// Held keys, buttons, touches, the pointer and the screen keep their values until written.
    /// </summary>
    public void BeginFrame()
    {
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        padDown = GamepadButton.None;
        padUp = GamepadButton.None;
        AnyKeyDown = false;
        MouseScrollDelta = 0;
        FrameCount++;
    }

    /// <summary>Replaces the touches of this frame; touches beyond <see cref="MaxTouches"/> are dropped.</summary>
    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        int n = Math.Min(current.Length, MaxTouches);
        current[..n].CopyTo(touches);
        TouchCount = n;
    }

    public void ClearTouches() => TouchCount = 0;

    public void SetKey(Key key, bool held)
    {
        if (key == Key.None || (uint)key >= (uint)KeyCount)
            return;
        int k = (int)key;
        if (keyHeld[k] == held)
            return;
        keyHeld[k] = held;
        if (held)
        {
            keyDown[k] = true;
            AnyKeyDown = true;
        }
        else
        {
            keyUp[k] = true;
        }
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtonCount || mouseHeld[button] == held)
            return;
        mouseHeld[button] = held;
        if (held)
        {
            mouseDown[button] = true;
            AnyKeyDown = true;
        }
        else
        {
            mouseUp[button] = true;
        }
    }

    /// <summary>Writes the pointer: position (origin bottom-left) and buttons 0 (left), 1 (right), 2 (middle).</summary>
    public void SetMouse(Vector2 position, bool button0, bool button1 = false, bool button2 = false)
    {
        MousePosition = position;
        SetMouseButton(0, button0);
        SetMouseButton(1, button1);
        SetMouseButton(2, button2);
    }

    public void AddMouseScroll(float notches) => MouseScrollDelta += notches;

    /// <summary>
    /// Writes the gamepad. A disconnected pad reads as centred with every button released
    /// (a button held when it went away reports its release).
    /// </summary>
    public void SetGamepad(bool connected, Vector2 leftStick, GamepadButton held)
    {
        if (!connected)
        {
            leftStick = Vector2.Zero;
            held = GamepadButton.None;
        }
        GamepadConnected = connected;
        GamepadLeftStick = Vector2.Clamp(leftStick, new Vector2(-1f), Vector2.One);
        var pressed = held & ~padHeld;
        var released = padHeld & ~held;
        padDown |= pressed;
        padUp |= released;
        padHeld = held;
    }

    public void SetGamepadButton(GamepadButton button, bool held) =>
        SetGamepad(GamepadConnected, GamepadLeftStick, held ? padHeld | button : padHeld & ~button);

    /// <summary>Writes the screen size in pixels and its dpi (0 or less: unknown, stored as 0).</summary>
    public void SetScreen(int width, int height, float dpi)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Dpi = dpi > 0 && float.IsFinite(dpi) ? dpi : 0f;
    }

    /// <summary>
    /// Converts a point in window coordinates (origin top-left, y down, as windowing systems
    /// report them) to this screen's convention (origin bottom-left, y up).
    /// </summary>
    public Vector2 FromTopLeft(Vector2 windowPoint) => new(windowPoint.X, ScreenHeight - windowPoint.Y);

    /// <summary>
    /// Writes everything this frame's input holds (touches, keys and their edges, pointer, wheel, gamepad,
    /// screen) so that <see cref="ReadFrame"/> can put the same frame back, e.g. to watch a run again.
    /// Two frames with the same input write the same bytes.
    /// </summary>
    public void WriteFrame(BinaryWriter w)
    {
        w.Write((byte)TouchCount);
        for (int i = 0; i < TouchCount; i++)
        {
            var t = touches[i];
            w.Write(t.FingerId);
            w.Write(t.Position.X); w.Write(t.Position.Y);
            w.Write((byte)t.Phase);
            w.Write(t.DeltaPosition.X); w.Write(t.DeltaPosition.Y);
        }
        w.Write(Bits(keyHeld)); w.Write(Bits(keyDown)); w.Write(Bits(keyUp));
        w.Write((byte)Bits(mouseHeld)); w.Write((byte)Bits(mouseDown)); w.Write((byte)Bits(mouseUp));
        w.Write(MousePosition.X); w.Write(MousePosition.Y);
        w.Write(MouseScrollDelta);
        w.Write(AnyKeyDown);
        w.Write(GamepadConnected);
        w.Write(GamepadLeftStick.X); w.Write(GamepadLeftStick.Y);
        w.Write((int)padHeld); w.Write((int)padDown); w.Write((int)padUp);
        w.Write(ScreenWidth); w.Write(ScreenHeight); w.Write(Dpi);
    }

    /// <summary>Replaces this frame's input with one written by <see cref="WriteFrame"/>; the frame count is kept.</summary>
    public void ReadFrame(BinaryReader r)
    {
        int n = r.ReadByte();
        if (n > MaxTouches) throw new InvalidDataException("an input frame holds " + n + " touches, at most " + MaxTouches + " exist");
        for (int i = 0; i < n; i++)
        {
            int id = r.ReadInt32();
            var pos = new Vector2(r.ReadSingle(), r.ReadSingle());
            var phase = (TouchPhase)r.ReadByte();
            var delta = new Vector2(r.ReadSingle(), r.ReadSingle());
            touches[i] = new Touch(id, pos, phase, delta);
        }
        TouchCount = n;
        FromBits(r.ReadUInt64(), keyHeld); FromBits(r.ReadUInt64(), keyDown); FromBits(r.ReadUInt64(), keyUp);
        FromBits(r.ReadByte(), mouseHeld); FromBits(r.ReadByte(), mouseDown); FromBits(r.ReadByte(), mouseUp);
        MousePosition = new Vector2(r.ReadSingle(), r.ReadSingle());
        MouseScrollDelta = r.ReadSingle();
        AnyKeyDown = r.ReadBoolean();
        GamepadConnected = r.ReadBoolean();
        GamepadLeftStick = new Vector2(r.ReadSingle(), r.ReadSingle());
        padHeld = (GamepadButton)r.ReadInt32(); padDown = (GamepadButton)r.ReadInt32(); padUp = (GamepadButton)r.ReadInt32();
        int width = r.ReadInt32(), height = r.ReadInt32();
        SetScreen(width, height, r.ReadSingle());
    }

    private static ulong Bits(bool[] flags)
    {
        ulong bits = 0;
        for (int i = 0; i < flags.Length && i < 64; i++)
            if (flags[i]) bits |= 1UL << i;
        return bits;
    }

    private static void FromBits(ulong bits, bool[] flags)
    {
        for (int i = 0; i < flags.Length && i < 64; i++)
            flags[i] = (bits & (1UL << i)) != 0;
    }

    /// <summary>Releases every key, button and touch (e.g. when the window loses focus), reporting the releases.</summary>
    public void ReleaseAll()
    {
        for (int k = 1; k < KeyCount; k++)
            SetKey((Key)k, false);
        for (int b = 0; b < MouseButtonCount; b++)
            SetMouseButton(b, false);
        SetGamepad(GamepadConnected, Vector2.Zero, GamepadButton.None);
        TouchCount = 0;
    }
}
