using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The small island the free gift is delivered on, far from the arena: a patch of ground, a helicopter
/// that crosses it along a random line with the gift box on a cable, drops the box in the middle and
/// flies on out. Only one map exists at a time; loading or finishing a mission removes it.
/// </summary>
public sealed class FreeGiftMapManager : Component
{
    public const int MapLayer = 12;
    public static readonly Vector3 MapPosition = new(0f, 0f, -200f);
    public static readonly Color GroundColor = Color.FromBytes(115, 169, 252);

    /// <summary>The helicopter template (carries a <see cref="GiftHelicopter"/>).</summary>
    public GameObject? rewardPlane;
    /// <summary>The gift box template (carries a <see cref="GiftBox"/>, a rigid body and a collider).</summary>
    public GameObject? giftBox;
    /// <summary>Root of the current gift map; null when there is none.</summary>
    public Transform? mapHolder;

    /// <summary>The helicopter of the current map while it flies.</summary>
    public GiftHelicopter? helicopter;

    /// <summary>The box of the current map until it opens.</summary>
    public GiftBox? box;

    public bool HasMap => mapHolder is not null && IsAlive(mapHolder);

    /// <summary>Builds the map around <see cref="MapPosition"/> and starts the delivery of a box worth <paramref name="giftValue"/>.</summary>
    public void NewMap(int giftValue)
    {
        DestroyMap();
        rewardPlane ??= GiftMapModels.Helicopter;
        giftBox ??= GiftMapModels.Box;
        var holder = new GameObject("FreeGiftMap");
        mapHolder = holder.transform;
        mapHolder.position = MapPosition;
        SpawnGround();
        var boxCopy = Scene.Instantiate(giftBox);
        box = boxCopy.GetComponent<GiftBox>();
        if (box is not null)
            box.numRewardedCoins = giftValue;
        var heli = Scene.Instantiate(rewardPlane);
        heli.transform.SetParent(mapHolder, true);
        helicopter = heli.GetComponent<GiftHelicopter>();
        helicopter?.BringCargo(boxCopy, Vector3.Zero);
    }

    /// <summary>The island: a flat slab on the map's layer that the box lands on, with a beach rim and a few palms.</summary>
    public void SpawnGround()
    {
        if (mapHolder is null)
            return;
        var ground = new GameObject("Ground") { Layer = MapLayer };
        ground.transform.SetParent(mapHolder, false);
        ground.transform.localPosition = Vector3.Zero;
        ground.transform.localScale = new Vector3(100f, 1f, 100f);
        ground.AddComponent<MeshRenderer>().Set(GiftMapModels.UnitBox, new Material(GroundColor, "Diffuse"));
        ground.AddComponent<BoxCollider>().size = Vector3.One;
        GiftMapModels.AddIsland(mapHolder);
    }

    /// <summary>Removes the map with everything on it (ground, a helicopter still flying, a landed box).</summary>
    public void DestroyMap()
    {
        if (box is not null && IsAlive(box))
            Destroy(box.gameObject);
        box = null;
        helicopter = null;
        if (mapHolder is not null && IsAlive(mapHolder))
            Destroy(mapHolder.gameObject);
        mapHolder = null;
        // The free-gift page belongs to the map's box: a mission loaded while it is open (its box
        // landed with mission select up) takes it away too, rather than leaving it under the HUD.
        UIManager.Find(Scene)?.CloseFreeGift();
    }
}

/// <summary>
/// The gift helicopter: flies a straight line across the map at <see cref="flyHeight"/>. Bringing cargo,
/// it carries it on a cable to the line's middle, drops it there and flies on to the end, where it
/// removes itself. Picking up, it flies to the middle over a passenger, shows the pick-up effect there,
/// takes the passenger aboard (hides it) and flies on the same way. The named events of its flights
/// are heard by every helicopter; each acts only on the one that ends its own leg.
/// </summary>
public sealed class GiftHelicopter : Component
{
    public enum Flight { None, ToDroppingPoint, ToPickupPoint, PickingUp, ToEnd }

