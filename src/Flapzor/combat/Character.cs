namespace Flapzor;

/// <summary>
/// Base of every flying combatant. So far it carries what the game flow and health use: the
/// companion components, firing on or off, and the health bar shown only during play. Engine
/// sound, drones and hit shakes come with the character base.
/// </summary>
public abstract class Character : Component
{
    public float kamikazeDamage;
    public Transform? modelContainer;
    /// <summary>Parent of the weapons; active exactly while the character fires.</summary>
    public GameObject? weaponsContainer;
    public GameObject? hitTextTemplate;

    public HealthComp? healthComponent;
    public ExplosionComp? explosionComponent;
    public TextSpawner? textSpawner;

    protected override void Awake()
    {
        healthComponent = GetComponent<HealthComp>();
        explosionComponent = GetComponent<ExplosionComp>();
        textSpawner = GetComponent<TextSpawner>();
    }

    /// <summary>The character's frame step: its health bar shows only while a mission is being played.</summary>
    protected override void Update()
    {
        var bar = healthComponent?.healthBar;
        if (bar is null)
            return;
        bool show = GameManager.Instance.curState == GameState.PLAYING;
        if (bar.gameObject.ActiveSelf != show)
            bar.gameObject.SetActive(show);
    }

    public void StartFiring()
    {
        if (weaponsContainer is not null && !weaponsContainer.ActiveSelf)
            weaponsContainer.SetActive(true);
    }

    public void StopFiring()
    {
        if (weaponsContainer is not null && weaponsContainer.ActiveSelf)
            weaponsContainer.SetActive(false);
    }

    public bool IsFiring() => weaponsContainer is not null && weaponsContainer.ActiveSelf;

    /// <summary>The engine hum is not built yet: there is no engine source to start.</summary>
    public void PlayEngineSound() { }

    /// <summary>The engine hum is not built yet: there is no engine source to stop.</summary>
    public void StopEngineSound() { }
}
