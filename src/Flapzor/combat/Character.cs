using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.Combat;

/// <summary>
/// Base of every flying combatant: the player's aircraft and every enemy. It carries the companion
/// components (health, movement, upgrade level, explosion, floating texts), the visible model, the
/// weapons container that is active exactly while the character fires, the engine hum and the
/// escort drones.
/// </summary>
public abstract class Character : Component
{
    private GameContext? context;

    /// <summary>The scene's game context, resolved once.</summary>
    protected GameContext Context => context ??= GameContext.For(this);

    /// <summary>The damage this character deals to what it collides with.</summary>
    public float kamikazeDamage;
    /// <summary>The visible model: shaken on a hit, rolled during a dash.</summary>
    public Transform? modelContainer;
    /// <summary>Parent of the weapons; active exactly while the character fires.</summary>
    public GameObject? weaponsContainer;
    /// <summary>The engine voice; made when the character first starts if it has an engine clip.</summary>
    public IAudioSource? engineAudioSource;
    public AudioClip? engineAudioClip;
    /// <summary>Its children mark the places of escort drones (may be absent).</summary>
    public Transform? droneSpotsContainer;
    public List<Drone> drones = new();
    public int maxDrones;
    public GameObject? hitTextTemplate;

    public HealthComp? healthComponent;
    public MoveComp? moveComponent;
    public UpgradeComp? upgradeComponent;
    public ExplosionComp? explosionComponent;
    public TextSpawner? textSpawner;

    public Tween? hitShakeTween;
    public Vector3 originalLocalScale = Vector3.One;

    public const float EngineVolume = 0.25f;
    public const string MaxDronesLog = "max drones reached! No more!";

    protected override void Awake()
    {
        healthComponent = GetComponent<HealthComp>();
        moveComponent = GetComponent<MoveComp>();
        upgradeComponent = GetComponent<UpgradeComp>();
        explosionComponent = GetComponent<ExplosionComp>();
        textSpawner = GetComponent<TextSpawner>();
        // Known from creation on, so that a spawner can give a fresh copy its escorts at once.
        maxDrones = droneSpotsContainer is not null ? droneSpotsContainer.ChildCount : 0;
    }

    protected override void Start()
    {
        if (modelContainer is not null)
            originalLocalScale = modelContainer.localScale;
        if (moveComponent is not null)
            moveComponent.moveSpeed = moveComponent.initialMoveSpeed;
        if (engineAudioClip is not null && engineAudioSource is null)
        {
            engineAudioSource = Context.Audio.CreateSource(gameObject.name + " engine");
            engineAudioSource.Volume = EngineVolume;
        }
        maxDrones = droneSpotsContainer is not null ? droneSpotsContainer.ChildCount : 0;
        // The hit shake is made here, paused, so that even the first hit costs no allocation.
        if (modelContainer is not null && (hitShakeTween is null || !hitShakeTween.IsActive()))
            hitShakeTween = MakeHitShake(modelContainer).Pause();
    }

    private Tween MakeHitShake(Transform model) =>
        model.DOShakeScale(0.1f, 1f, 10, 90f, true).SetAutoKill(false).OnComplete(resetModelScale ??= ResetModelScale);

    /// <summary>A looping engine must not outlive its aircraft.</summary>
    protected override void OnDestroy() => StopEngineSound();

    /// <summary>The character frame step: the health bar shows exactly while a mission runs.</summary>
    protected void CharacterUpdate()
    {
        var bar = healthComponent?.healthBar;
        if (bar is not null)
        {
            bool show = GameManager.Instance.curState == GameState.PLAYING;
            if (bar.gameObject.ActiveSelf != show)
                bar.gameObject.SetActive(show);
        }
    }

    /// <summary>Takes the damage, shows it as a floating number and shakes the model.</summary>
    public virtual void TakeDamage(float damage)
    {
        healthComponent?.TakeDamage(damage);
        textSpawner?.SpawnText(hitTextTemplate, (int)damage);
        if (modelContainer is null)
            return;
        modelContainer.localScale = originalLocalScale;
        // One shake per character, replayed on every hit (a hit costs no allocation).
        if (hitShakeTween is not null && hitShakeTween.IsActive())
        {
            hitShakeTween.Restart();
            return;
        }
        hitShakeTween = MakeHitShake(modelContainer);
    }

    private Action? resetModelScale;

    private void ResetModelScale()
    {
        if (IsAlive(modelContainer))
            modelContainer!.localScale = originalLocalScale;
    }

    /// <summary>Every escort drone explodes; the list is cleared.</summary>
    public virtual void Die()
    {
        for (int i = 0; i < drones.Count; i++)
        {
            var d = drones[i];
            if (IsAlive(d) && !d.IsDestroyedOrPending)
                d.DieWithFx(true);
        }
        drones.Clear();
    }

    public void PlayEngineSound()
    {
        if (Context.Prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx) == 0)
        {
            StopEngineSound();
            return;
        }
        if (engineAudioSource is not null && engineAudioClip is not null)
            engineAudioSource.Play(engineAudioClip, true);
    }

    public void StopEngineSound()
    {
        if (engineAudioSource is not null && engineAudioSource.IsPlaying)
            engineAudioSource.Stop();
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

    /// <summary>
    /// Adds an escort drone at the next free drone place: a copy of the template beside this
    /// character (same parent, tag and upgrade level) that follows it.
    /// </summary>
    public void AddDrone(GameObject droneTemplate)
    {
        int n = drones.Count;
        if (n >= maxDrones || droneSpotsContainer is null || n >= droneSpotsContainer.ChildCount)
        {
            Log.Info(MaxDronesLog);
            return;
        }
        var copy = Scene.Instantiate(droneTemplate, transform.position, transform.rotation, transform.Parent);
        var drone = copy.GetComponent<Drone>();
        if (drone is null)
        {
            Log.Warning("AddDrone: template " + droneTemplate.name + " has no Drone; removed");
            Destroy(copy);
            return;
        }
        drones.Add(drone);
        copy.tag = gameObject.tag;
        var upgrade = copy.GetComponent<UpgradeComp>();
        if (upgrade is not null && upgradeComponent is not null)
            upgrade.upgradeIndex = upgradeComponent.upgradeIndex;
        drone.FollowMaster(this, droneSpotsContainer.GetChild(n).localPosition);
    }

    /// <summary>Maximum health from the upgrade level: initial + initial × 50 × (level / 30) ^ hpRate.</summary>
    public static float UpgradedMaxHealth(float initialHealth, float hpRate, int upgradeIndex) =>
        MiscUtil.BenefitLog(initialHealth, initialHealth * 1000f / 20f, 30, hpRate, upgradeIndex);
}
