using Flapzor.Foundation;

namespace Flapzor.Combat;

/// <summary>
/// A small escort that holds a fixed place beside its master, in the master's own frame. It takes
/// its master's tag (so its weapons fire for the master's side) and dies when the master is gone.
/// </summary>
public sealed class Drone : Component
{
    public Character? masterToFollow;
    public Vector3 offsetPos = new(0f, 7.5f, 0f);
    public GameObject? explosionTemplate;
    public List<AudioClip> explosionSounds = new();
    public float smoothTime = 0.25f;
    public Vector3 velocity;

    public void FollowMaster(Character master, Vector3 offset)
    {
        masterToFollow = master;
        offsetPos = offset;
        gameObject.tag = master.gameObject.tag;
    }

    public void DieWithFx(bool isFx)
    {
        if (gameObject.IsDestroyedOrPending)
            return;
        if (isFx)
            Explode();
        // Switched off first: its guns hand back the flashes they borrowed from the pools.
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    public void Explode()
    {
        EffectSpawner.Spawn(explosionTemplate, transform.position, transform.rotation, transform.Parent);
        if (explosionSounds.Count > 0)
        {
            var rng = Scene.Random;
            var clip = explosionSounds[rng.Range(0, explosionSounds.Count)];
            float pitch = rng.Range(0.8f, 1.2f);
            float volume = rng.Range(0.8f, 1.0f);
            FlightFx.PlaySfx(clip, pitch, volume);
        }
    }

    protected override void LateUpdate()
    {
        var master = masterToFollow;
        if (!IsAlive(master) || !master!.gameObject.ActiveInHierarchy)
        {
            DieWithFx(MiscUtil.IsWithinMainCameraView(gameObject));
            return;
        }
        var goal = master.transform.TransformPoint(offsetPos);
        var current = transform.position;
        float dt = Scene.Time.deltaTime;
        if (dt <= 0f)
            return;
        float x = Mathf.SmoothDamp(current.X, goal.X, ref velocity.X, smoothTime, dt);
        float y = Mathf.SmoothDamp(current.Y, goal.Y, ref velocity.Y, smoothTime, dt);
        float z = Mathf.SmoothDamp(current.Z, goal.Z, ref velocity.Z, smoothTime, dt);
        transform.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.Slerp(transform.rotation, master.transform.rotation, smoothTime));
    }
}

/// <summary>
/// Follows a character at an offset in its own frame with a smoothed position and a slowly
/// turning rotation. Without a target it stays where it is.
/// </summary>
public sealed class EscortTarget : Component
{
    public Character? target;
    public Vector3 offset = new(0f, 7.5f, 0f);
    public float smoothTime = 0.5f;
    public Vector3 velocity;

    protected override void LateUpdate()
    {
        smoothTime = 0.5f;
        if (!IsAlive(target))
            return;
        var goal = target!.transform.TransformPoint(offset);
        var current = transform.position;
        float dt = Scene.Time.deltaTime;
        if (dt <= 0f)
            return;
        float x = Mathf.SmoothDamp(current.X, goal.X, ref velocity.X, smoothTime, dt);
        float y = Mathf.SmoothDamp(current.Y, goal.Y, ref velocity.Y, smoothTime, dt);
        float z = Mathf.SmoothDamp(current.Z, goal.Z, ref velocity.Z, smoothTime, dt);
        transform.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.Slerp(transform.rotation, target.transform.rotation, 0.1f));
    }
}
