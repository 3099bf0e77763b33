using Flapzor.Combat;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Pickups;

/// <summary>
/// A pooled coin worth <see cref="coinValue"/>. It drifts, is drawn to the player within 5 units,
/// blinks from 2 s and vanishes at 4 s when nobody takes it, and adds its value to the coin
/// balance (doubled by the game controller) when the player touches it.
/// </summary>
public sealed class Coin : Component
{
    public const float LifeSeconds = 4f;
    public const float BlinkFromSeconds = 2f;
    public const float BlinkInterval = 0.2f;
    public const float PullRadius = 5f;
    public const float PullSpeed = 5f;
    public const string VanishCall = nameof(OnAutoDestroyed);
    public const string BlinkCall = nameof(Blink);

    /// <summary>Spins the coin's model; only its speed is set here.</summary>
    public Rotator? rotator;
    /// <summary>Drift speed, units per second.</summary>
    public float moveSpeed;
    /// <summary>Blink phase.</summary>
    public bool isVisible = true;
    public int coinValue = 1;

    private Renderer[] renderers = Array.Empty<Renderer>();
    private Action? vanish, blink;
    private GameManager? gm;

    protected override void Awake()
    {
        renderers = gameObject.GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
        vanish = OnAutoDestroyed;
        blink = Blink;
    }

    protected override void OnEnable() => gm = GameManager.Instance;

    protected override void Start()
    {
        var rng = Scene.Random;
        moveSpeed = rng.Range(1f, 2f);
        transform.rotation = VMath.Euler(0f, rng.Range(0f, 360f), 0f);
        if (rotator is not null)
            rotator.speed = rng.Range(0.5f, 2f);
    }

    protected override void Update()
    {
        float dt = Scene.Time.deltaTime;
        var t = transform;
        var p = t.position + t.forward * (moveSpeed * dt);
        var player = gm?.player;
        if (IsAlive(player))
        {
            var target = player!.transform.position;
            if (Vector3.Distance(p, target) < PullRadius)
                p = VMath.MoveTowards(p, target, PullSpeed * dt);
        }
        t.position = p;
    }

    /// <summary>With <paramref name="auto"/>, the coin vanishes 4 s from now and blinks from 2 s on, every 0.2 s.</summary>
    public void SetAutoDestroy(bool auto)
    {
        if (!auto)
            return;
        Invoke(VanishCall, vanish ??= OnAutoDestroyed, LifeSeconds);
        InvokeRepeating(BlinkCall, blink ??= Blink, BlinkFromSeconds, BlinkInterval);
    }

    public void Blink()
    {
        isVisible = !isVisible;
        SetVisible(isVisible);
    }

    public void OnAutoDestroyed()
    {
        CancelInvoke(BlinkCall);
        SetVisible(true);
        DestroyWithFx(false, 0);
    }

    /// <summary>
    /// Leaves the arena: with <paramref name="isFx"/> the pick-up sound; <paramref name="addValue"/>
    /// coins go to the balance (also when 0); back to the pool, shown, with no timed call pending.
    /// </summary>
    public void DestroyWithFx(bool isFx, int addValue)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyedOrPending)
            return;
        var game = gm ?? GameManager.Instance;
        if (isFx)
        {
            var sound = SoundManager.Instance;
            sound.PlaySfx(sound.pickupCoinSound);
        }
        game.AddCoin(addValue);
        CancelInvoke(VanishCall);
        CancelInvoke(BlinkCall);
        isVisible = true;
        SetVisible(true);
        EffectSpawner.Remove(gameObject);
    }

    private void SetVisible(bool show)
    {
        for (int i = 0; i < renderers.Length; i++)
            renderers[i].enabled = show;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Player))
            DestroyWithFx(true, coinValue);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Boundary) && CombatContacts.IsOutside(other, transform.position))
            DestroyWithFx(false, 0);
    }
}
