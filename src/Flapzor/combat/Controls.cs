using Flapzor.GameFlow;

namespace Flapzor.Combat;

/// <summary>The steering control types (stored under PrefKeyController).</summary>
public static class ControllerType
{
    public static readonly int Joystick = 0;
    public static readonly int LeftRight = 1;
}

/// <summary>
/// The on-screen floating joystick. A finger (or the mouse button) pressed inside its touch area
/// shows the base under it; dragging away from the base gives <see cref="Direction"/>, of length at
/// most 1 (full deflection at <see cref="handleRange"/> canvas units); lifting hides the base and
/// zeroes the direction. The keyboard (arrows or WASD) and a gamepad's left stick steer it too.
/// </summary>
public sealed class MyJoystick : Component
{
    /// <summary>Length at most 1; zero while the joystick is not touched.</summary>
    public Vector2 Direction { get; set; }

    /// <summary>Height of the touch area's bottom edge above the screen bottom, in canvas units.</summary>
    public float touchAreaBottom;

    /// <summary>Raises the touch area's bottom edge (its top and sides stay).</summary>
    public void SetTouchAreaBottom(float bottom)
    {
        touchAreaBottom = bottom;
        if (transform is RectTransform rt)
            rt.offsetMin = new Vector2(rt.offsetMin.X, bottom);
    }

    /// <summary>Handle travel for full deflection, in canvas units (a canvas is 640 units wide).</summary>
    public float handleRange = 70f;

    /// <summary>Deflections shorter than this fraction count as none.</summary>
    public float deadZone = 0.05f;

    /// <summary>Gamepad stick dead zone.</summary>
    public float stickDeadZone = 0.2f;

    /// <summary>Where the base shows, in screen pixels (bottom-left origin), while <see cref="IsActive"/>.</summary>
    public Vector2 basePosition;

    /// <summary>Where the handle is, in screen pixels.</summary>
    public Vector2 handlePosition;

    /// <summary>The visuals (base ring and handle), made under the canvas the joystick lies in; absent outside a canvas.</summary>
    public RectTransform? baseVisual, handleVisual;
    public Color baseColor = new(1f, 1f, 1f, 0.45f);
    public Color handleColor = new(1f, 1f, 1f, 0.8f);
    public float handleSize = 64f;
    private Canvas? canvas;

    private bool baseShown;
    private bool keyboardSteering;
    private int fingerId = -1;
    private bool mouseHeld;

    /// <summary>True while a finger is on the joystick (or the keyboard or a stick steers).</summary>
    public bool IsActive() => baseShown || keyboardSteering;

    protected override void Start() => MakeVisuals();

    protected override void OnDisable() => Release();