    public Transform? blades;
    public float bladesSpeed = 5f;
    public float cableLength = 8f;
    public float flySpeed = 5f;
    public float flyHeight = 10f;
    public float flyDistance = 60f;
    /// <summary>The effect shown where a passenger is picked up (a particle system).</summary>
    public GameObject? pickupParticleTemplate;
    public Vector3 midPoint, startPoint, endPoint;
    public GameObject? cargo;
    public GameObject? passenger;

    /// <summary>The leg under way.</summary>
    public Flight flight { get; private set; }

    /// <summary>The rotor's loop while sound effects are on; null otherwise.</summary>
    public IAudioSource? rotorAudioSource;

    public const float RotorVolume = 0.5f;

    private GameObject? cable;
    private Sequence? pickup;
    private Action? onSoundFxOn, onSoundFxOff;

    /// <summary>Seconds of each half of the line.</summary>
    public float LegDuration => flyDistance * 0.5f / flySpeed;

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.ArrivedDroppingPoint, OnArrivedDroppingPoint);
        EventManager.StartListening(EventNames.ArrivedPickupPoint, OnArrivedPickingUp);
        EventManager.StartListening(EventNames.CompletedPickingUp, OnCompletedPickingUp);
        EventManager.StartListening(EventNames.SoundFxOn, onSoundFxOn ??= PlayRotorSound);
        EventManager.StartListening(EventNames.SoundFxOff, onSoundFxOff ??= StopRotorSound);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(EventNames.ArrivedDroppingPoint, OnArrivedDroppingPoint);
        EventManager.StopListening(EventNames.ArrivedPickupPoint, OnArrivedPickingUp);
        EventManager.StopListening(EventNames.CompletedPickingUp, OnCompletedPickingUp);
        if (onSoundFxOn is not null)
            EventManager.StopListening(EventNames.SoundFxOn, onSoundFxOn);
        if (onSoundFxOff is not null)
            EventManager.StopListening(EventNames.SoundFxOff, onSoundFxOff);
    }

    protected override void Start() => PlayRotorSound();

    protected override void OnDestroy()
    {
        pickup?.Kill();
        StopRotorSound();
    }

    protected override void Update()
    {
        if (blades is not null)
            blades.localRotation *= VMath.Euler(0f, bladesSpeed * 360f * Scene.Time.deltaTime, 0f);
        if (rotorAudioSource is { IsPlaying: true } rotor)
            rotor.Volume = RotorVolume * Rolloff();
    }

    /// <summary>The rotor loop, when sound effects are on.</summary>
    public void PlayRotorSound()
    {
        var context = GameContext.For(this);
        if (context.Prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx) != 1)
            return;
        rotorAudioSource ??= context.Audio.CreateSource(gameObject.name + " rotor");
        if (rotorAudioSource.IsPlaying)
            return;
        rotorAudioSource.Volume = RotorVolume * Rolloff();
        rotorAudioSource.Play(SoundLibrary.Clip(context.Audio, SoundLibrary.RotorChop), true);
    }

    public void StopRotorSound()
    {
        if (rotorAudioSource is { IsPlaying: true })
            rotorAudioSource.Stop();
    }

    /// <summary>
    /// The rotor's loudness for the camera over the map: full within <see cref="flyHeight"/> (across
    /// the ground), falling to nothing at <see cref="flyDistance"/> − <see cref="flyHeight"/>.
    /// </summary>
    public float Rolloff()
    {
        var listener = GameManager.Instance.mainCamera;
        if (listener is null)
            return 1f;
        var d = transform.position - listener.transform.position;
        float distance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float near = flyHeight, far = flyDistance - flyHeight;
        if (far <= near)
            return distance <= near ? 1f : 0f;
        return Math.Clamp(1f - (distance - near) / (far - near), 0f, 1f);
    }

    public void BringCargo(GameObject newCargo, Vector3 droppingPos)
    {
        GenerateRandomFlyPath(droppingPos);
        MakeCableToHangCargo();
        AttachCargo(newCargo);
        FlyToDroppingPoint(droppingPos);
    }

    /// <summary>Flies over <paramref name="pickUpPos"/> (the map's local coordinates) and takes <paramref name="newPassenger"/> aboard.</summary>
    public void ComeToPickUp(GameObject newPassenger, Vector3 pickUpPos)
    {
        GenerateRandomFlyPath(pickUpPos);
        passenger = newPassenger;
        FlyToPickupPoint(pickUpPos);
    }

    /// <summary>A line of length <see cref="flyDistance"/> through the reference point, in a random direction.</summary>
    public void GenerateRandomFlyPath(Vector3 midPointReference)
    {
        midPoint = new Vector3(midPointReference.X, flyHeight, midPointReference.Z);
        float theta = GameRandom.Range(0f, 6.2831855f);
        float h = flyDistance * 0.5f;
        var offset = new Vector3(h * MathF.Cos(theta), 0f, h * MathF.Sin(theta));
        startPoint = midPoint + offset;
        endPoint = midPoint - offset;
    }

    public void MakeCableToHangCargo()
    {
        cable = new GameObject("Cable") { Layer = FreeGiftMapManager.MapLayer };
        cable.transform.SetParent(transform, false);
        cable.transform.localScale = new Vector3(0.1f, cableLength, 0.1f);
        cable.transform.localPosition = new Vector3(0f, -cableLength * 0.5f, 0f);
        cable.AddComponent<MeshRenderer>().Set(GiftMapModels.UnitBox, new Material(Color.white, "Diffuse"));
    }

    public void AttachCargo(GameObject newCargo)
    {
        cargo = newCargo;
        newCargo.transform.SetParent(transform, false);
        newCargo.transform.localRotation = Quaternion.Identity;
        newCargo.transform.localPosition = new Vector3(0f, -cableLength, 0f);
        var body = newCargo.GetComponent<Rigidbody>();
        if (body is not null)
            body.useGravity = false;
    }

    public void FlyToDroppingPoint(Vector3 droppingPoint) =>
        FlyLeg(Flight.ToDroppingPoint, startPoint, midPoint, () => EventManager.TriggerEvent(EventNames.ArrivedDroppingPoint));

    public void FlyToPickupPoint(Vector3 pickupPoint) =>
        FlyLeg(Flight.ToPickupPoint, startPoint, midPoint, () => EventManager.TriggerEvent(EventNames.ArrivedPickupPoint));

    public void OnArrivedDroppingPoint()
    {
        if (flight != Flight.ToDroppingPoint || !AtMidPoint)
            return;
        DropCargo();
        ContinueFlyToEnd();
    }

    /// <summary>The cargo leaves the cable and falls under gravity.</summary>
    public void DropCargo()
    {
        if (cargo is null || !IsAlive(cargo))
            return;
        cargo.transform.SetParent(transform.Parent, true);
        var body = cargo.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.useGravity = true;
            body.isKinematic = false;
        }
        cargo.GetComponent<GiftBox>()?.OpenParachute();
        cargo = null;
        if (cable is not null && IsAlive(cable))
            Destroy(cable);
    }

    public void OnArrivedPickingUp()
    {
        if (flight != Flight.ToPickupPoint || !AtMidPoint)
            return;
        PickupCustomer();
    }

    /// <summary>
    /// The pick-up effect at the passenger; once it has played the passenger is aboard (hidden), and a
    /// second later the pick-up is complete.
    /// </summary>
    public void PickupCustomer()
    {
        flight = Flight.PickingUp;
        float effectSeconds = 0f;
        if (pickupParticleTemplate is not null && passenger is not null && IsAlive(passenger))
        {
            var fx = Scene.Instantiate(pickupParticleTemplate, passenger.transform.position, pickupParticleTemplate.transform.rotation);
            fx.SetActive(true);
            effectSeconds = fx.GetComponentInChildren<ParticleEmitter>()?.duration ?? 0f;
        }
        pickup?.Kill();
        pickup = Tween.Sequence();
        pickup.AppendInterval(effectSeconds)
            .AppendCallback(() =>
            {
                if (passenger is not null && IsAlive(passenger))
                    passenger.SetActive(false);
            })
            .AppendInterval(1f)
            .AppendCallback(() => EventManager.TriggerEvent(EventNames.CompletedPickingUp));
    }

    public void OnCompletedPickingUp()
    {
        if (flight != Flight.PickingUp)
            return;
        pickup = null;
        ContinueFlyToEnd();
    }

    public void ContinueFlyToEnd() => FlyLeg(Flight.ToEnd, midPoint, endPoint, () => Destroy(gameObject));

    /// <summary>This helicopter's first leg is over (so the event that says so came from its own flight).</summary>
    private bool AtMidPoint => Vector3.DistanceSquared(transform.localPosition, midPoint) < 1e-4f;

    private void FlyLeg(Flight leg, Vector3 from, Vector3 to, Action arrived)
    {
        flight = leg;
        var dir = to - from;
        if (dir.LengthSquared() > 1e-6f)
            transform.localRotation = VMath.LookRotation(Vector3.Normalize(dir));
        transform.localPosition = from;
        transform.DOLocalMove(to, LegDuration).OnComplete(arrived);
    }
}

