using System.Numerics;

namespace Flapzor.Engine;

/// <summary>
/// Marks a screen, panel or popup whose controls the keyboard and the gamepad can reach. The scope
/// enabled last (and still active) is the one in charge: its controls take the focus, and Escape or the
/// gamepad's B runs its <see cref="back"/>.
/// </summary>
public sealed class FocusScope : Component
{
    private static long enables;

    /// <summary>False when the arrow keys belong to something else here (steering); Tab and the gamepad still move the focus.</summary>
    public bool arrowKeys = true;

    /// <summary>False when Left and Right belong to the screen itself (switching pages); Up and Down still move the focus.</summary>
    public bool horizontalArrows = true;

    /// <summary>One step back (Escape, gamepad B); true when it did something. Null: the scope has no back step.</summary>
    public Func<bool>? back;

    internal long order;

    protected internal override void OnEnable()
    {
        order = Interlocked.Increment(ref enables);
        FocusNavigator.ScopesOf(Scene).Add(this);
    }

    protected internal override void OnDisable() => FocusNavigator.ScopesOf(Scene).Remove(this);
}

/// <summary>
/// Keyboard and gamepad navigation of the interface. Tab and Shift+Tab walk the controls of the top-most
/// <see cref="FocusScope"/> in reading order; the arrow keys and the gamepad's pad move to the nearest
/// control in that direction; Enter or the gamepad's A presses the focused control; Escape or B runs the
/// scope's back step. The focus is drawn as a ring around the control once a navigation key is used, and
/// hidden again at the next tap or click.
/// </summary>
public sealed class FocusNavigator : Component
{
    public const int RingSortingOrder = 30000;
    public const float RingPadding = 8f, RingThickness = 5f;

    public Color ringColor = new(1f, 0.84f, 0.19f, 1f);
    public Color ringShadow = new(0.11f, 0.14f, 0.3f, 0.9f);

    /// <summary>The focused control, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether the ring is on show (a navigation key was used since the last tap).</summary>
    public bool RingShown { get; private set; }

    /// <summary>The ring's root, on a canvas of its own above every other.</summary>
    public RectTransform? Ring { get; private set; }

    private readonly List<Selectable> candidates = new();
    private readonly List<Selectable> scratch = new();
    private FocusScope? focusScope;

    private sealed class ScopeList
    {
        public readonly List<FocusScope> items = new();
    }

    internal static List<FocusScope> ScopesOf(Scene scene)
    {
        var list = scene.GetService<ScopeList>();
        if (list is null)
        {
            list = new ScopeList();
            scene.SetService(list);
        }
        return list.items;
    }

