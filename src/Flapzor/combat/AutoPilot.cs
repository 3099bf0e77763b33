using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Combat;

/// <summary>
/// Flies an enemy along a path of checkpoints: it banks and turns toward the last checkpoint and
/// flies forward; when it reaches it, a new one is made, either a random point a few units away
/// (wanderers) or a step toward the nearest opponent on screen (hunters).
/// </summary>
public sealed class AutoPilot : Component
{
    public bool shouldTowardEnemy;
    public float detectEnemyRadius = 10f;
    public float turnSensitivity = 6f;
    public float checkPointRangeMin = 3f;
    public float checkPointRangeMax = 5f;
    public List<Vector3> checkPoints = new();
    public float checkPointThresholdDistance = DefaultThreshold;
    public float turnThreshold = DefaultTurnThreshold;
    public float turnDirection;
    public Character? pilotedShip;

    public const float DefaultThreshold = 0.1f;
    public const float DefaultTurnThreshold = 5f;
    /// <summary>How fast the height returns to the flying plane, units per second.</summary>
    public const float HeightReturnSpeed = 1f;
    /// <summary>Checkpoints kept on the path (the last one is flown to).</summary>
    public const int MaxCheckPoints = 8;

    protected override void Awake()
    {
        checkPointThresholdDistance = DefaultThreshold;
        turnThreshold = DefaultTurnThreshold;
    }

    protected override void Start()
    {
        checkPointThresholdDistance = DefaultThreshold;
        turnThreshold = DefaultTurnThreshold;
        pilotedShip = GetComponent<Character>();
    }

    public bool IsPlayer() => gameObject.CompareTag(Tags.Player);

    public void ClearCheckPoints() => checkPoints.Clear();

    /// <summary>Moves every checkpoint by −<paramref name="offset"/>, as the world was moved.</summary>
    public void AdjustCheckPointsAfterRecenter(Vector3 offset)
    {
        for (int i = 0; i < checkPoints.Count; i++)
            checkPoints[i] -= offset;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm.isPaused || gm.isFreezed)
            return;
        var t = transform;
        var pos = t.position;
        if (checkPoints.Count == 0)
            checkPoints.Add(pos);
        if (Vector3.DistanceSquared(pos, checkPoints[^1]) <= checkPointThresholdDistance)
        {
            // The path keeps its last few checkpoints only: a long flight neither grows it nor allocates.
            if (checkPoints.Count >= MaxCheckPoints)
                checkPoints.RemoveAt(0);
            checkPoints.Add(NewCheckPoint(pos));
        }
        Fly(checkPoints[^1]);
    }

    private void Fly(Vector3 goal)
    {
        var t = transform;
        float dt = Scene.Time.deltaTime;
        var move = pilotedShip?.moveComponent;
        float turnSpeed = move?.turnSpeed ?? 0f;
        float tiltAngle = move?.tiltAngle ?? 0f;
        float moveSpeed = move?.moveSpeed ?? 0f;

        var forward = t.forward;
        float a = VMath.SignedAngle(forward, goal - t.position, Vector3.UnitY);
        float target = a < -turnThreshold ? -1f : a > turnThreshold ? 1f : 0f;
        turnDirection = Mathf.Lerp(turnDirection, target, dt * turnSensitivity);
        float yaw = VMath.YawOf(forward);
        t.rotation = VMath.Euler(0f, yaw + turnDirection * turnSpeed, -turnDirection * tiltAngle);
        var p = t.position + t.forward * (moveSpeed * dt);
        p.Y = Mathf.MoveTowards(p.Y, 0f, HeightReturnSpeed * dt);
        t.position = p;
    }

    private Vector3 NewCheckPoint(Vector3 pos)
    {
        if (!shouldTowardEnemy)
            return pos + MiscUtil.RandomPointOnCircleRing(checkPointRangeMin, checkPointRangeMax);
        int mask = IsPlayer() ? GameLayers.CharactersMask : GameLayers.PlayerMask;
        var near = MiscUtil.FindNearestCollidableWithComponent(transform, detectEnemyRadius, typeof(HealthComp), mask);
        Vector3 aim;
        if (near is not null)
        {
            GetComponent<TargetTracker>()?.LockTarget(near);
            aim = near.position;
        }
        else
        {
            aim = MiscUtil.RandomPointOnCircleRing(checkPointRangeMin, checkPointRangeMax);
        }
        var dir = VMath.SafeNormalize(aim - pos);
        return pos + dir * Scene.Random.Range(checkPointRangeMin, checkPointRangeMax);
    }
}
