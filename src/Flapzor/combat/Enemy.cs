using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Pickups;

namespace Flapzor.Combat;

/// <summary>
/// An enemy aircraft: a character flown by its autopilot that rams the player and carries its own
/// weapons. It is spawned from a pool on a ring inside the arena boundary and goes back to the pool
/// when it dies.
/// </summary>
public class Enemy : Character
{
    /// <summary>Score added when it is killed with scoring.</summary>
    public int scoreValue = 1;
    /// <summary>Escorts given to it when it is spawned, one per drone place (may be absent).</summary>
    public GameObject? escortDroneTemplate;
    public AutoPilot? autoPilot;
    public CoinSpawner? coinSpawner;

    /// <summary>Pull toward the player of a boss that leaves the arena.</summary>
    public const float InwardFraction = 0.2f;

    protected override void Awake()
    {
        base.Awake();
        autoPilot = GetComponent<AutoPilot>();
        coinSpawner = GetComponent<CoinSpawner>();
    }

    protected override void Update()
    {
        CharacterUpdate();
        var gm = GameManager.Instance;
        if (gm.isPaused || gm.isFreezed || engineAudioSource is null)
            return;
        if (!engineAudioSource.IsPlaying)
            PlayEngineSound();
        // The engine's pitch follows the stick; a sound device hears of it only when it changes (a
        // real device's voice takes a driver call for each).
        float pitch = MiscUtil.ConvertValueFromRange1ToRange2(MathF.Abs(gm.touchInputValue), 0f, 1f, 1f, 2f);
        if (pitch != pitchWritten || !ReferenceEquals(engineAudioSource, pitchWrittenTo))
        {
            engineAudioSource.Pitch = pitch;
            pitchWritten = pitch;
            pitchWrittenTo = engineAudioSource;
        }
    }

    private float pitchWritten = float.NaN;
    private IAudioSource? pitchWrittenTo;

    public override void TakeDamage(float damage)
    {
        base.TakeDamage(damage);
        if (healthComponent is not null && healthComponent.Health() <= 0f)
            DieWithFx(true, true);
    }

    /// <summary>
    /// Dies: its drones explode, with <paramref name="isFx"/> it explodes itself, and unless the
    /// player is dead a scored kill adds the score and may finish the mission; then it goes back to
    /// its pool.
    /// </summary>
    public virtual void DieWithFx(bool isFx, bool isScored)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyedOrPending)
            return; // already gone this frame
        Die();
        if (isFx)
            explosionComponent?.Explode();
        StopEngineSound();
        var gm = GameManager.Instance;
        if (!PlayerIsDead(gm))
        {
            if (isScored)
            {
                gm.AddScore(scoreValue);
                coinSpawner?.SpawnCoins();
            }
            if (gm.HasKilledEnough() && gm.curState == GameState.PLAYING)
                gm.FinishLevel();
        }
        RemoveFromPoolOrDestroy();
    }

    protected static bool PlayerIsDead(GameManager gm) => IsAlive(gm.player) && gm.player!.IsDead();

    /// <summary>
    /// Out of the arena at once, whatever the player's state: no effect, no score, its escorts gone without
    /// theirs, its engine quiet; then back to its pool.
    /// </summary>
    public void PutAway()
    {
        for (int i = 0; i < drones.Count; i++)
        {
            var d = drones[i];
            if (IsAlive(d) && !d.IsDestroyedOrPending)
                d.DieWithFx(false);
        }
        drones.Clear();
        StopEngineSound();
        RemoveFromPoolOrDestroy();
    }

    /// <summary>Back to its pool (or destroyed when no pool handed it out); the path is cleared.</summary>
    public void RemoveFromPoolOrDestroy()
    {
        autoPilot?.ClearCheckPoints();
        var poolable = GetComponent<PoolableObject>();
        if (poolable is not null && poolable.GetPool() is not null)
            poolable.RemoveFromPool();
        else
            Destroy(gameObject);
    }

    /// <summary>To a random point 3 to 4 units inside the boundary, with a fresh path.</summary>
    public void PutRandomlyWithinFlyzone()
    {
        var gm = GameManager.Instance;
        var centre = gm.boundary is not null ? gm.boundary.transform.position : Vector3.Zero;
        float r = gm.boundaryRadius;
        transform.position = centre + MiscUtil.RandomPointOnCircleRing(r - 4f, r - 3f);
        autoPilot?.ClearCheckPoints();
    }

    /// <summary>A fifth of the way toward the player, with a fresh path.</summary>
    public void PutInwardWithinFlyzone()
    {
        var player = GameManager.Instance.player;
        if (IsAlive(player))
            transform.position = Vector3.Lerp(transform.position, player!.transform.position, InwardFraction);
        autoPilot?.ClearCheckPoints();
    }

    /// <summary>Fills its drone places with escorts (when its template names one).</summary>
    public void SpawnEscorts()
    {
        if (escortDroneTemplate is null)
            return;
        while (drones.Count < maxDrones)
        {
            int before = drones.Count;
            AddDrone(escortDroneTemplate);
            if (drones.Count == before)
                break;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        switch (go.tag)
        {
            case Tags.Player:
                var player = go.GetComponent<Player>();
                if (player is not null)
                    TakeDamage(player.kamikazeDamage);
                break;
            case Tags.Shield:
            case Tags.FireBoost:
                DieWithFx(true, true);
                break;
            case Tags.Bullet:
            case Tags.Missile:
            case Tags.Laser:
                if (MiscUtil.IsWithinMainCameraView(gameObject) && CombatContacts.HostileDamage(other, false, out float hurt))
                    TakeDamage(hurt);
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Boundary) && gameObject.ActiveInHierarchy)
            OnLeftBoundary();
    }

    protected virtual void OnLeftBoundary() => PutRandomlyWithinFlyzone();
}

/// <summary>A boss: an enemy with a louder death that is pulled back toward the player when it leaves the arena.</summary>
public sealed class Boss : Enemy
{
    public override void DieWithFx(bool isFx, bool isScored)
    {
        var gm = GameManager.Instance;
        if (PlayerIsDead(gm))
            return;
        if (!gameObject.ActiveSelf || gameObject.IsDestroyedOrPending)
            return;
        base.DieWithFx(isFx, isScored);
        FlightFx.ShakeCamera(CameraShake.DefaultIntensity);
        FlightFx.HeavyImpactDirect();
    }

    protected override void OnLeftBoundary() => PutInwardWithinFlyzone();
}

/// <summary>The weights by which the wave spawner picks an enemy kind (per template).</summary>
public sealed class SpawningChance : Component
{
    public int minLevelToSpawn;
    public int weightedChanceToSpawn = 1;
}