    private void MakeVisuals()
    {
        if (baseVisual is not null)
            return;
        canvas = GetComponentInParent<Canvas>();
        if (canvas?.transform is not RectTransform root)
            return;
        var b = GameObject.Create<RectTransform>("JoystickBase", root);
        baseVisual = (RectTransform)b.transform;
        baseVisual.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(handleRange * 2f, handleRange * 2f));
        var ring = b.AddComponent<Image>();
        ring.sprite = Sprites.Ring(0.18f);
        ring.color = baseColor;
        ring.raycastTarget = false;
        var hnd = GameObject.Create<RectTransform>("JoystickHandle", baseVisual);
        handleVisual = (RectTransform)hnd.transform;
        handleVisual.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(handleSize, handleSize));
        var dot = hnd.AddComponent<Image>();
        dot.sprite = Sprites.Circle;
        dot.color = handleColor;
        dot.raycastTarget = false;
        b.SetActive(false);
    }

    private void Release()
    {
        baseShown = false;
        keyboardSteering = false;
        fingerId = -1;
        mouseHeld = false;
        Direction = Vector2.Zero;
        ShowVisuals(false);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        float scale = CanvasScale(input);

        // Keys and a stick steer when no finger does.
        var keys = KeyDirection(input);
        if (!baseShown && keys != Vector2.Zero)
        {
            keyboardSteering = true;
            Direction = VMath.ClampMagnitude(keys, 1f);
            return;
        }
        if (keyboardSteering)
        {
            keyboardSteering = false;
            Direction = Vector2.Zero;
        }

        if (!baseShown)
        {
            if (TryBegin(input, scale, out var start))
            {
                baseShown = true;
                basePosition = start;
                handlePosition = start;
                Direction = Vector2.Zero;
                ShowVisuals(true);
            }
            return;
        }

        if (!TryHeld(input, out var pointer))
        {
            Release();
            return;
        }
        var delta = (pointer - basePosition) / (handleRange * scale);
        float len = delta.Length();
        if (len > 1f)
            delta /= len;
        Direction = delta.Length() < deadZone ? Vector2.Zero : delta;
        handlePosition = basePosition + delta * (handleRange * scale);
        PlaceVisuals(scale);
    }

    /// <summary>Screen pixels per canvas unit (the canvas is 640 units wide).</summary>
    private static float CanvasScale(InputState input) => input.ScreenWidth > 0 ? input.ScreenWidth / 640f : 1f;

    // A press on a UI element above the joystick (the HUD's pause button, a menu button) is that
    // element's alone: the top-most hit takes the pointer first.
    private bool InArea(InputState input, Vector2 p, float scale) =>
        p.Y >= touchAreaBottom * scale && (input.ScreenHeight <= 0 || p.Y <= input.ScreenHeight) && !SteeringInput.IsOnUi(Scene, p);

    private bool TryBegin(InputState input, float scale, out Vector2 start)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].Phase == TouchPhase.Began && InArea(input, touches[i].Position, scale))
            {
                fingerId = touches[i].FingerId;
                start = touches[i].Position;
                return true;
            }
        }
        if (touches.Length == 0 && input.GetMouseButtonDown(0) && InArea(input, input.MousePosition, scale))
        {
            mouseHeld = true;
            start = input.MousePosition;
            return true;
        }
        start = default;
        return false;
    }

    private bool TryHeld(InputState input, out Vector2 pointer)
    {
        var touches = input.Touches;
        if (fingerId >= 0)
        {
            for (int i = 0; i < touches.Length; i++)
            {
                if (touches[i].FingerId != fingerId)
                    continue;
                pointer = touches[i].Position;
                return touches[i].Phase != TouchPhase.Ended && touches[i].Phase != TouchPhase.Canceled;
            }
            pointer = default;
            return false;
        }
        if (mouseHeld && input.GetMouseButton(0))
        {
            pointer = input.MousePosition;
            return true;
        }
        pointer = default;
        return false;
    }

    private Vector2 KeyDirection(InputState input)
    {
        float x = 0f, y = 0f;
        if (GameManager.Instance.controllerType == ControllerType.Joystick)
        {
            if (input.GetKey(Key.Left) || input.GetKey(Key.A)) x -= 1f;
            if (input.GetKey(Key.Right) || input.GetKey(Key.D)) x += 1f;
        }
        if (input.GetKey(Key.Up) || input.GetKey(Key.W)) y += 1f;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S)) y -= 1f;
        var v = new Vector2(x, y);
        if (v != Vector2.Zero)
            return Vector2.Normalize(v);
        if (input.GamepadConnected && input.GamepadLeftStick.Length() > stickDeadZone)
            return VMath.ClampMagnitude(input.GamepadLeftStick, 1f);
        return Vector2.Zero;
    }

    private void ShowVisuals(bool show)
    {
        if (baseVisual is not null && baseVisual.gameObject.ActiveSelf != show)
            baseVisual.gameObject.SetActive(show);
        if (show)
            PlaceVisuals(CanvasScale(Scene.Input));
    }

    private void PlaceVisuals(float scale)
    {
        float s = canvas is not null ? canvas.ScaleFactor : scale;
        if (baseVisual is not null)
            baseVisual.anchoredPosition = basePosition / s;
        if (handleVisual is not null)
            handleVisual.anchoredPosition = (handlePosition - basePosition) / s;
    }
}

