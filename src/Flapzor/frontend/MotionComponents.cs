using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Services;

namespace Flapzor.Frontend;

// Small components that animate the screen element they sit on. Most run by themselves; a few are
// driven by other screens (sliding panels, the iris, blinking buttons).

/// <summary>
/// A dialog's card settling into place: it starts at <c>fromY</c> and springs to where its layout put
/// it over <c>duration</c> seconds, with the panel-move sound as it lands.
/// </summary>
public static class DialogDrop
{
    public static void Play(RectTransform card, float fromY, float duration)
    {
        var place = card.localPosition;
        card.localPosition = new Vector3(place.X, fromY, place.Z);
        card.DOLocalMoveY(place.Y, duration).SetEase(Ease.OutBack).OnComplete(() =>
        {
            var sound = SoundManager.Instance;
            sound.PlaySfx(sound.buttonMoveSound);
        });
    }
}

/// <summary>Shows its image in the first half of every 2 × <see cref="blinkRate"/> seconds.</summary>
public sealed class BlinkImage : Component
{
    public float blinkRate = 0.1f;
    public Image? imageToBlink;

    protected override void Awake() => imageToBlink ??= GetComponent<Image>();

    protected override void Update()
    {
        if (imageToBlink is null)
            return;
        bool show = Oscillation.FirstHalf(Scene.Time.time, blinkRate);
        if (imageToBlink.enabled != show)
            imageToBlink.enabled = show;
    }
}

/// <summary>
/// Swaps its button's image between two sprites while blinking, unless the button is held down or not
/// clickable (then the last shown sprite stays).
/// </summary>
public sealed class BlinkingButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool blinkOnStart = true;
    public float blinkRate = 0.5f;
    public Sprite? blinkSprite1;
    public Sprite? blinkSprite2;
    public bool shouldBlink;
    public bool isBeingPressed;
    public Button? button;
    public Image? buttonImage;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        buttonImage ??= button?.targetGraphic as Image ?? GetComponent<Image>();
        shouldBlink = blinkOnStart;
    }

    protected override void LateUpdate()
    {
        if (!shouldBlink || isBeingPressed || buttonImage is null)
            return;
        if (button is not null && !button.IsInteractable())
            return;
        buttonImage.sprite = Oscillation.FirstHalf(Scene.Time.time, blinkRate) ? blinkSprite1 : blinkSprite2;
    }

    public void StartBlinking() => shouldBlink = true;

    public void StopBlinking()
    {
        shouldBlink = false;
        if (buttonImage is not null)
            buttonImage.sprite = blinkSprite1;
    }

    public void OnPointerDown(PointerEventData eventData) => isBeingPressed = true;

    public void OnPointerUp(PointerEventData eventData) => isBeingPressed = false;
}

/// <summary>
/// Slides a UI element in from, or out to, one edge of the screen (a 640-unit-wide layout whose height
/// follows the screen's aspect), with the panel-move sound and an out-back ease. Each operation returns
/// its tween so callers can delay it or act when it ends.
/// </summary>
public sealed class MoveInOut : Component
{
    public float screenWidthDp = 640f;
    public float screenHeightDp;
    public RectTransform? rectTransform;
    public float moveDuration = 0.5f;

    protected override void Awake()
    {
        rectTransform ??= transform as RectTransform;
        var input = Scene.Input;
        screenHeightDp = 640f / Math.Max(1, input.ScreenWidth) * input.ScreenHeight;
    }

    public float GetDuration() => moveDuration;

    /// <summary>Comes down from above the screen to where it stands.</summary>
    public Tween MoveInDown() => MoveIn(new Vector2(float.NaN, screenHeightDp));

    /// <summary>Comes up from below the screen.</summary>
    public Tween MoveInUp() => MoveIn(new Vector2(float.NaN, -screenHeightDp));

    /// <summary>Comes in from the right edge, moving left.</summary>
    public Tween MoveInLeft() => MoveIn(new Vector2(screenWidthDp, float.NaN));

    /// <summary>Comes in from the left edge, moving right.</summary>
    public Tween MoveInRight() => MoveIn(new Vector2(-screenWidthDp, float.NaN));

