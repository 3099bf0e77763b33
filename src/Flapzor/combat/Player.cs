/*
 * Runs the player's aircraft through per-frame flight, the life cycle from hit to game over or
 * revival, attached power-ups and the ground grid. Each frame Update checks health and pause,
 * moves the aircraft, lets either auto-aim or the controls set the heading, and then steers. The
 * state field links the parts: contacts lead to TakeDamage, which either starts a spell of
 * invincibility or calls Die, and a timed BecomeNormal ends that spell. Awake must come before
 * OnEnable, which registers the delegates made there. Start restores the saved upgrade level and
 * schedules the grid check, which runs on its own timer rather than in Update.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Pickups;
using Flapzor.Progression;
using Flapzor.Services;
using Flapzor.Social;

namespace Flapzor.Combat;

/// <summary>
/// The player's aircraft: it always flies forward and the steering only changes its heading and
/// bank. When the controls are let go the auto-aim turns it toward the nearest target on screen.
/// It dashes on a swipe, blinks invincible for a while after a hit, dies when a hit leaves it at
/// 0.1 health or less, can be revived once per game, and keeps a 3×3 grid of ground tiles around
/// itself.
/// </summary>
public sealed partial class Player : Character
{
    public enum State
    {
        ALIVE = 0,
        DEAD = 1,
        INVINCIBLE = 2,
        STATE_COUNT = 3,
    }

    public enum Rarity
    {
        COMMON = 0,
        RARE = 1,
        LEGENDARY = 2,
    }

    // ----- the roster record -----
    public Rarity rarityType;
    public string playerName = "";
    public string playerId = "";
    public bool defaultUnlocked;
    public int numCoinsToUnlock;
    public int minLevelToUnlock;

    // ----- the fly-zone grid -----
    public GameObject? flyZoneTemplate;
    public List<GameObject> flyZones = new();

    /// <summary>
    /// A hit or a dash moves ALIVE to INVINCIBLE, and BecomeNormal moves it back. Die is accepted
    /// from ALIVE alone among the three working states, and BecomeNormal refuses to leave DEAD, so
    /// Revive and Reset write ALIVE themselves.
    /// </summary>
    public State state;
    public bool isVisible = true;

    /// <summary>
    /// How far the model is drawn towards the camera: it then covers a boss it crosses instead of
    /// vanishing under the bigger model. Along the camera's view it keeps its place on screen.
    /// </summary>
    public float modelLift;
    /// <summary>
    /// Zeroed in Start and raised by Revive, but kept by Reset. Die reads it to choose between
    /// GameOver1 (still 0) and GameOver2.
    /// </summary>
    public int revivedCount;
    /// <summary>
    /// May still refer to a destroyed object once the boost is gone, so it is read through IsAlive
    /// and not by a null test alone.
    /// </summary>
    public FireBoost? fireBoost;
    public string helloText = "";
    public GameObject? coinTextTemplate;
    public DashComp? dashComponent;
    /// <summary>
    /// The rotation being steered to. AutoAim and the joystick branch of KeepSteering approach it
    /// by a limited angle per frame; the LeftRight branch applies it at once.
    /// </summary>
    public Quaternion headingRotation = Quaternion.Identity;
    public TargetTracker? enemyTracker;

    /// <summary>The player's own trigger volume: off while invincible or dead.</summary>
    public Collider? bodyCollider;

    /// <summary>Health at or below this after a hit is a death.</summary>
    public const float DeathHealth = 0.1f;
    public const float HitInvincibleSeconds = 2f;
    public const float BlinkInterval = 0.1f;
    /// <summary>Screen up on the joystick is world forward turned by this yaw (the camera's yaw).</summary>
    public const float ScreenYaw = 30f;
    public const float AimLockRadius = 50f;
    /// <summary>
    /// Smaller than AimLockRadius: it is used just when a locked target has left the screen and a
    /// replacement is wanted nearby.
    /// </summary>
    public const float AimRelockRadius = 12f;
    public const float PowerupBoxContactDamage = 10f;

    /// <summary>
    /// Kept in fields so that OnDisable hands StopListening the same delegates that OnEnable
    /// registered.
    /// </summary>
    private Action? onSoundFxOn, onSoundFxOff;

    protected override void Awake()
    {
        base.Awake();
        dashComponent = GetComponent<DashComp>();
        enemyTracker = GetComponent<TargetTracker>();
        bodyCollider = GetComponent<Collider>();
        onSoundFxOn = PlayEngineSound;
        onSoundFxOff = StopEngineSound;
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.SoundFxOn, onSoundFxOn!);
        EventManager.StartListening(EventNames.SoundFxOff, onSoundFxOff!);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(EventNames.SoundFxOn, onSoundFxOn!);
        EventManager.StopListening(EventNames.SoundFxOff, onSoundFxOff!);
    }

    protected override void Start()
    {
        base.Start();
        isVisible = true;
        revivedCount = 0;
        state = State.ALIVE;
        // The gun queries of this class look at active children only, so counts and powers read 0
        // until the container is switched on again.
        weaponsContainer?.SetActive(false);
        var prefs = Context.Prefs;
        // The saved level must be in place before the health block below, which reads upgradeIndex
        // to work out the maximum health. Without an upgrade component that block uses the default
        // rate and level 0.
        if (upgradeComponent is not null)
            upgradeComponent.upgradeIndex = prefs.GetInt(Constants.UpgradeIndexKey(playerId), PrefDefaults.UpgradeIndex);
        if (healthComponent is not null)
        {
            float hpRate = upgradeComponent?.hpRate ?? UpgradeComp.DefaultRate;
            int level = upgradeComponent?.upgradeIndex ?? 0;
            healthComponent.SetMaxHealth(UpgradedMaxHealth(healthComponent.initialHealth, hpRate, level));
            healthComponent.SetHealth(healthComponent.MaxHealth());
        }
        // A mission loaded before this first frame has already reset the aircraft and built its grid.
        if (flyZones.Count == 0)
            Generate9FlyZones();
        // First runs after 1 second and then twice a second, so a tile crossing is noticed up to
        // half a second late.
        InvokeRepeating(nameof(CheckFlyZones), 1f, 0.5f);
    }

    // ----- the frame step -----

    protected override void LateUpdate()
    {
        if (modelLift <= 0f || modelContainer is null || Camera.main is not { } cam)
            return;
        // Worked out afresh from the aircraft's own position each time, so the lift never adds up
        // from frame to frame. Being in LateUpdate, it uses the position Update has already moved
        // to.
        modelContainer.position = transform.position - cam.transform.forward * modelLift;
    }

    protected override void Update()
    {
        CharacterUpdate();
        var gm = GameManager.Instance;
        // Die refuses while the aircraft is invincible or the game is not in PLAYING. Asking again
        // every frame means that a refused death goes through as soon as both conditions allow it.
        if (healthComponent is not null && healthComponent.Health() <= 0f)
            Die();
        if (gm.isPaused || state == State.DEAD)
        {
            StopFiring();
            StopEngineSound();
            return;
        }
        // Brings the collider back after paths that set ALIVE without touching it, such as Reset.
        // SetCollision writes only on a change, so repeating this each frame costs little.
        if (state == State.ALIVE)
            SetCollision(true);
        KeepForwarding();
        var gs = gm.curState;
        if (gs == GameState.READY || gs == GameState.PLAYING)
        {
            var joystick = gm.joystick;
            // Any touch counts as steering, even with an idle joystick, and drops the lock so that
            // auto-aim does not pull against the pilot.
            bool steering = (joystick is not null && joystick.IsActive()) || Scene.Input.TouchCount > 0;
            if (steering)
                enemyTracker?.UnlockTarget();
            else
                AutoAim();
            if (engineAudioSource is not null)
            {
                if (!engineAudioSource.IsPlaying)
                    PlayEngineSound();
                engineAudioSource.Pitch = MathF.Abs(gm.touchInputValue) + 1f;
            }
            // In READY the aircraft flies and aims, but firing is started only in PLAYING.
            if (!IsFiring() && gs == GameState.PLAYING)
                StartFiring();
        }
        else
        {
            StopFiring();
            StopEngineSound();
        }
        // Runs in the other game states too. After AutoAim with the joystick at rest it takes the
        // present forward direction as its target, so it keeps the yaw that auto-aim has just set.
        KeepSteering();
    }

    /// <summary>Levels the aircraft and turns it toward the locked target; keeps or finds a lock on screen.</summary>
    private void AutoAim()
    {
        var tracker = enemyTracker;
        if (tracker is null)
            return;
        float dt = Scene.Time.deltaTime;
        // Bank is removed first, so the limited turn below is spent on yaw and not partly on
        // rolling level.
        Level();
        if (tracker.IsLockingTarget())
        {
            var target = tracker.lockingTarget!;
            var to = target.position - transform.position;
            to.Y = 0f;
            // A target straight above or below gives no flat direction; the previous heading then
            // stays in force.
            if (to.LengthSquared() > 1e-12f)
                headingRotation = VMath.Euler(0f, VMath.YawOf(to), 0f);
            // Degrees allowed this frame: a turnSpeed of 4 with a frame of 0.02 s gives 4 × 50 ×
            // 0.02 = 4 degrees.
            float turn = (moveComponent?.turnSpeed ?? 0f) * 50f * dt;
            transform.rotation = VMath.RotateTowards(transform.rotation, headingRotation, turn);
            if (!MiscUtil.IsWithinMainCameraView(target.gameObject))
            {
                Level();
                // The lock is released before the search because TryLockingTarget ignores null:
                // with no candidate in range, the old target would otherwise stay held.
                tracker.UnlockTarget();
                tracker.TryLockingTarget(FindAimCandidate(AimRelockRadius));
            }
        }
        else
        {
            // Only the nearest candidate is tested against the camera view; when it is off screen,
            // no lock is made this frame.
            var near = FindAimCandidate(AimLockRadius);
            if (near is not null && MiscUtil.IsWithinMainCameraView(near.gameObject))
                tracker.TryLockingTarget(near);
        }
    }

    private Transform? FindAimCandidate(float radius) =>
        MiscUtil.FindNearestCollidableWithComponent(transform, radius, typeof(HealthComp), GameLayers.CharactersMask);

    /// <summary>The rotation becomes the current yaw with no pitch and no roll.</summary>
    private void Level() => transform.rotation = VMath.Euler(0f, VMath.YawOf(transform.forward), 0f);

    public void KeepForwarding()
    {
        // While a dash runs, this method adds no movement and KeepSteering no turn.
        if (dashComponent is not null && dashComponent.IsDashing())
            return;
        var gm = GameManager.Instance;
        float moveSpeed = moveComponent?.moveSpeed ?? 0f;
        float speed;
        if (gm.controllerType == ControllerType.Joystick)
        {
            // The aircraft creeps at 1 unit per second with the stick at rest, and the stick's
            // deflection adds a share of moveSpeed. With a boost of 15, a moveSpeed of 10 and the
            // stick half out, the speed is 16 + 0.5 × 10 = 21.
            float baseSpeed = IsAlive(fireBoost) ? fireBoost!.boostSpeed + 1f : 1f;
            float amount = gm.joystick is not null ? gm.joystick.Direction.Length() : 0f;
            speed = baseSpeed + amount * moveSpeed;
        }
        else if (gm.controllerType == ControllerType.LeftRight)
        {
            // Two or more touches give full moveSpeed, anything less gives 1; the fire boost plays
            // no part in this control mode.
            speed = Scene.Input.TouchCount >= 2 ? moveSpeed : 1f;
        }
        else
        {
            speed = 1f;
        }
        var p = transform.position + transform.forward * (speed * Scene.Time.deltaTime);
        // Holds the aircraft on the plane y = 0, whatever pitch its rotation has.
        p.Y = 0f;
        transform.position = p;
    }

    public void KeepSteering()
    {
        if (dashComponent is not null && dashComponent.IsDashing())
            return;
        var gm = GameManager.Instance;
        float turnSpeed = moveComponent?.turnSpeed ?? 0f;
        float tiltAngle = moveComponent?.tiltAngle ?? 0f;
        if (gm.controllerType == ControllerType.Joystick)
        {
            var d = gm.joystick is not null ? gm.joystick.Direction : Vector2.Zero;
            var forward = transform.forward;
            // A centred stick aims at the present forward direction, so the angle is 0 and the
            // aircraft just rolls level.
            Vector3 target = d.LengthSquared() < 1e-10f ? forward : ScreenToWorld(d);
            float a = VMath.SignedAngle(forward, target, Vector3.UnitY);
            // Bank grows with the angle still to turn and is full from 10 degrees on. With a
            // tiltAngle of 30, being 5 degrees off gives a roll of -15 and being 40 degrees off
            // gives -30.
            float roll = -Mathf.Clamp(a / 10f, -1f, 1f) * tiltAngle;
            headingRotation = VMath.Euler(0f, VMath.YawOf(target), roll);
            transform.rotation = VMath.RotateTowards(transform.rotation, headingRotation, turnSpeed * 60f * Scene.Time.deltaTime);
        }
        else if (gm.controllerType == ControllerType.LeftRight)
        {
            float v = gm.touchInputValue;
            float yaw = VMath.YawOf(transform.forward);
            // The yaw is taken from the forward direction and the roll is set outright, so bank
            // does not build up over frames.
            headingRotation = VMath.Euler(0f, yaw + v * turnSpeed, -v * tiltAngle);
            transform.rotation = headingRotation;
        }
    }

    /// <summary>A screen direction (x right, y up) as a flat world direction: (x, 0, y) turned by the screen yaw.</summary>
    public static Vector3 ScreenToWorld(Vector2 d) => Vector3.Transform(new Vector3(d.X, 0f, d.Y), VMath.Euler(0f, ScreenYaw, 0f));

    // ----- dash, damage, death and revive -----

    /// <summary>Dashes toward <paramref name="dir"/> and stays invincible for the dash's length (even when the dash is cooling down).</summary>
    public void Dash(Vector3 dir)
    {
        if (state != State.ALIVE)
            return;
        dashComponent?.Dash(dir);
        // Nothing blinks during a dash. Without a dash component the duration is 0, so
        // BecomeNormal is due at once.
        BecomeInvincibleInSeconds(dashComponent?.dashDuration ?? 0f, false);
    }

    public override void TakeDamage(float damage)
    {
        if (Context.Options.Invincible)
            return;
        // The base class handles the hit before the state is looked at, so this call is made in
        // every state; only an ALIVE aircraft goes on to blink or die.
        base.TakeDamage(damage);
        if (state != State.ALIVE)
            return;
        // Without a health component the else branch is taken, so a single hit is fatal.
        if (healthComponent is not null && healthComponent.Health() > DeathHealth)
            BecomeInvincibleInSeconds(HitInvincibleSeconds, true);
        else
            Die();
    }

    public override void Die()
    {
        if (state == State.DEAD || state == State.INVINCIBLE)
            return;
        var gm = GameManager.Instance;
        if (gm.curState != GameState.PLAYING)
            return;
        base.Die();
        state = State.DEAD;
        explosionComponent?.Explode();
        MiscUtil.SetChildrenVisibility(gameObject, false);
        var bar = healthComponent?.healthBar;
        if (bar is not null)
            bar.gameObject.SetActive(false);
        StopEngineSound();
        StopFiring();
        SetCollision(false);
        FlightFx.ShakeCamera(CameraShake.DefaultIntensity);
        FlightFx.HeavyImpactDirect();
        // Read now because the callback runs 1.3 seconds later (0.3 before the screenshot and 1
        // after it); the ending then matches the count at the moment of death.
        int revived = revivedCount;
        Tween.Sequence()
            .AppendInterval(0.3f)
            .AppendCallback(TakeGameOverScreenshot)
            .AppendInterval(1f)
            .AppendCallback(() =>
            {
                if (revived > 0) GameManager.Instance.GameOver2();
                else GameManager.Instance.GameOver1();
            });
    }

    private static void TakeGameOverScreenshot()
    {
        GameManager.Instance.GetComponent<TakeScreenshot>()?.TakeGameOverScreenshot();
    }

    public void Revive()
    {
        // Must come before BecomeNormal, which returns without doing anything while the state is
        // DEAD.
        state = State.ALIVE;
        revivedCount++;
        BecomeNormal();
        if (healthComponent is not null)
            healthComponent.SetHealth(healthComponent.MaxHealth());
        BecomeInvincibleInSeconds(HitInvincibleSeconds, true);
        PlayEngineSound();
        SetCollision(true);
        FlightFx.PlaySfx(SoundManager.Instance.reviveSound);
        var heal = UIManager.Instance.healParticleTemplate;
        if (heal is not null)
            Scene.Instantiate(heal, transform.position, Quaternion.Identity, transform);
    }

    public bool IsDead() => state == State.DEAD;

    /// <summary>Back to ALIVE at the world origin with a fresh tile grid; health is kept.</summary>
    public void Reset()
    {
        state = State.ALIVE;
        transform.position = Vector3.Zero;
        // The new grid is laid around the origin, which is why the aircraft is put there as well;
        // away from all tiles, CheckFlyZones would find none to centre on.
        Generate9FlyZones();
    }

    // ----- invincibility -----

    public void BecomeInvincibleInSeconds(float seconds, bool blinking = true)
    {
        if (state == State.DEAD)
            return;
        BecomeInvincible();
        // Scheduled by method name, so BecomeNormal and Blink have to remain callable without
        // arguments.
        Invoke(nameof(BecomeNormal), seconds);
        if (blinking)
            InvokeRepeating(nameof(Blink), 0f, BlinkInterval);
    }

    public void BecomeInvincible()
    {
        state = State.INVINCIBLE;
        SetCollision(false);
    }

    public void BecomeNormal()
    {
        // Keeps a BecomeNormal that is still pending from bringing a dead aircraft back.
        if (state == State.DEAD)
            return;
        state = State.ALIVE;
        CancelInvoke(nameof(Blink));
        // Blink only toggles, so the spell may end on a hidden frame; visibility is therefore
        // forced on.
        isVisible = true;
        MiscUtil.SetChildrenVisibility(gameObject, true);
        SetCollision(true);
    }

    public void Blink()
    {
        isVisible = !isVisible;
        MiscUtil.SetChildrenVisibility(gameObject, isVisible);
    }

    private void SetCollision(bool on)
    {
        if (bodyCollider is not null && bodyCollider.enabled != on)
            bodyCollider.enabled = on;
    }

    // ----- contacts -----

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        // Contacts are ignored while paused, after a game over and when dead. Invincibility is not
        // tested here.
        if (gm.isPaused || gm.curState == GameState.GAME_OVER_1 || gm.curState == GameState.GAME_OVER_2 || state == State.DEAD)
            return;
        var go = other.gameObject;
        switch (go.tag)
        {
            case Tags.Enemy:
            case Tags.Boss:
                var enemy = go.GetComponent<Character>();
                if (enemy is not null)
                    TakeDamage(enemy.kamikazeDamage);
                break;
            case Tags.PowerupBox:
                TakeDamage(PowerupBoxContactDamage);
                break;
            case Tags.Bullet:
            case Tags.Missile:
            case Tags.Laser:
                if (CombatContacts.HostileDamage(other, true, out float hurt))
                    TakeDamage(hurt);
                break;
            case Tags.Coin:
                var coin = go.GetComponent<Coin>();
                // Only the floating text is made here; this method does not change any coin total.
                if (coin is not null)
                    textSpawner?.SpawnText(coinTextTemplate, coin.coinValue);
                break;
        }
    }

    // ----- power-ups attached to the player -----

    public void AddShield(GameObject shield)
    {
        // Removal has to come first: it takes the last child with the tag, which after attaching
        // would be the new shield. The coin magnet follows the same order.
        RemoveShield();
        Attach(shield, false);
    }

    public void RemoveShield() => DestroyLastChildWithTag(Tags.Shield);

    public void AddCoinMagnet(GameObject coinMagnet)
    {
        RemoveCoinMagnet();
        Attach(coinMagnet, false);
        Scene.FindObjectOfType<GamePlayPanel>()?.ShowBubbleText(CoinMagnetBubble);
    }

    public const string CoinMagnetBubble = "$$$...";

    public void RemoveCoinMagnet() => DestroyLastChildWithTag(Tags.CoinMagnet);

    public void AddFireBoost(GameObject newFireBoost)
    {
        // Has to run before the field is assigned, since it destroys whatever fireBoost refers to.
        RemoveFireBoost();
        fireBoost = newFireBoost.GetComponent<FireBoost>();
        Attach(newFireBoost, true);
    }

    public void RemoveFireBoost()
    {
        if (IsAlive(fireBoost))
            Destroy(fireBoost!.gameObject);
        fireBoost = null;
    }

    public void RemoveAllPowerups()
    {
        RemoveShield();
        RemoveFireBoost();
        RemoveCoinMagnet();
    }

    private void Attach(GameObject obj, bool resetRotation)
    {
        // The world pose is kept while changing parent, then the position is centred. A shield or
        // magnet so keeps the world rotation it came with, while a fire boost is turned to match
        // the aircraft.
        obj.transform.SetParent(transform, true);
        obj.transform.localPosition = Vector3.Zero;
        if (resetRotation)
            obj.transform.localRotation = Quaternion.Identity;
    }

    private void DestroyLastChildWithTag(string tag)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var go = transform.GetChild(i).gameObject;
            // An object already marked for destruction can still be listed as a child; skipping it
            // lets the search go on to one that is really in use.
            if (go.CompareTag(tag) && !go.IsDestroyedOrPending)
            {
                Destroy(go);
                return;
            }
        }
    }

    // ----- the fly-zone grid -----

    /// <summary>Builds a new 3×3 grid of tiles around the origin under the map container (old tiles are the map's to clear).</summary>
    public void Generate9FlyZones()
    {
        // Only forgets the old tiles; it does not destroy them.
        flyZones.Clear();
        if (flyZoneTemplate is null)
            return;
        float s = FlyZone.TileSize(flyZoneTemplate);
        var map = GameManager.Instance.mapContainer;
        for (int i = 0; i < 3; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                // Rows run along x and columns along z, with row 1, column 1 at the origin. For a
                // tile size of 100, row 2, column 0 lies at (100, 0, -100).
                var tile = Scene.Instantiate(flyZoneTemplate, new Vector3(s * (i - 1), 0f, s * j), Quaternion.Identity, map);
                var zone = tile.GetComponent<FlyZone>();
                if (zone is not null)
                {
                    zone.row = i;
                    zone.col = j + 1;
                }
                flyZones.Add(tile);
            }
        }
    }

    /// <summary>Finds the tile under the player and re-centres the grid on it.</summary>
    public void CheckFlyZones()
    {
        var p = transform.position;
        for (int i = 0; i < flyZones.Count; i++)
        {
            var tile = flyZones[i];
            if (!IsAlive(tile))
                continue;
            var zone = tile.GetComponent<FlyZone>();
            if (zone is not null && zone.Contains(p))
            {
                // The search stops at the first match because this call renumbers and moves the
                // tiles being looped over. If no tile contains the player, the grid stays as it
                // is.
                UpdateFlyZonesWithNewMiddleZone(zone);
                return;
            }
        }
    }

    public void UpdateFlyZonesWithNewMiddleZone(FlyZone newMiddleZone)
    {
        if (flyZoneTemplate is null)
            return;
        // Copied before the loop because the middle tile is itself renumbered there; reading its
        // row and column live would shift the tiles after it wrongly.
        int r0 = newMiddleZone.row, c0 = newMiddleZone.col;
        float s = FlyZone.TileSize(flyZoneTemplate);
        var middle = newMiddleZone.transform.position;
        for (int i = 0; i < flyZones.Count; i++)
        {
            var tile = flyZones[i];
            if (!IsAlive(tile))
                continue;
            var t = tile.GetComponent<FlyZone>();
            if (t is null)
                continue;
            // The tile's place relative to the new middle, which becomes (1, 1). When the player
            // enters row 2, old row 2 becomes 1, row 1 becomes 0 and row 0 becomes -1, which is
            // outside the grid.
            int r = t.row - r0 + 1, c = t.col - c0 + 1;
            if (r < 0 || r > 2 || c < 0 || c > 2)
                t.NewEnvironment();
            // Wraps a tile that fell off one side round to the other, so -1 becomes 2 and 3
            // becomes 0. Rows and columns start within 0 to 2, so the shifted value lies between
            // -1 and 3 and one step of 3 is enough.
            if (r < 0) r += 3; else if (r > 2) r -= 3;
            if (c < 0) c += 3; else if (c > 2) c -= 3;
            tile.transform.position = middle + new Vector3(s * (r - 1), 0f, s * (c - 1));
            t.row = r;
            t.col = c;
        }
    }
}
