using Flapzor.GameFlow;

namespace Flapzor.Combat;

/// <summary>
/// The player's dash: for <see cref="dashDuration"/> seconds the aircraft turns toward the dash
/// direction, rolls its model and flies at <see cref="dashSpeed"/>; then a short cool-down follows
/// during which no new dash starts.
/// </summary>
public sealed class DashComp : Component
{
    public Transform? modelContainer;
    public float dashSpeed = 30f;
    public float dashDuration = 0.25f;
    public float coolDownDuration = 0.5f;
    public AudioClip? dashSoundClip;
    public GameObject? dashEffectTemplate;

    public bool isDashing;
    public float dashElapsedTime;
    public bool isCoolingDown;
    public float coolingDownElapsedTime;
    public Vector3 dashDirection;

    /// <summary>Turn rate of the heading toward the dash direction, radians per second.</summary>
    public const float TurnRadiansPerSecond = 30f;
    /// <summary>Roll of the model per frame during a dash, degrees.</summary>
    public const float RollPerFrame = 20f;

    protected override void Start()
    {
        isDashing = false;
        isCoolingDown = false;
    }

    public bool IsDashing() => isDashing;

    public void Dash(Vector3 dashDir)
    {
        if (isDashing || isCoolingDown)
            return;
        isDashing = true;
        dashDirection = dashDir;
        dashElapsedTime = 0f;
        var rng = Scene.Random;
        float pitch = rng.Range(0.8f, 1.2f);
        float volume = rng.Range(0.8f, 1.0f);
        FlightFx.PlaySfx(dashSoundClip, pitch, volume);
        FlightFx.TapticImpact(HapticStrength.Heavy);
        if (dashEffectTemplate is not null)
        {
            var fx = Scene.Instantiate(dashEffectTemplate, transform.position, transform.rotation, transform);
            fx.transform.localPosition = Vector3.Zero;
        }
    }

    public void CoolDown()
    {
        if (isCoolingDown)
            return;
        isCoolingDown = true;
        coolingDownElapsedTime = 0f;
    }

    public void StopCoolingDown() => isCoolingDown = false;

    protected override void Update()
    {
        if (GameManager.Instance.isPaused)
            return;
        float dt = Scene.Time.deltaTime;
        if (isDashing)
        {
            dashElapsedTime += dt;
            var forward = transform.forward;
            var turned = RotateTowards(forward, dashDirection, TurnRadiansPerSecond * dt);
            if (turned.LengthSquared() > 1e-12f)
                transform.rotation = VMath.LookRotation(turned);
            modelContainer?.Rotate(0f, 0f, RollPerFrame);
            transform.position += transform.forward * (dashSpeed * dt);
            if (dashElapsedTime >= dashDuration)
            {
                isDashing = false;
                if (modelContainer is not null)
                    modelContainer.localRotation = Quaternion.Identity;
                CoolDown();
            }
        }
        else if (isCoolingDown)
        {
            coolingDownElapsedTime += dt;
            if (coolingDownElapsedTime >= coolDownDuration)
                StopCoolingDown();
        }
    }

    /// <summary>
    /// Turns <paramref name="current"/> toward <paramref name="target"/> by at most
    /// <paramref name="maxRadians"/>, keeping its length.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float len = current.Length();
        float tlen = target.Length();
        if (len < 1e-9f || tlen < 1e-9f)
            return current;
        var a = current / len;
        var b = target / tlen;
        float dot = Mathf.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle <= maxRadians)
            return b * len;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
            axis = Vector3.UnitY; // opposite directions: turn about the vertical
        axis = Vector3.Normalize(axis);
        var q = Quaternion.CreateFromAxisAngle(axis, maxRadians);
        return Vector3.Transform(a, q) * len;
    }
}