/// <summary>Which presses may steer: those that do not land on a UI element that takes hits.</summary>
public static class SteeringInput
{
    /// <summary>Whether the screen point (pixels, origin bottom-left) is on a UI element that takes hits.</summary>
    public static bool IsOnUi(Scene scene, Vector2 screenPoint) => UiSystem.Find(scene)?.IsScreenPointOverUI(screenPoint) ?? false;

    /// <summary>Whether the finger's press (or the mouse's, for <see cref="UiSystem.MousePointerId"/>) landed on the UI.</summary>
    public static bool PressedOnUi(Scene scene, int pointerId) => UiSystem.Find(scene)?.IsPointerOverUI(pointerId) ?? false;
}

/// <summary>
/// Detects quick swipes (a touch or a mouse drag that is long and fast enough and short in time)
/// and reports the swipe vector in screen pixels. Space on the keyboard and the gamepad's A button
/// report a swipe along the aircraft's heading.
/// </summary>
public sealed class SwipeController : Component
{
    /// <summary>Shortest swipe, in centimetres.</summary>
    public float minSwipeLength = 0.5f;
    /// <summary>Slowest swipe, in centimetres per second (the scene sets a reachable value).</summary>
    public float minSwipeSpeed = 1000f;
    /// <summary>Longest swipe, in seconds.</summary>
    public float maxSwipeTime = 0.2f;

    /// <summary>The game's speed threshold: 1000 cm/s would ask for 2 m within 0.2 s, which no
    /// finger covers; 8 cm/s keeps slow steering drags from dashing while any flick does.</summary>
    public const float FlickSpeed = 8f;
    public bool triggerSwipeAtMinLength;

    public const float defaultDPI = 72f;
    public const float dpcmFactor = 2.54f;

    public Action<Vector2>? OnSwipeDetected;

    public float dpcm;
    public float swipeStartTime, swipeEndTime;
    public bool swipeEnded;
    public Vector2 firstPressPos, secondPressPos;

    private float dpiSeen = -1f;

    private enum Reading { Nothing, NoEnd, End }

    protected override void Awake() => UpdateDpcm();

    private void UpdateDpcm()
    {
        float dpi = Scene.Input.Dpi;
        if (dpi == dpiSeen)
            return;
        dpiSeen = dpi;
        dpcm = (dpi <= 0.0001f ? defaultDPI : dpi) / dpcmFactor;
    }

    protected override void Update()
    {
        UpdateDpcm();
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.A))
        {
            ReportHeadingSwipe();
            return;
        }
        float now = Scene.Time.time;
        var touch = ReadTouch(input, now);
        var reading = touch == Reading.Nothing ? ReadMouse(input, now) : touch;
        if (reading != Reading.End || swipeEnded)
            return;
        swipeEndTime = now;
        var swipe = secondPressPos - firstPressPos;
        float length = swipe.Length() / dpcm;
        if (length < minSwipeLength)
            return;
        float time = swipeEndTime - swipeStartTime;
        if (length / time < minSwipeSpeed || time > maxSwipeTime)
            return;
        swipeEnded = true;
        OnSwipeDetected?.Invoke(swipe);
    }

    private Reading ReadTouch(InputState input, float now)
    {
        if (input.TouchCount != 1)
            return Reading.Nothing;
        var t = input.GetTouch(0);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                firstPressPos = t.Position;
                swipeStartTime = now;
                swipeEnded = false;
                return Reading.Nothing;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                secondPressPos = t.Position;
                return Reading.End;
            default:
                return triggerSwipeAtMinLength ? Reading.End : Reading.NoEnd;
        }
    }

    private Reading ReadMouse(InputState input, float now)
    {
        if (input.GetMouseButtonDown(0))
        {
            firstPressPos = input.MousePosition;
            swipeStartTime = now;
            swipeEnded = false;
            return Reading.Nothing;
        }
        if (input.GetMouseButtonUp(0))
        {
            secondPressPos = input.MousePosition;
            return Reading.End;
        }
        return triggerSwipeAtMinLength ? Reading.End : Reading.NoEnd;
    }

    /// <summary>A swipe along the aircraft's heading, as the screen sees it.</summary>
    private void ReportHeadingSwipe()
    {
        var player = GameManager.Instance.player;
        if (!IsAlive(player))
            return;
        var f = Vector3.Transform(player!.transform.forward, VMath.Euler(0f, -Player.ScreenYaw, 0f));
        var swipe = new Vector2(f.X, f.Z);
        if (swipe.LengthSquared() < 1e-8f)
            return;
        OnSwipeDetected?.Invoke(Vector2.Normalize(swipe) * 100f);
    }
}