/// <summary>
/// The gift box: hangs from the helicopter, falls on its parachute when dropped and, on landing, opens
/// the free-gift page and hops every few seconds until it is opened (by the page's open button or a tap),
/// which it does at most once, handing its coins to the page.
/// </summary>
public sealed class GiftBox : Component
{
    public const float ParachuteDrag = 2.5f;

    public GameObject? giftBoxModel;
    public GameObject? parachute;
    public Material[] boxMaterials = Array.Empty<Material>();
    public int numRewardedCoins = 100;
    public bool isTouchedGround;
    public bool isOpened;
    public Sequence? jumpingSequence;

    protected override void Start()
    {
        var renderer = giftBoxModel?.GetComponent<MeshRenderer>();
        if (renderer is not null && boxMaterials.Length > 0)
            renderer.material = boxMaterials[GameRandom.Range(0, boxMaterials.Length)];
        parachute?.SetActive(false);
    }

    protected override void OnEnable() => EventManager.StartListening(EventNames.ClickedButtonGiftBox, OnClickedButtonGiftBox);

    protected override void OnDisable() => EventManager.StopListening(EventNames.ClickedButtonGiftBox, OnClickedButtonGiftBox);

    protected override void OnDestroy() => jumpingSequence?.Kill();

    /// <summary>The canopy opens and the fall slows to a float.</summary>
    public void OpenParachute()
    {
        parachute?.SetActive(true);
        var body = GetComponent<Rigidbody>();
        if (body is not null)
            body.drag = ParachuteDrag;
    }

