namespace Flapzor.Combat;

/// <summary>
/// Keeps an object (the main camera, the arena boundary) on a target after every object has
/// moved: at the target's position, or, with smoothing, smoothly toward the point
/// <see cref="centerOffset"/> ahead of it.
/// </summary>
public sealed class FollowTarget : Component
{
    public Transform? target;
    public float smoothTime = 0.3f;
    public float centerOffset = 8f;
    public Vector3 velocity;
    public bool shouldFollow;
    public bool isSmoothing;

    public void Follow(Transform? objToFollow, bool smoothingOn = false)
    {
        target = objToFollow;
        shouldFollow = true;
        isSmoothing = smoothingOn;
    }

    public void SetSmoothingOn(bool enable) => isSmoothing = enable;

    public void Unfollow()
    {
        target = null;
        shouldFollow = false;
    }

    public bool IsFollowingTarget() => shouldFollow;

    protected override void LateUpdate()
    {
        if (!shouldFollow || !IsAlive(target))
            return;
        if (!isSmoothing)
        {
            transform.position = target!.position;
            return;
        }
        var goal = target!.position + target.forward * centerOffset;
        var current = transform.position;
        float dt = Scene.Time.deltaTime;
        float x = Mathf.SmoothDamp(current.X, goal.X, ref velocity.X, smoothTime, dt);
        float y = Mathf.SmoothDamp(current.Y, goal.Y, ref velocity.Y, smoothTime, dt);
        float z = Mathf.SmoothDamp(current.Z, goal.Z, ref velocity.Z, smoothTime, dt);
        transform.position = new Vector3(x, y, z);
    }
}

/// <summary>
/// The main camera's shake: each frame while it lasts the camera jumps to a random point around
/// where it was when the shake began, and its rotation jitters; the intensity falls by
/// <see cref="shake_decay"/> per frame.
/// </summary>
public sealed class CameraShake : Component
{
    public const float DefaultIntensity = 0.2f;

    public Quaternion originRotation = Quaternion.Identity;
    public Vector3 beforePosition;
    public Quaternion beforeRotation = Quaternion.Identity;
    public float shake_decay;
    public float shake_intensity;

    /// <summary>The shake of the scene's main camera, or null when the scene has none.</summary>
    public static CameraShake? Main => Camera.main?.GetComponent<CameraShake>();

    protected override void Start() => originRotation = transform.rotation;

    public void Shake() => Shake(DefaultIntensity);

    public void Shake(float intensity)
    {
        beforePosition = transform.position;
        beforeRotation = transform.rotation;
        shake_decay = 0.01f;
        shake_intensity = intensity;
    }

    protected override void Update()
    {
        if (shake_intensity > 0f)
        {
            transform.position = beforePosition + GameRandom.insideUnitSphere * shake_intensity;
            // The jitter stays a turn: renormalised, the view neither zooms nor skews.
            transform.rotation = Quaternion.Normalize(new Quaternion(
                beforeRotation.X + GameRandom.Range(-shake_intensity, shake_intensity) * 0.2f,
                beforeRotation.Y + GameRandom.Range(-shake_intensity, shake_intensity) * 0.2f,
                beforeRotation.Z + GameRandom.Range(-shake_intensity, shake_intensity) * 0.2f,
                beforeRotation.W + GameRandom.Range(-shake_intensity, shake_intensity) * 0.2f));
            shake_intensity -= shake_decay;
        }
        else
        {
            transform.rotation = originRotation;
        }
    }
}
