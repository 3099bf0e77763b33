using Flapzor.Foundation;

namespace Flapzor.Combat;

/// <summary>
/// Hit points with a smoke effect that thickens as damage grows. After every change
/// 0 ≤ health ≤ maxHealth (at the time of the change) and 0 ≤ maxHealth ≤ 1e10.
/// </summary>
public class HealthComp : Component
{
    private GameContext? context;

    /// <summary>The scene's game context, resolved once.</summary>
    private GameContext Context => context ??= GameContext.For(this);

    public const float MaxHealthCeiling = 1e10f;

    public float initialHealth;
    public GameObject? damageSmokeTemplate;
    public HealthBar? healthBar;
    /// <summary>The smoke instance, a hidden child until damage shows it.</summary>
    public GameObject? damageSmoke;
    public float health = 1f;
    public float maxHealth = 1f;

    private ParticleEmitter? smokeEmitter;

    /// <summary>The emission rate last given to the smoke's particles, per second.</summary>
    public float SmokeEmissionRate { get; private set; }

    public float Health() => health;

    public float MaxHealth() => maxHealth;

    protected override void Start() => CreateSmokeIfMissing();

    public void SetHealth(float newHealth)
    {
        health = Mathf.Clamp(newHealth, 0f, maxHealth);
        Refresh();
    }

    /// <summary>Sets the ceiling (clamped to [0, 1e10]); health itself is left for the caller to set next.</summary>
    public void SetMaxHealth(float newMaxHealth)
    {
        maxHealth = Mathf.Clamp(newMaxHealth, 0f, MaxHealthCeiling);
        Refresh();
    }

    /// <summary>Loses <paramref name="damage"/> hit points; a light haptic impact when the device has haptics (the user setting is not read here).</summary>
    public virtual void TakeDamage(float damage)
    {
        SetHealth(health - damage);
        var haptics = Context.Haptics;
        if (haptics.IsSupported)
            haptics.Impact(HapticStrength.Light);
    }

    /// <summary>Back to <see cref="initialHealth"/> as ceiling and value; the smoke is made if missing.</summary>
    public void Reset()
    {
        maxHealth = initialHealth;
        SetHealth(initialHealth);
        CreateSmokeIfMissing();
    }

    /// <summary>
    /// Hidden at full health; otherwise shown, emitting (maxHealth − health) / maxHealth × 100
    /// particles per second while health is above 0, and none at 0.
    /// </summary>
    public void UpdateDamageSmoke()
    {
        if (!IsAlive(damageSmoke))
            return;
        if (health >= maxHealth)
        {
            damageSmoke!.SetActive(false);
            return;
        }
        damageSmoke!.SetActive(true);
        SetSmokeEmission(health > 0f ? (maxHealth - health) / maxHealth * 100f : 0f);
    }

    public void ShowDamageSmoke(bool show)
    {
        if (!IsAlive(damageSmoke))
            return;
        damageSmoke!.SetActive(show);
        if (show)
            UpdateDamageSmoke();
    }

    private void Refresh()
    {
        UpdateDamageSmoke();
        if (healthBar is not null)
            healthBar.UpdateHpBar(maxHealth > 0f ? health / maxHealth : 0f, health);
    }

    private void SetSmokeEmission(float rate)
    {
        SmokeEmissionRate = rate;
        if (smokeEmitter is not null)
            smokeEmitter.emissionRate = rate;
    }

    private void CreateSmokeIfMissing()
    {
        if (damageSmokeTemplate is null || IsAlive(damageSmoke))
            return;
        damageSmoke = Scene.Instantiate(damageSmokeTemplate, transform.position, Quaternion.Identity);
        damageSmoke.transform.SetParent(transform, true);
        damageSmoke.SetActive(false);
        smokeEmitter = damageSmoke.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
    }
}

/// <summary>
/// The small bar floating above a character: its fill is the health fraction and its label the
/// health rounded up to a whole number. The scene's <see cref="HealthBars"/> places it after every
/// object has moved, <see cref="yOffset"/> above its parent and turned to face the main camera (it
/// does not turn with its character), and draws it only while its character is on screen.
/// </summary>
public sealed class HealthBar : Component, ISlotted
{
    /// <summary>The fill: a left-anchored pivot whose X scale is the fill fraction.</summary>
    public Transform? hpImage;
    public TextMesh? hpText;
    public float yOffset;