    public Tween MoveOutUp() => MoveOut(new Vector2(float.NaN, screenHeightDp));

    public Tween MoveOutDown() => MoveOut(new Vector2(float.NaN, -screenHeightDp));

    /// <summary>Leaves to the right (X = +screen width): the side that <see cref="MoveInLeft"/> comes from.</summary>
    public Tween MoveOutLeft() => MoveOut(new Vector2(screenWidthDp, float.NaN));

    /// <summary>Leaves to the left (X = −screen width).</summary>
    public Tween MoveOutRight() => MoveOut(new Vector2(-screenWidthDp, float.NaN));

    // NaN in an off-screen value means "keep that coordinate".
    private static Vector2 With(Vector2 current, Vector2 offScreen) =>
        new(float.IsNaN(offScreen.X) ? current.X : offScreen.X, float.IsNaN(offScreen.Y) ? current.Y : offScreen.Y);

    private RectTransform Rect => rectTransform ??= (RectTransform)transform;

    private Tween MoveIn(Vector2 offScreen)
    {
        PlayMoveSound();
        var rt = Rect;
        var end = rt.anchoredPosition;
        rt.anchoredPosition = With(end, offScreen);
        return rt.DOAnchorPos(end, moveDuration).SetEase(Ease.OutBack);
    }

    private Tween MoveOut(Vector2 offScreen)
    {
        PlayMoveSound();
        var rt = Rect;
        return rt.DOAnchorPos(With(rt.anchoredPosition, offScreen), moveDuration).SetEase(Ease.OutBack);
    }

    private static void PlayMoveSound()
    {
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonMoveSound);
    }
}

/// <summary>
/// The iris transition: a full-screen black mask with a round see-through hole. Closing shrinks the hole
/// to nothing (the screen goes black); opening grows it until the screen is clear.
/// </summary>
public sealed class HoleInOut : Component
{
    public Transform? unmaskedHole;
    public float animateDuration = 0.75f;

    public float GetDuration() => animateDuration;

    /// <summary>The iris covers everything on the canvas: it moves to the top of the root canvas to play.</summary>
    private void ComeToTop()
    {
        var root = (transform as RectTransform)?.RootCanvas?.transform;
        if (root is not null && transform.Parent != root)
            transform.SetParent(root, false);
        transform.SetAsLastSibling();
    }

    private void BlockPresses(bool block)
    {
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = block;
    }

    /// <summary>The hole shrinks from full size to nothing (out-quint). The closing iris holds the screen.</summary>
    public Tween? HoleIn()
    {
        ComeToTop();
        BlockPresses(true);
        if (unmaskedHole is null)
            return null;
        unmaskedHole.localScale = Vector3.One;
        return unmaskedHole.DOScale(Vector3.Zero, animateDuration).SetEase(Ease.OutQuint);
    }

    /// <summary>
    /// While the iris is on screen: the square around its see-through hole, in canvas units (origin at the
    /// canvas's lower-left corner); everything outside the hole is opaque black, so the host need not draw
    /// the world there. False while the iris is off or not opaque.
    /// </summary>
    public bool TryGetOpening(out Rect square)
    {
        square = default;
        if (!gameObject.ActiveInHierarchy || unmaskedHole is null || unmaskedHole.ChildCount == 0)
            return false;
        if (unmaskedHole.GetChild(0) is not RectTransform ring || !ring.gameObject.ActiveInHierarchy)
            return false;
        var image = ring.gameObject.GetComponent<Image>();
        if (image is null || !image.enabled || image.sprite is not { shape: SpriteShape.Ring } sprite || image.DrawColor.a < 1f)
            return false;
        for (var t = transform; t is not null; t = t.Parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { } group && group.alpha < 1f)
                return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        ring.GetCanvasCorners(corners);
        float x0 = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
        float x1 = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
        float y0 = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
        float y1 = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
        // The ring's inner edge bounds the hole.
        float half = MathF.Max(x1 - x0, y1 - y0) * 0.5f * (1f - sprite.ringThickness);
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        square = Rect.MinMaxRect(cx - half, cy - half, cx + half, cy + half);
        return true;
    }

