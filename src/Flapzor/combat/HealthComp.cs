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
/// health rounded up to a whole number. After every object has moved it sits <see cref="yOffset"/>
/// above its parent, turned to face the main camera (it does not turn with its character).
/// </summary>
public sealed class HealthBar : Component
{
    /// <summary>The fill: a left-anchored pivot whose X scale is the fill fraction.</summary>
    public Transform? hpImage;
    public TextMesh? hpText;
    public float yOffset;

    private bool placed;

    /// <summary>The fill fraction last set, 0 to 1.</summary>
    public float FillAmount { get; private set; } = 1f;

    /// <summary>The label last set, e.g. "13" for 12.2.</summary>
    public string Label { get; private set; } = "";

    protected override void Start()
    {
        yOffset = transform.localPosition.Y;
        placed = true;
    }

    public void UpdateHpBar(float percent, float value)
    {
        FillAmount = Mathf.Clamp01(percent);
        Label = CeilingText(value);
        if (hpImage is not null)
        {
            var scale = hpImage.localScale;
            hpImage.localScale = new Vector3(FillAmount, scale.Y, scale.Z);
        }
        if (hpText is not null)
            hpText.text = Label;
    }

    private static readonly string?[] LabelCache = new string?[1 << 16];

    /// <summary>The smallest whole number not below <paramref name="value"/>, as plain digits. Labels
    /// up to 65,535 are made once and shared, so a hit costs no allocation.</summary>
    public static string CeilingText(float value)
    {
        long n = (long)Math.Ceiling((double)value);
        if ((ulong)n < (ulong)LabelCache.Length)
            return LabelCache[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate()
    {
        var parent = transform.Parent;
        if (!placed || parent is null)
            return;
        transform.position = parent.position + new Vector3(0f, yOffset, 0f);
        var camera = Camera.main;
        if (camera is not null)
            transform.rotation = camera.transform.rotation;
    }
}
