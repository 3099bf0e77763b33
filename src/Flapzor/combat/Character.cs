namespace Flapzor;

/// <summary>
/// Base of every flying combatant. So far it carries what the game flow and health use: the
/// companion components and firing on or off. Engine sound, drones, hit shakes and the per-frame
/// health-bar visibility come with the character base.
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