/// <summary>
/// The touch area of the left-right control: while a finger (or the mouse button) is down in
/// left-right mode it shows the steering arrow under it, pointing right on the right half of the
/// area and left on the left half; lifting hides it. In any other mode the arrow stays hidden.
/// </summary>
public sealed class LeftRightJoystick : Component
{
    public const string NotInCanvasLog = "The Joystick is not placed inside a canvas";

    public RectTransform? steeringArrow;
    public RectTransform? baseRect;
    public Canvas? canvas;
    /// <summary>The canvas's camera when it renders in camera space; none for an overlay canvas.</summary>
    public Camera? cam;

    protected override void Start()
    {
        baseRect = transform as RectTransform;
        canvas = GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            Log.Error(NotInCanvasLog);
            return;
        }
        if (steeringArrow is null && canvas.transform is RectTransform root)
        {
            var go = GameObject.Create<RectTransform>("SteeringArrow", baseRect ?? root);
            steeringArrow = (RectTransform)go.transform;
            steeringArrow.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f));
            var img = go.AddComponent<Image>();
            img.sprite = Sprites.Icon("\uf061");
            img.color = new Color(1f, 1f, 1f, 0.75f);
            img.raycastTarget = false;
        }
        Hide();
    }

    protected override void OnDisable() => Hide();

    private void Hide()
    {
        if (steeringArrow is not null && steeringArrow.gameObject.ActiveSelf)
            steeringArrow.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (steeringArrow is null)
            return;
        var input = Scene.Input;
        bool down = input.TouchCount > 0 || input.GetMouseButton(0);
        if (!down || (input.TouchCount > 0
                ? SteeringInput.PressedOnUi(Scene, input.GetTouch(0).FingerId)
                : SteeringInput.PressedOnUi(Scene, UiSystem.MousePointerId)))
        {
            Hide();
            return;
        }
        if (GameManager.Instance.controllerType != ControllerType.LeftRight)
        {
            Hide();
            return;
        }
        var screen = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        var p = ScreenToArea(screen);
        if (!steeringArrow.gameObject.ActiveSelf)
            steeringArrow.gameObject.SetActive(true);
        steeringArrow.anchoredPosition = p;
        steeringArrow.localRotation = VMath.Euler(0f, p.X > 0f ? 0f : 180f, 0f);
    }

    /// <summary>A screen point in the area's coordinates (the origin at the area's centre); (0, 0) when outside it.</summary>
    public Vector2 ScreenToArea(Vector2 screen)
    {
        if (baseRect is null)
        {
            float scale = canvas?.ScaleFactor ?? 1f;
            var size = canvas?.Size ?? Vector2.Zero;
            return screen / scale - size * 0.5f;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect, screen, out var q))
            return Vector2.Zero;
        var r = baseRect.rect;
        if (!r.Contains(q))
            return Vector2.Zero;
        var anchor = steeringArrow?.anchorMax ?? new Vector2(0.5f, 0.5f);
        return q + baseRect.pivot * r.size - anchor * r.size;
    }
}