    protected override void OnCollisionEnter(Collider other) => Land();

    /// <summary>On the ground: the body goes, the page opens and the idle hopping starts (the first time only).</summary>
    public void Land()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
            Destroy(body);
        if (isTouchedGround)
            return;
        isTouchedGround = true;
        parachute?.SetActive(false);
        UIManager.Instance.ShowFreeGift();
        var sound = SoundManager.Instance;
        var place = transform.localPosition;
        jumpingSequence = Tween.Sequence();
        jumpingSequence.AppendInterval(3f)
            .Append(transform.DOLocalJump(place, 1f, 1, 0.2f))
            .AppendCallback(() => sound.PlaySfx(sound.jumpSound))
            .SetLoops(-1);
    }

    private void OnClickedButtonGiftBox() => TryOpen();

    /// <summary>Opens the box once it has landed, at most once.</summary>
    public void TryOpen()
    {
        if (!isTouchedGround || isOpened)
            return;
        isOpened = true;
        OpenGiftBox();
    }

    public void OpenGiftBox()
    {
        jumpingSequence?.Kill();
        jumpingSequence = null;
        var sound = SoundManager.Instance;
        var seq = Tween.Sequence();
        seq.AppendCallback(() =>
            {
                EventManager.TriggerEvent(EventNames.TouchedGiftBox);
                sound.PlaySfx(sound.shakeSound);
            })
            .Append(transform.DOShakeRotation(2f, 20f, 60, 10f, true))
            .Append(transform.DOPunchScale(new Vector3(3f, 3f, 3f), 0.1f, 20, 1f))
            .AppendCallback(() =>
            {
                sound.PlaySfx(sound.fireworksSound);
                EventManager.TriggerEvent(EventNames.OpenedGiftBox, numRewardedCoins);
                Destroy(gameObject);
            });
    }
}