    /// <summary>The hole grows from nothing to full size (in-quint). The opening iris lets presses through
    /// to what it reveals.</summary>
    public Tween? HoleOut()
    {
        ComeToTop();
        BlockPresses(false);
        if (unmaskedHole is null)
            return null;
        unmaskedHole.localScale = Vector3.Zero;
        return unmaskedHole.DOScale(Vector3.One, animateDuration).SetEase(Ease.InQuint);
    }
}

/// <summary>
/// The walls of the iris: four black bands that keep the screen covered around the hole's ring whatever
/// its scale (the ring reaches only its outer circle). Sits on the mask object beside
/// <see cref="HoleInOut"/>.
/// </summary>
public sealed class IrisWalls : Component
{
    /// <summary>The ring's square (a child of the hole): the walls frame it.</summary>
    public RectTransform? ring;
    public RectTransform? left, right, top, bottom;

    protected override void LateUpdate()
    {
        if (ring is null || left is null || right is null || top is null || bottom is null)
            return;
        var hole = ring.Parent;
        float s = hole is null ? 1f : hole.localScale.X;
        // Frame the square inscribed in the ring's outer circle (a little inside it, so they overlap):
        // the ring covers the rest between that square and the hole.
        float half = ring.Size.X * 0.5f * s * 0.7f;
        var c = hole is null ? Vector2.Zero : new Vector2(hole.localPosition.X, hole.localPosition.Y);
        // Walls are anchored at the mask's centre (its pivot), huge along the free axis.
        const float far = 20000f;
        left.Set(UiKit.Center, UiKit.Center, UiKit.Right, new Vector2(c.X - half, c.Y), new Vector2(far, far));
        right.Set(UiKit.Center, UiKit.Center, UiKit.Left, new Vector2(c.X + half, c.Y), new Vector2(far, far));
        top.Set(UiKit.Center, UiKit.Center, UiKit.Bottom, new Vector2(c.X, c.Y + half), new Vector2(2f * half + 2f, far));
        bottom.Set(UiKit.Center, UiKit.Center, UiKit.Top, new Vector2(c.X, c.Y - half), new Vector2(2f * half + 2f, far));
    }
}

/// <summary>
/// A tiled background that drifts diagonally and jumps back once it has moved a whole random number of
/// tiles: the rectangle is stretched over its parent and enlarged down-left by a and b tiles.
/// </summary>
public sealed class RepeatScrolling : Component
{
    public float moveSpeed = 100f;
    public RectTransform? rectTransform;
    public Vector2 moveDirection;
    public Vector2 inittialPos;

    protected override void Awake()
    {
        var rt = rectTransform ??= (RectTransform)transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        var image = GetComponent<Image>();
        float w = 0f;
        if (image?.sprite is { } sprite)
            w = sprite.pixelWidth / (image.pixelsPerUnitMultiplier > 0f ? image.pixelsPerUnitMultiplier : 1f);
        int a = GameRandom.Range(0, 10), b = GameRandom.Range(0, 10);
        var lowerLeft = new Vector2(-a * w, -b * w);
        rt.offsetMin = lowerLeft;
        rt.offsetMax = Vector2.Zero;
        moveDirection = lowerLeft == Vector2.Zero ? Vector2.Zero : -Vector2.Normalize(lowerLeft);
        inittialPos = rt.anchoredPosition;
    }

    protected override void Update()
    {
        var rt = rectTransform!;
        rt.anchoredPosition += moveDirection * moveSpeed * Scene.Time.deltaTime;
    }

    protected override void LateUpdate()
    {
        var rt = rectTransform!;
        var lo = rt.offsetMin;
        var hi = rt.offsetMax;
        if (lo.X >= 0f || lo.Y >= 0f || hi.X <= 0f || hi.Y <= 0f)
            rt.anchoredPosition = inittialPos;
    }
}

/// <summary>Swings its object ± <see cref="rotateDegree"/> about one local axis.</summary>
public sealed class RotateBackForth : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public Axis axis = Axis.X;
    public float speed = 10f;
    public float rotateDegree = 10f;
    public Quaternion rot1 = Quaternion.Identity;
    public Quaternion rot2 = Quaternion.Identity;

    protected override void Start()
    {
        var e = transform.localEulerAngles;
        var d = axis switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ } * rotateDegree;
        rot1 = VMath.Euler(e - d);
        rot2 = VMath.Euler(e + d);
    }

    protected override void Update()
    {
        float k = (MathF.Sin(speed * Scene.Time.time) + 1f) * 0.5f;
        transform.localRotation = Quaternion.Lerp(rot1, rot2, k);
    }
}