    /// <summary>The scope in charge: the one enabled last among the active ones.</summary>
    public FocusScope? TopScope()
    {
        FocusScope? top = null;
        var scopes = ScopesOf(Scene);
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (!s.isActiveAndEnabled || s.gameObject.IsDestroyedOrPending)
                continue;
            if (top is null || s.order > top.order)
                top = s;
        }
        return top;
    }

    protected internal override void Start() => BuildRing();

    protected internal override void Update()
    {
        var input = Scene.Input;
        if (input.GetMouseButtonDown(0) || HasNewTouch(input))
            RingShown = false;

        var scope = TopScope();
        if (scope != focusScope)
        {
            focusScope = scope;
            if (Focused is not null && (scope is null || !IsInside(Focused, scope)))
                Focused = null;
        }
        if (scope is null)
            return;

        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B))
        {
            scope.back?.Invoke();
            return;
        }

        bool shift = input.GetKey(Key.Shift);
        if (input.GetKeyDown(Key.Tab))
            Cycle(scope, shift ? -1 : 1);
        else if (input.GetGamepadButtonDown(GamepadButton.DPadUp) || scope.arrowKeys && input.GetKeyDown(Key.Up))
            Move(scope, new Vector2(0f, 1f));
        else if (input.GetGamepadButtonDown(GamepadButton.DPadDown) || scope.arrowKeys && input.GetKeyDown(Key.Down))
            Move(scope, new Vector2(0f, -1f));
        else if (input.GetGamepadButtonDown(GamepadButton.DPadLeft) || scope.arrowKeys && scope.horizontalArrows && input.GetKeyDown(Key.Left))
            Move(scope, new Vector2(-1f, 0f));
        else if (input.GetGamepadButtonDown(GamepadButton.DPadRight) || scope.arrowKeys && scope.horizontalArrows && input.GetKeyDown(Key.Right))
            Move(scope, new Vector2(1f, 0f));
        else if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A))
            SubmitFocused(scope);
    }

    private static bool HasNewTouch(InputState input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>Focuses <paramref name="target"/> and shows the ring.</summary>
    public void SetFocus(Selectable? target)
    {
        Focused = target;
        RingShown = target is not null;
    }

    /// <summary>Presses the focused control when it is usable; with no focus yet, the first press only shows where the focus is.</summary>
    public void SubmitFocused(FocusScope scope)
    {
        if (Focused is not null && IsUsable(Focused, scope))
        {
            RingShown = true;
            Focused.Submit();
            return;
        }
        Cycle(scope, 1);
    }

    /// <summary>The next (or previous) control in reading order: top to bottom, then left to right.</summary>
    public void Cycle(FocusScope scope, int step)
    {
        Collect(scope);
        if (candidates.Count == 0)
            return;
        candidates.Sort(ReadingOrder);
        int at = Focused is null ? -1 : candidates.IndexOf(Focused);
        int next = at < 0 ? (step > 0 ? 0 : candidates.Count - 1) : ((at + step) % candidates.Count + candidates.Count) % candidates.Count;
        SetFocus(candidates[next]);
    }

    /// <summary>The nearest control in <paramref name="direction"/>; from nothing, the first in reading order.</summary>
    public void Move(FocusScope scope, Vector2 direction)
    {
        Collect(scope);
        if (candidates.Count == 0)
            return;
        if (Focused is null || !candidates.Contains(Focused))
        {
            Cycle(scope, 1);
            return;
        }
        var from = Focused.rectTransform.CanvasRect.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == Focused)
                continue;
            var d = c.rectTransform.CanvasRect.center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f)
                continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null)
            SetFocus(best);
        else
            RingShown = true;
    }

    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var ra = a.rectTransform.CanvasRect;
        var rb = b.rectTransform.CanvasRect;
        // Rows: controls whose centres lie within half the smaller height of each other share a row.
        float dy = rb.center.Y - ra.center.Y;
        if (MathF.Abs(dy) > MathF.Min(ra.height, rb.height) * 0.5f)
            return dy > 0 ? 1 : -1;
        return ra.center.X.CompareTo(rb.center.X);
    }

    /// <summary>The usable controls of the scope: active, interactable and on the screen.</summary>
    private void Collect(FocusScope scope)
    {
        candidates.Clear();
        scratch.Clear();
        scope.gameObject.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
            if (IsUsable(scratch[i], scope))
                candidates.Add(scratch[i]);
    }

    private static bool IsUsable(Selectable s, FocusScope scope)
    {
        if (!IsAlive(s) || !s.isActiveAndEnabled || !s.gameObject.ActiveInHierarchy || !s.IsInteractable())
            return false;
        if (!IsInside(s, scope))
            return false;
        var canvas = s.rectTransform.RootCanvas;
        if (canvas is null)
            return false;
        var r = s.rectTransform.CanvasRect;
        var size = canvas.Size;
        // On the screen, and not squashed to nothing (a panel growing in or shrinking away).
        return r.width > 2f && r.height > 2f && r.xMax > 0f && r.yMax > 0f && r.xMin < size.X && r.yMin < size.Y;
    }

    private static bool IsInside(Selectable s, FocusScope scope)
    {
        for (Transform? t = s.transform; t is not null; t = t.parent)
            if (t == scope.transform) return true;
        return false;
    }

    // ----- the ring -----

    private void BuildRing()
    {
        var root = GameObject.Create<RectTransform>("FocusRingCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = RingSortingOrder;
        var ring = GameObject.Create<RectTransform>("FocusRing", root.transform);
        var rt = (RectTransform)ring.transform;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Bars(rt, RingThickness + 4f, -2f, ringShadow);
        Bars(rt, RingThickness, 0f, ringColor);
        ring.SetActive(false);
        Ring = rt;
    }

    /// <summary>Four bars along the inside of the ring's rectangle, pushed out by <paramref name="outset"/>.</summary>
    private static void Bars(RectTransform ring, float thickness, float outset, Color color)
    {
        for (int side = 0; side < 4; side++)
        {
            var bar = GameObject.Create<RectTransform>("Bar", ring);
            var b = (RectTransform)bar.transform;
            float o = -outset;
            switch (side)
            {
                case 0: b.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -o), new Vector2(-2 * o, thickness)); break;
                case 1: b.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, o), new Vector2(-2 * o, thickness)); break;
                case 2: b.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(o, 0), new Vector2(thickness, -2 * o)); break;
                default: b.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-o, 0), new Vector2(thickness, -2 * o)); break;
            }
            var img = bar.AddComponent<Image>();
            img.sprite = Sprites.White;
            img.color = color;
            img.raycastTarget = false;
        }
    }

    protected internal override void LateUpdate()
    {
        if (Ring is null)
            return;
        var scope = focusScope;
        bool show = RingShown && Focused is not null && scope is not null && IsUsable(Focused, scope);
        if (Ring.gameObject.ActiveSelf != show)
            Ring.gameObject.SetActive(show);
        if (!show)
            return;
        var r = Focused!.rectTransform.CanvasRect;
        Ring.anchoredPosition = r.center;
        Ring.sizeDelta = new Vector2(r.width + 2 * RingPadding, r.height + 2 * RingPadding);
        // A gentle pulse so the ring reads as the focus, not as part of the layout.
        float scale = 1f + 0.03f * MathF.Sin(Scene.Time.time * 6f);
        Ring.localScale = new Vector3(scale, scale, 1f);
    }
}
