namespace Flapzor.Engine;

/// <summary>
/// Base of the pressable controls. While pressed it shrinks slightly (<see cref="pressedScale"/>, through the
/// rect transform's visual scale, so layout and the transform's own scale are untouched) and tints its
/// target graphic; when not interactable (its own flag or a canvas group above) it shows the disabled tint.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    /// <summary>The graphic that takes the tints; defaults to the graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Visual scale while pressed (1 for none).</summary>
    public float pressedScale = 0.94f;
    /// <summary>How fast the look follows the state, per second.</summary>
    public float transitionSpeed = 25f;

    private bool pressed;
    private float scaleNow = 1f;
    private Color tintNow = Color.white;

    public bool IsPressed => pressed;

    public RectTransform rectTransform => (RectTransform)transform;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        scaleNow = 1f;
        ApplyLook(1f, IsInteractable() ? normalColor : disabledColor);
    }

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { enabledField: true } g)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) stop = true;
                }
            }
            if (stop) break;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) pressed = true;
    }

    /// <summary>The keyboard's or gamepad's press of the focused control: what a tap on it does.</summary>
    public virtual void Submit() { }

    public virtual void OnPointerUp(PointerEventData eventData) => pressed = false;

    protected internal override void Update()
    {
        bool inter = IsInteractable();
        if (!inter) pressed = false;
        float targetScale = pressed ? pressedScale : 1f;
        var targetTint = !inter ? disabledColor : pressed ? pressedColor : normalColor;
        if (scaleNow == targetScale && tintNow == targetTint) return;
        targetGraphic ??= GetComponent<Graphic>(); // the graphic may have been added after this control
        float k = 1f - MathF.Exp(-transitionSpeed * Scene.Time.deltaTime);
        scaleNow = MathF.Abs(targetScale - scaleNow) < 0.002f ? targetScale : scaleNow + (targetScale - scaleNow) * k;
        var tint = Color.LerpUnclamped(tintNow, targetTint, k);
        if (MathF.Abs(tint.r - targetTint.r) + MathF.Abs(tint.g - targetTint.g) + MathF.Abs(tint.b - targetTint.b) + MathF.Abs(tint.a - targetTint.a) < 0.004f)
            tint = targetTint;
        ApplyLook(scaleNow, tint);
    }

    private void ApplyLook(float scale, Color tint)
    {
        tintNow = tint;
        if (transform is RectTransform rt) rt.visualScale = scale;
        if (targetGraphic is not null && IsAlive(targetGraphic)) targetGraphic.transitionTint = tint;
    }
}

/// <summary>A pressable button: <see cref="onClick"/> runs when it is pressed and released without a drag taking over.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    /// <summary>Clicks from code (as a tap would, when interactable).</summary>
    public void Press()
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    public override void Submit() => Press();
}

/// <summary>An on/off switch; with a <see cref="ToggleGroup"/> only one of the group is on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on = true;
    private ToggleGroup? groupF;
    /// <summary>Shown while on (its component is enabled), hidden while off.</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn { get => on; set => Set(value, true); }

    /// <summary>Changes the state without calling <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => groupF;
        set
        {
            if (groupF == value) return;
            groupF?.Unregister(this);
            groupF = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.Register(this);
                if (on) value.NotifyToggleOn(this, true);
            }
        }
    }

    protected internal override void OnEnable()
    {
        groupF?.Register(this);
        if (on && groupF is not null) groupF.NotifyToggleOn(this, false);
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        groupF?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (on == value) return;
        if (!value && groupF is not null && !groupF.allowSwitchOff && isActiveAndEnabled && !groupF.AnyOtherOn(this))
            return; // a group that must keep one on keeps this one
        on = value;
        if (value && groupF is not null && isActiveAndEnabled) groupF.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic is not null && IsAlive(graphic)) graphic.enabled = on;
    }

    public void OnPointerClick(PointerEventData eventData) => Submit();

    public override void Submit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (on && groupF is not null && !groupF.allowSwitchOff) return;
        isOn = !on;
    }
}

/// <summary>Keeps at most one of its toggles on; exactly one unless <see cref="allowSwitchOff"/>.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    private readonly List<Toggle> toggles = new();

    public int ToggleCount => toggles.Count;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != except && toggles[i].isOn) return true;
        return false;
    }

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle t, bool sendCallback = true)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var o = toggles[i];
            if (o == t || !o.isOn) continue;
            if (sendCallback) o.isOn = false; else o.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return toggles[i];
        return null;
    }

    /// <summary>Adds the toggles that are on to <paramref name="into"/>, in registration order.</summary>
    public void ActiveToggles(List<Toggle> into)
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) into.Add(toggles[i]);
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (sendCallback) toggles[i].isOn = false; else toggles[i].SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = keep;
    }

    protected internal override void Start()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].isOn = true;
    }

    protected internal override void OnCopied() => toggles.Clear(); // the copies register themselves
}