/// <summary>Pulses its object's scale between <see cref="downScale"/> and <see cref="upScale"/>.</summary>
public sealed class ScaleBackForth : Component
{
    public float upScale = 1.1f;
    public float downScale = 0.9f;
    public float speed = 3f;

    protected override void LateUpdate()
    {
        float s = downScale + (upScale - downScale) * Oscillation.Blend(speed, Scene.Time.time);
        transform.localScale = new Vector3(s, s, s);
    }
}

/// <summary>Moves a UI element back and forth by <see cref="moveLength"/> along a direction (0° vertical, 90° horizontal).</summary>
public sealed class AnchorMoveBackForth : Component
{
    public float moveAngle;
    public float speed = 10f;
    public float moveLength = 5f;
    public Vector2 pos1, pos2;
    public RectTransform? rectTransform;

    protected override void Start()
    {
        var rt = rectTransform ??= (RectTransform)transform;
        float theta = moveAngle * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
        pos1 = rt.anchoredPosition - moveLength * d;
        pos2 = rt.anchoredPosition + moveLength * d;
    }

    protected override void Update()
    {
        if (rectTransform is null)
            return;
        rectTransform.anchoredPosition = pos1 + (pos2 - pos1) * Oscillation.Blend(speed, Scene.Time.time);
    }
}

/// <summary>
/// A pull cord: the end point hangs from the start point on a spring; dragging moves the end point
/// freely (the spring is off), letting go switches the spring back on and reports the pull. The cord
/// is a thin image stretched from the start point to the end point.
/// </summary>
public sealed class RopeController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? startPoint;
    public RectTransform? endPoint;
    /// <summary>The cord between the points (an image whose rectangle is laid from start to end).</summary>
    public RectTransform? lineRenderer;
    public Action<bool>? onRopePulled;

    /// <summary>Rest length of the spring in canvas units (the distance at start when 0).</summary>
    public float restLength;
    public float stiffness = 120f;
    public float damping = 8f;
    public float gravity = 600f;
    public float cordWidth = 4f;

    private bool physicsOn = true;
    private Vector2 velocity;

    public bool PhysicsEnabled => physicsOn;

    protected override void Start()
    {
        if (restLength <= 0f && startPoint is not null && endPoint is not null)
            restLength = Vector2.Distance(startPoint.anchoredPosition, endPoint.anchoredPosition);
    }

    public void Subscribe(Action<bool> ropePulledCallback) => onRopePulled += ropePulledCallback;

    /// <summary>The spring pulls the end point exactly when enabled; otherwise the end point stays where it is put.</summary>
    public void EnablePhysics(bool enabled)
    {
        physicsOn = enabled;
        if (!enabled)
            velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        if (startPoint is null || endPoint is null)
            return;
        var s = startPoint.anchoredPosition;
        var e = endPoint.anchoredPosition;
        if (physicsOn)
        {
            float dt = Scene.Time.deltaTime;
            var d = e - s;
            float len = d.Length();
            var dir = len > 1e-4f ? d / len : -Vector2.UnitY;
            var force = -stiffness * (len - restLength) * dir - damping * velocity + new Vector2(0f, -gravity);
            velocity += force * dt;
            e += velocity * dt;
            endPoint.anchoredPosition = e;
        }
        // The end point's up points to the start point.
        var up = s - e;
        float angle = MathF.Atan2(-up.X, up.Y);
        endPoint.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        if (lineRenderer is not null)
        {
            var mid = (s + e) * 0.5f;
            lineRenderer.anchoredPosition = mid;
            lineRenderer.sizeDelta = new Vector2(cordWidth, up.Length());
            lineRenderer.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => EnablePhysics(false);

    public void OnDrag(PointerEventData eventData)
    {
        if (endPoint is not null)
            endPoint.anchoredPosition += eventData.delta;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        EnablePhysics(true);
        onRopePulled?.Invoke(true);
    }
}
