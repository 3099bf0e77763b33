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
        checkPoints.EnsureCapacity(MaxCheckPoints + 1); // the path never grows its list in flight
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

    // The heading this pilot last gave the ship, with the rotation it wrote: while the ship still holds
    // that rotation (nothing else turned it since: a spawn, a pool hand-out, a script), its yaw is read
    // from here rather than worked back from the forward direction.
    private Quaternion flownRotation = new(float.NaN, float.NaN, float.NaN, float.NaN);
    private float flownYaw;

    private void Fly(Vector3 goal)
    {
        var t = transform;
        float dt = Scene.Time.deltaTime;
        var move = pilotedShip?.moveComponent;
        float turnSpeed = move?.turnSpeed ?? 0f;
        float tiltAngle = move?.tiltAngle ?? 0f;
        float moveSpeed = move?.moveSpeed ?? 0f;

        var parent = t.Parent;
        // Under no parent or one that is only moved, the local rotation is the world one.
        bool flat = parent is null || parent.IsTranslationOnly();
        var pos = t.position;
        var forward = t.forward;
        float target = TurnTarget(forward, goal - pos);
        turnDirection = Mathf.Lerp(turnDirection, target, dt * turnSensitivity);
        float yaw = flat && t.localRotation == flownRotation ? flownYaw : VMath.YawOf(forward);
        yaw += turnDirection * turnSpeed;
        if (yaw > 180f) yaw -= 360f;
        else if (yaw < -180f) yaw += 360f;
        var rot = VMath.Euler(0f, yaw, -turnDirection * tiltAngle);
        if (parent is null)
        {
            // A root's world placement is its local one: both are set at once, so the world matrix is
            // rebuilt once a frame (when it is next read) rather than between the turn and the move.
            var p = pos + Vector3.Transform(Vector3.UnitZ, rot) * (moveSpeed * dt);
            p.Y = Mathf.MoveTowards(p.Y, 0f, HeightReturnSpeed * dt);
            t.SetLocalPositionAndRotation(p, rot);
            flownRotation = rot;
            flownYaw = yaw;
        }
        else if (flat)
        {
            // Under the map (a container that is only moved) the same placement as turning and then moving
            // in world space, worked out in local space and set at once: the world matrix is not rebuilt
            // between the turn and the move.
            var local = Quaternion.Normalize(rot);
            var forwardAfter = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(parent.rotation * local));
            var p = pos + forwardAfter * (moveSpeed * dt);
            p.Y = Mathf.MoveTowards(p.Y, 0f, HeightReturnSpeed * dt);
            t.SetLocalPositionAndRotation(p - parent.position, local);
            flownRotation = local;
            flownYaw = yaw;
        }
        else
        {
            t.rotation = rot;
            var p = t.position + t.forward * (moveSpeed * dt);
            p.Y = Mathf.MoveTowards(p.Y, 0f, HeightReturnSpeed * dt);
            t.position = p;
            flownRotation = new Quaternion(float.NaN, float.NaN, float.NaN, float.NaN);
        }
    }

    private float cachedThreshold = float.NaN, cosClearlyOutside, cosClearlyInside;

    /// <summary>-1, 0 or 1: which way to turn so that <paramref name="forward"/> comes within
    /// <see cref="turnThreshold"/> degrees of <paramref name="toGoal"/> about the up axis. Decides as
    /// <see cref="VMath.SignedAngle"/> would, taking the arc cosine only when the angle lies within a
    /// hundredth of a degree of the threshold.</summary>
    public float TurnTarget(Vector3 forward, Vector3 toGoal)
    {
        float th = turnThreshold;
        if (th != cachedThreshold)
        {
            cachedThreshold = th;
            bool usable = th > 0.05f && th < 179.9f;
            cosClearlyOutside = usable ? MathF.Cos((th + 0.01f) * Mathf.Deg2Rad) : float.NaN;
            cosClearlyInside = usable ? MathF.Cos((th - 0.01f) * Mathf.Deg2Rad) : float.NaN;
        }
        float d = MathF.Sqrt(forward.LengthSquared() * toGoal.LengthSquared());
        float ang;
        if (d < 1e-15f) ang = 0f;
        else
        {
            float c = Mathf.Clamp(Vector3.Dot(forward, toGoal) / d, -1f, 1f);
            if (c <= cosClearlyOutside) ang = 180f;
            else if (c >= cosClearlyInside) ang = 0f;
            else ang = MathF.Acos(c) * Mathf.Rad2Deg;
        }
        float s = Vector3.Dot(Vector3.UnitY, Vector3.Cross(forward, toGoal));
        float a = s < 0 ? -ang : ang;
        return a < -th ? -1f : a > th ? 1f : 0f;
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