    private bool placed;
    private Component[] visuals = Array.Empty<Component>();
    internal int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }
    internal bool shown = true;

    /// <summary>The fill fraction last set, 0 to 1.</summary>
    public float FillAmount { get; private set; } = 1f;

    /// <summary>The label last set, e.g. "13" for 12.2 (made on reading: the bar's text is drawn from
    /// its digit buffer).</summary>
    public string Label => labelSet ? CeilingText(labelValue) : "";

    private float labelValue;
    private bool labelSet;

    /// <summary>Whether the bar is drawn (its character was on screen at the last placement).</summary>
    public bool Shown => shown;

    protected override void Awake()
    {
        var meshes = GetComponentsInChildren<MeshRenderer>(true);
        var texts = GetComponentsInChildren<TextMesh>(true);
        hpText?.PrepareNumber();
        visuals = new Component[meshes.Count + texts.Count];
        for (int i = 0; i < meshes.Count; i++)
            visuals[i] = meshes[i];
        for (int i = 0; i < texts.Count; i++)
            visuals[meshes.Count + i] = texts[i];
    }

    protected override void OnEnable() => HealthBars.For(Scene).Add(this);

    protected override void OnDisable() => SceneInstance<HealthBars>.Stored(Scene)?.Remove(this);

    protected override void Start()
    {
        yOffset = transform.localPosition.Y;
        placed = true;
    }

    public void UpdateHpBar(float percent, float value)
    {
        FillAmount = Mathf.Clamp01(percent);
        labelValue = value;
        labelSet = true;
        if (hpImage is not null)
        {
            var scale = hpImage.localScale;
            hpImage.localScale = new Vector3(FillAmount, scale.Y, scale.Z);
        }
        // Written as digits into the text's buffer: a new health makes no string.
        hpText?.SetNumber((long)Math.Ceiling((double)value));
    }

    /// <summary>The smallest whole number not below <paramref name="value"/>, as plain digits.</summary>
    public static string CeilingText(float value) =>
        ((long)Math.Ceiling((double)value)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal void Show(bool on)
    {
        shown = on;
        for (int i = 0; i < visuals.Length; i++)
            if (IsAlive(visuals[i]))
                visuals[i].enabled = on;
    }

    /// <summary>Above the parent at <paramref name="parentPosition"/>, facing the camera.</summary>
    internal void Place(Vector3 parentPosition, Quaternion cameraRotation)
    {
        if (!placed)
            return;
        var t = transform;
        var parent = t.Parent;
        var scale = parent?.lossyScale ?? Vector3.One;
        if (parent is not null && scale.X == scale.Y && scale.Y == scale.Z && scale.X != 0f)
        {
            // Under a uniformly scaled parent the local placement follows from its turn alone, with no
            // matrix to invert: the offset straight up and the camera's turn, both undone by the parent's.
            var undo = Quaternion.Conjugate(parent.rotation);
            t.SetLocalPositionAndRotation(Vector3.Transform(new Vector3(0f, yOffset / scale.X, 0f), undo),
                Quaternion.Normalize(undo * cameraRotation));
            return;
        }
        t.SetPositionAndRotation(parentPosition + new Vector3(0f, yOffset, 0f), cameraRotation);
    }
}

/// <summary>
/// Places and shows the scene's health bars in one pass after every object has moved: a bar whose
/// character is on screen (with a small margin) is put above it facing the camera and drawn; the
/// others are left where they are and not drawn. Only the visible bars cost a placement and a draw,
/// however many characters are alive.
/// </summary>
public sealed class HealthBars : Component
{
    /// <summary>How far outside the screen, as a share of it, a character still shows its bar.</summary>
    public const float Margin = 0.08f;

    private readonly SlotList<HealthBar> bars = new(64);

    /// <summary>Bars registered (enabled ones).</summary>
    public int Count => bars.Count;

    /// <summary>Bars drawn after the last pass.</summary>
    public int VisibleCount { get; private set; }

    /// <summary>The scene's bars manager, made on first demand.</summary>
    public static HealthBars For(Scene? scene)
    {
        var stored = SceneInstance<HealthBars>.Stored(scene);
        if (stored is not null || scene is null)
            return stored!;
        var previous = Scene.Current;
        Scene.Current = scene;
        try
        {
            return SceneInstance<HealthBars>.FindOrCreate("HealthBars");
        }
        finally
        {
            Scene.Current = previous;
        }
    }

    internal void Add(HealthBar bar) => bars.Add(bar);

    internal void Remove(HealthBar bar) => bars.Remove(bar);

    protected override void LateUpdate()
    {
        var camera = Camera.main;
        if (camera is null)
            return;
        var rotation = camera.transform.rotation;
        // Placing the bars moves nothing the camera follows: one mapping serves the whole pass.
        var map = camera.ViewportMapNow();
        int visible = 0;
        for (int i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var parent = bar.transform.Parent;
            if (parent is null)
                continue;
            var p = parent.position;
            var vp = map.WorldToViewportPoint(p);
            bool onScreen = vp.X > -Margin && vp.X < 1f + Margin && vp.Y > -Margin && vp.Y < 1f + Margin;
            if (onScreen != bar.shown)
                bar.Show(onScreen);
            if (!onScreen)
                continue;
            visible++;
            bar.Place(p, rotation);
        }
        VisibleCount = visible;
    }
}
