using Flapzor.Foundation;

namespace Flapzor.Combat;

// Small components that move, turn, blink or remove the world object they sit on (coins, boxes,
// pick-ups, the player's blink, shadows); several are driven by the code that owns the object.

/// <summary>
/// Turns its object about <see cref="rotatorAxis"/> (in the object's own frame) by
/// <see cref="speed"/> turns per second, after every object has moved. Created with
/// <see cref="defaultStop"/> it waits for <see cref="StartRotating()"/>; stopping restores the
/// orientation it had when it started.
/// </summary>
public sealed class Rotator : Component
{
    public Vector3 rotatorAxis = Vector3.UnitY;
    /// <summary>Turns per second.</summary>
    public float speed = 0.25f;
    public bool defaultStop = true;
    public bool isStop;
    public Quaternion initialLocalRotation = Quaternion.Identity;

    protected override void Start()
    {
        isStop = defaultStop;
        initialLocalRotation = transform.localRotation;
    }

    protected override void LateUpdate()
    {
        if (isStop || rotatorAxis == Vector3.Zero)
            return;
        var t = transform;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(rotatorAxis), speed * 360f * Scene.Time.deltaTime * Mathf.Deg2Rad);
        t.localRotation = Quaternion.Normalize(t.localRotation * turn);
    }

    public void StartRotating(bool aroundX, bool aroundY, bool aroundZ)
    {
        rotatorAxis = new Vector3(aroundX ? 1f : 0f, aroundY ? 1f : 0f, aroundZ ? 1f : 0f);
        isStop = false;
    }

    public void StartRotating() => isStop = false;

    public void StopRotating()
    {
        isStop = true;
        transform.localRotation = initialLocalRotation;
    }
}

/// <summary>Destroys its object <see cref="lifetime"/> seconds after it first starts.</summary>
public sealed class DestroyByTime : Component
{
    public float lifetime = 1f;

    protected override void Start() => Destroy(gameObject, lifetime);
}

/// <summary>
/// Shows its object for <see cref="startWaitDuration"/> seconds, then blinks its mesh renderers
/// (<see cref="blinkOnRate"/> on, <see cref="blinkOffRate"/> off) for <see cref="blinkDuration"/>
/// seconds, then destroys the object.
/// </summary>
public sealed class BlinkAndDestroy : Component
{
    public float startWaitDuration = 5f;
    public float blinkOnRate = 0.3f;
    public float blinkOffRate = 0.1f;
    public float blinkDuration = 2f;
    public List<MeshRenderer> meshRenderers = new();
    /// <summary>Seconds alive.</summary>
    public float actionDuration;

    protected override void Awake()
    {
        meshRenderers.Clear();
        gameObject.GetComponentsInChildren(meshRenderers, includeInactive: true);
    }

    protected override void Update()
    {
        float a = actionDuration;
        if (a > startWaitDuration && a <= startWaitDuration + blinkDuration)
        {
            float period = blinkOnRate + blinkOffRate;
            bool off = period > 0f && (Scene.Time.time % period) < blinkOffRate;
            for (int i = 0; i < meshRenderers.Count; i++)
                if (IsAlive(meshRenderers[i]))
                    meshRenderers[i].enabled = !off;
        }
        else if (a > startWaitDuration + blinkDuration)
        {
            Destroy(gameObject);
        }
        actionDuration += Scene.Time.deltaTime;
    }
}

/// <summary>Alternates a renderer's material colour between two colours while blinking; white when stopped.</summary>
public sealed class Blink : Component
{
    public float rate = 0.1f;
    public Renderer? renderer2;
    public Color color1 = Color.white;
    public Color color2 = Color.red;
    private Routine? blinkRoutine;

    public void StartBlinking()
    {
        if (blinkRoutine is not null)
            StopCoroutine(blinkRoutine);
        blinkRoutine = StartCoroutine(Blinking());
    }

    public void StopBlinking()
    {
        if (blinkRoutine is not null)
            StopCoroutine(blinkRoutine);
        blinkRoutine = null;
        if (IsAlive(renderer2))
            renderer2!.material.color = Color.white;
    }

    private System.Collections.IEnumerator Blinking()
    {
        while (true)
        {
            if (IsAlive(renderer2))
                renderer2!.material.color = color1;
            yield return new WaitForSeconds(rate);
            if (IsAlive(renderer2))
                renderer2!.material.color = color2;
            yield return new WaitForSeconds(rate);
        }
    }
}

/// <summary>Moves its object back and forth by <see cref="moveLength"/> along a local axis.</summary>
public sealed class MoveBackForth : Component
{
    public Vector3 moveAxis = Vector3.UnitY;
    public float speed = 5f;
    public float moveLength = 0.05f;
    public Vector3 pos1, pos2;

    protected override void Start()
    {
        var p = transform.localPosition;
        pos1 = p - moveAxis * moveLength;
        pos2 = p + moveAxis * moveLength;
    }

    protected override void Update() =>
        transform.localPosition = pos1 + (pos2 - pos1) * Oscillation.Blend(speed, Scene.Time.time);
}

/// <summary>Hops forever: a new jump starts whenever its rigid body's upward speed has fallen to 0.01 or less.</summary>
public sealed class Jumper : Component
{
    public float jumpHeight = 12f;
    public bool grounded = true;
    private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (body is null)
            return;
        if (!grounded && body.velocity.Y <= 0.01f)
            grounded = true;
        if (grounded)
        {
            body.velocity = new Vector3(0f, jumpHeight, 0f);
            grounded = false;
        }
    }
}

/// <summary>Sends its rigid body forward at <see cref="speed"/> once, when it starts.</summary>
public sealed class Mover : Component
{
    public float speed;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
            body.velocity = transform.forward * speed;
    }
}

/// <summary>Keeps its object facing the camera (or facing away), with one of the camera's axes as up.</summary>
public sealed class CameraFacing : Component
{
    public enum Axis { up = 0, down = 1, left = 2, right = 3, forward = 4, back = 5 }

    public Camera? referenceCamera;
    public bool reverseFace;
    public Axis axis = Axis.up;

    protected override void Awake() => referenceCamera ??= Camera.main;

    public static Vector3 Direction(Axis a) => a switch
    {
        Axis.down => -Vector3.UnitY,
        Axis.left => -Vector3.UnitX,
        Axis.right => Vector3.UnitX,
        Axis.forward => Vector3.UnitZ,
        Axis.back => -Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    protected override void LateUpdate()
    {
        if (!IsAlive(referenceCamera))
        {
            referenceCamera = Camera.main;
            if (referenceCamera is null)
                return;
        }
        var camRot = referenceCamera!.transform.rotation;
        var look = Vector3.Transform(reverseFace ? Vector3.UnitZ : -Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Direction(axis), camRot);
        transform.LookAt(transform.position + look, up);
    }
}

/// <summary>A flat shadow that turns with the object it belongs to (about the vertical only).</summary>
public sealed class FakeShadow : Component
{
    public Transform? shadowedObj;

    protected override void Update()
    {
        if (!IsAlive(shadowedObj))
            return;
        transform.rotation = VMath.LookRotation(shadowedObj!.forward, Vector3.UnitY);
    }
}
