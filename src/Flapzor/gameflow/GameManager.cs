using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;
using Flapzor.Progression;
using Flapzor.Services;
using Flapzor.Social;

namespace Flapzor.GameFlow;

/// <summary>
/// The game-flow controller: owns the game state (and is its only writer), the player's aircraft,
/// the mission counters, the score and the coin balance, and walks the game from the main menu
/// through missions to the results and back. Reached from everywhere as <see cref="Instance"/>.
/// </summary>
public sealed partial class GameManager : Component, IApplicationPauseHandler
{
    public const string notificationChannelId = "game_channel0";
    public const float DefaultCameraSize = 16f;
    public const float BossCameraSize = 18f;

    // ----- scene references and tuning (set when the scene is built) -----
    /// <summary>The gameplay camera; its object carries a <see cref="FollowTarget"/> and a <see cref="CameraShake"/>.</summary>
    public Camera? mainCamera;
    public GameObject[] bossTemplates = Array.Empty<GameObject>();
    public GameObject[] playerTemplates = Array.Empty<GameObject>();
    public GameObject[] enemyTemplates = Array.Empty<GameObject>();
    public GameObject? boundary;
    public Transform? mapContainer;
    public float overFloatingThreshold = 100f;
    public float touchInputSensitivity = 6f;
    public float touchInputValue;
    public int controllerType;
    public int allTimeReplayCount;
    public int score;
    public int bestScore;
    public int numCoins = 100;
    public float boundaryRadius;
    public List<int> enemySpawningChances = new();
    public Player? player;
    public GameState curState = GameState.UNDEFINED;
    public GameState preState = GameState.UNDEFINED;
    public Dictionary<GameState, List<GameState>> gameStateMachine = new();
    public bool isPaused;
    public int numCoinsToWinPrize = 100;
    public int numCoinsRewardedForWatchAd = 10;
    public int currentGameNumCollectedCoins;
    public ThemeManager? themeManager;
    public FreeGiftMapManager? freeGiftMapManager;
    public int currentLevel;
    public int initialMaxEnemiesOnScreen = 10;
    public float maxEnemiesOnScreenRate = 1.02f;
    public int maxEnemiesOnScreen;
    /// <summary>The ceiling of <see cref="maxEnemiesOnScreen"/> however far the missions go.</summary>
    public int maxEnemiesOnScreenCap = 524;
    /// <summary>Most enemies one wave check brings in; a larger gap fills over the following checks.</summary>
    public int maxEnemiesSpawnedPerWave = 10;
    public int firstLevelKillsCount = 20;
    public float killsCountRate = 1.02f;
    public int currentLevelKillsCount;
    public int nextLevelKillsCount;
    public int totalKills;
    public int bestLevel;
    public int numLevelsPerBoss = 6;
    public bool isBossLevel;
    public GameObject? powerupBoxTemplate;
    public float powerupSpawningRate = 10f;
    public bool isFreezed;
    public bool isTick;
    public NotificationManager? notificationManager;
    public EnergyTicketManager? energyManager;
    public MyJoystick? joystick;

    // Companions on the same object.
    private SwipeController? swipeController;
    private DailyRewardManager? dailyRewardManager;

    private GameContext? context;
    private Action<Vector2>? swipeHandler;

    public static GameManager Instance => SceneInstance<GameManager>.FindOrCreate("GameManager");

    private GameContext Context => context ??= GameContext.For(this);

    private GamePrefs Prefs => Context.Prefs;

    protected override void Awake()
    {
        SceneInstance<GameManager>.Register(this);
        swipeController = GetComponent<SwipeController>();
        dailyRewardManager = GetComponent<DailyRewardManager>();
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.NewGame, NewGame);
        EventManager.StartListening(EventNames.RequestFreeGift, OnRequestFreeGift);
        EventManager.StartListening(EventNames.UnlockRandomCharacter, OnUnlockRandomCharacter);
        EventManager.StartListening(EventNames.UnlockNoDuplicateCharacter, OnUnlockNoDuplicateCharater);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(EventNames.NewGame, NewGame);
        EventManager.StopListening(EventNames.RequestFreeGift, OnRequestFreeGift);
        EventManager.StopListening(EventNames.UnlockRandomCharacter, OnUnlockRandomCharacter);
        EventManager.StopListening(EventNames.UnlockNoDuplicateCharacter, OnUnlockNoDuplicateCharater);
        if (swipeController is not null && swipeHandler is not null)
            swipeController.OnSwipeDetected -= swipeHandler;
    }

    /// <summary>The start of the whole game, the first time the manager runs.</summary>
    protected override void Start()
    {
        InitGame();
        NewGame();
        boundaryRadius = ReadBoundaryRadius();
        InitNotifications();
        if (swipeController is not null)
        {
            swipeHandler ??= OnSwipeDetected;
            swipeController.OnSwipeDetected += swipeHandler;
        }
    }

    // ----- start-up -----

    public void InitGame()
    {
        Context.TargetFrameRate = 60;

        var prefs = Context.Prefs;
        numCoins = prefs.GetIntInRange(Constants.PrefKeyNumCoins, PrefDefaults.NumCoins, 0, int.MaxValue);
        var ui = UIManager.Find(Scene);
        if (ui?.mainScreen?.numCoinsText is { } counter)
            counter.text = numCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);

        bestLevel = prefs.GetIntInRange(Constants.PrefKeyBestLevel, PrefDefaults.BestLevel, 0, MissionRange.MaxMissionIndex);
        allTimeReplayCount = prefs.GetIntInRange(Constants.PrefKeyAllTimePlayCount, PrefDefaults.AllTimePlayCount, 0, int.MaxValue);

        enemySpawningChances.Clear();
        for (int i = 0; i < enemyTemplates.Length; i++)
        {
            var chance = enemyTemplates[i]?.GetComponent<SpawningChance>();
            enemySpawningChances.Add(chance?.weightedChanceToSpawn ?? 0);
        }

        InitGameStateMachine();
        DeliverPaidDraw();

        controllerType = Prefs.GetInt(Constants.PrefKeyController, PrefDefaults.Controller);

        CheckAppServices();
        LogOnBackend();
        SyncStats();
    }

    /// <summary>A capture ball paid for in a game that stopped before it opened: its prize is drawn and stored now.</summary>
    private void DeliverPaidDraw()
    {
        var prefs = Context.Prefs;
        int draw = prefs.GetInt(PokeballPopup.PrefKeyPaidDraw, 0);
        if (draw == 0)
            return;
        int prize = DrawUnlockPrize(noDuplicate: draw == PokeballPopup.PaidDrawNoDuplicate);
        if (prize > 0)
            StoreUnlock(prize);
        prefs.SetInt(PokeballPopup.PrefKeyPaidDraw, 0);
        prefs.Save();
        Log.Info("A capture ball paid for before the game stopped is opened now: " + (GetRosterPlayer(prize)?.playerId ?? "no character to draw"));
    }

    private void CheckAppServices()
    {
        var appServices = Context.Platform.AppServices;
        Task<DependencyStatus> check;
        try
        {
            check = appServices.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Error("Could not resolve all app-service dependencies: " + e.Message);
            return;
        }
        // Not awaited: the continuation may run on another thread and only logs.
        check.ContinueWith(static (task, state) =>
        {
            var services = (IAppServices)state!;
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                _ = services.DefaultInstance;
                Log.Info("App services initialized: " + services.Description);
            }
            else
            {
                Log.Error("Could not resolve all app-service dependencies: " + status);
            }
        }, appServices, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void LogOnBackend()
    {
        var account = FacebookAndPlayFabManager.Instance;
        // The name's length is drawn now, not when the answer comes: a remote server answers when the network
        // lets it, and a draw then would move the rest of the run's random numbers, so a recorded run would not
        // play the same again.
        int nameLength = GameRandom.Range(4, 6);
        account.LogOnPlayfabWithCustomId(result =>
        {
            account.IsLoggedOnPlayFab = true;
            account.PlayFabUserId = result.PlayFabId;
            if (result.NewlyCreated)
                account.UpdatePlayFabDisplayUserName("Pilot_" + MiscUtil.RandomString(nameLength));
        }, _ => Log.Info("LogOnPlayfabWithCustomId: Error"));
    }

    public void InitGameStateMachine()
    {
        curState = GameState.UNDEFINED;
        preState = GameState.UNDEFINED;
        gameStateMachine = new Dictionary<GameState, List<GameState>>
        {
            [GameState.UNDEFINED] = new() { GameState.READY },
            [GameState.READY] = new() { GameState.PLAYING },
            [GameState.PLAYING] = new() { GameState.READY, GameState.GAME_OVER_1, GameState.GAME_OVER_2 },
            [GameState.GAME_OVER_1] = new() { GameState.GAME_OVER_2, GameState.PLAYING },
            [GameState.GAME_OVER_2] = new() { GameState.READY },
        };
    }

    // ----- the state machine -----

    /// <summary>The only sanctioned way to change state: allowed moves are logged and applied, refused ones logged.</summary>
    public bool ChangeState(GameState newState)
    {
        if (!gameStateMachine.TryGetValue(curState, out var allowed))
            return false;
        if (!allowed.Contains(newState))
        {
            Log.Info("Cannot change from " + GameStateNames.Of(curState) + " to " + GameStateNames.Of(newState));
            return false;
        }
        Log.Info("State changed from " + GameStateNames.Of(curState) + " to " + GameStateNames.Of(newState));
        preState = curState;
        curState = newState;
        Context.Stats.RecordState(newState);
        switch (newState)
        {
            case GameState.READY: EnableJoystick(true, false); break;
            case GameState.PLAYING:
            case GameState.GAME_OVER_2: EnableJoystick(true, true); break;
            default: EnableJoystick(false, true); break;
        }
        return true;
    }

    /// <summary>Sets READY without the table (the flow's forced returns to the menu state).</summary>
    private void ForceReady()
    {
        if (curState == GameState.READY)
            return;
        curState = GameState.READY;
        Context.Stats.RecordState(GameState.READY);
    }

    /// <summary>The joystick is live when enabled and the control is not left-right; its touch area's bottom rises 280 units when not full screen.</summary>
    public void EnableJoystick(bool enabled, bool fullscreen = true)
    {
        if (joystick is null)
            return;
        joystick.gameObject.SetActive(enabled && controllerType != ControllerType.LeftRight);
        joystick.SetTouchAreaBottom(fullscreen ? 0f : 280f);
    }

    // ----- the game flow -----

    private int? startingMission;
    private bool startingMissionUsed;

    private void ConsumeStartingMission()
    {
        if (startingMission is null) return;
        startingMission = null;
        startingMissionUsed = true;
    }

    /// <summary>Back to the main menu with a fresh game at mission <see cref="bestLevel"/>.</summary>
    public void NewGame()
    {
        if (!ChangeState(GameState.READY))
            ForceReady();
        SpawnPlayer();
        // A mission asked for on the command line stands in for the best mission until a mission starts.
        startingMission ??= Context.Options.MissionIndex is int m && MissionRange.Contains(m) && !startingMissionUsed ? m : null;
        int level = startingMission ?? bestLevel;
        currentLevel = level;
        LoadLevel(level);
        isPaused = false;
        SetCameraSmoothing(false);
        SetCameraSize(DefaultCameraSize);
        currentGameNumCollectedCoins = 0;
        score = 0;
        SyncStats();

        OpenCurtainOnMission().AppendCallback(() => dailyRewardManager?.LastReceivedDailyRewardDate());

        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.engineStartSound);

        var ui = UIManager.Instance;
        ui.HideAll();
        ui.CloseGamePlay();
        ui.mainScreen?.ShowMainMenu(true);

        RemoveAllPowerups();
    }

    /// <summary>
    /// The curtain opens on the loaded mission: the ribbon names it and moves out with the clouds,
    /// which are hidden once gone. Returns the sequence, for steps that follow the opening.
    /// </summary>
    public Sequence OpenCurtainOnMission()
    {
        var curtain = Curtain;
        return Scene.Tweens.Sequence()
            .AppendCallback(() =>
            {
                if (curtain is null)
                    return;
                var mission = LocalizationManager.Instance.GetLocalizedValue("ids_mission", "Mission");
                curtain.SetRibbonText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}",
                    mission, MiscUtil.MissionIndexToString(currentLevel, numLevelsPerBoss)));
                curtain.MoveRibbonOut(true);
                curtain.MoveCloudsOut(true);
            })
            .AppendInterval(curtain?.cloudMoveMaxDuration ?? 0f)
            .AppendCallback(() => curtain?.HideClouds());
    }

    /// <summary>The main screen's iris closes, a new game starts behind it, and the iris opens again
    /// (at once without an iris).</summary>
    public void NewGameBehindIris(Action? then = null)
    {
        var hole = UIManager.Instance.mainScreen?.holeInOut;
        if (hole is null || !IsAlive(hole))
        {
            NewGame();
            then?.Invoke();
            return;
        }
        hole.gameObject.SetActive(true);
        var closing = hole.HoleIn();
        if (closing is null)
        {
            NewGame();
            then?.Invoke();
            hole.gameObject.SetActive(false);
            return;
        }
        closing.OnComplete(() =>
        {
            NewGame();
            then?.Invoke();
            // The iris is shut: what the new game made goes to the old generation now, not in a later frame.
            SettleHeap();
            var opening = hole.HoleOut();
            if (opening is null)
                hole.gameObject.SetActive(false);
            else
                opening.OnComplete(() => hole.gameObject.SetActive(false));
        });
    }

    /// <summary>Starts the loaded ordinary mission; only in READY.</summary>
    public void StartGame()
    {
        if (curState != GameState.READY || bossStarting)
            return;
        ConsumeStartingMission();
        Scene.FindObjectOfType<TutorialPanelController>()?.Leave();
        SetCameraSmoothing(false);
        SetCameraSize(DefaultCameraSize);

        var curtain = Curtain;
        if (curtain is not null)
        {
            curtain.MoveCloudsOut(true);
            Scene.Tweens.Sequence().AppendInterval(curtain.cloudMoveMaxDuration).AppendCallback(curtain.HideClouds);
        }

        var sound = SoundManager.Instance;
        sound.StopBackgroundMusic();
        sound.PlaySfx(sound.engineStartSound);

        UIManager.Instance.ShowGamePlay();

        allTimeReplayCount++;
        Prefs.SetInt(Constants.PrefKeyAllTimePlayCount, allTimeReplayCount);
        Prefs.Save();

        Context.Platform.Analytics.CustomEvent("Playing Screen");
        Log.Info("Start Game");
        ChangeState(GameState.PLAYING);

        StartSpawnRoutines();
    }

    // True from a boss start until its alarm is over: the mission is still READY then, and a second
    // start would spawn the boss again.
    private bool bossStarting;

    /// <summary>Starts the loaded boss mission after the alarm; only in READY and once per alarm. Starts no spawn routine and counts no play.</summary>
    public void StartGameWithBoss()
    {
        if (curState != GameState.READY || bossStarting)
            return;
        bossStarting = true;
        ConsumeStartingMission();
        Scene.FindObjectOfType<TutorialPanelController>()?.Leave();
        SetCameraSmoothing(true);
        SetCameraSize(BossCameraSize);

        UIManager.Instance.ShowGamePlay();
        var hud = Scene.FindObjectOfType<GamePlayPanel>();

        var curtain = Curtain;
        curtain?.MoveCloudsOut(true);

        var sound = SoundManager.Instance;
        var alarm = sound.alamrBossSound;
        var seq = Scene.Tweens.Sequence()
            .OnKill(() => bossStarting = false)
            .AppendCallback(() => curtain?.HideClouds())
            .AppendInterval(curtain?.cloudMoveMaxDuration ?? 0f)
            .AppendCallback(() =>
            {
                if (IsAlive(hud))
                    hud!.ShowBossAlert();
                sound.StopBackgroundMusic();
            });
        for (int i = 0; i < 5; i++)
        {
            seq.AppendCallback(() => sound.PlaySfx(alarm));
            seq.AppendInterval(alarm?.Length ?? 0f);
        }
        seq.AppendCallback(() =>
        {
            if (IsAlive(hud))
            {
                hud!.ShowLevelProgress(false);
                hud.ShowBossAlert(false);
            }
            bossStarting = false;
            SpawnBoss();
            ChangeState(GameState.PLAYING);
            Context.Platform.Analytics.CustomEvent("Playing Screen");
            Log.Info("Start Game");
        });
    }

    /// <summary>The mission's kill target was reached: the ribbon, the curtain, then mission select at the next mission.</summary>
    private bool levelFinishing;

    public void FinishLevel()
    {
        // Several kills in one frame can each reach the target before the sequence below leaves
        // PLAYING: the mission finishes once.
        if (levelFinishing)
            return;
        levelFinishing = true;
        // A win of the frontier mission is kept from this moment on: quitting during the ribbon or
        // before mission select has shown the opened mission does not take it back. Mission select
        // moves bestLevel itself when it shows the advance.
        if (currentLevel == bestLevel && MissionRange.Contains(currentLevel + 1))
        {
            Prefs.SetInt(Constants.PrefKeyBestLevel, currentLevel + 1);
            Prefs.Save();
        }
        SetCameraSize(DefaultCameraSize);
        var curtain = Curtain;
        Scene.Tweens.Sequence()
            // However the sequence ends (run through or killed), a later mission can finish again.
            .OnKill(() => levelFinishing = false)
            .AppendCallback(() =>
            {
                ChangeState(GameState.GAME_OVER_2);
                RemoveAllPowerups();
                SetCameraSmoothing(false);
                var ui = UIManager.Instance;
                ui.HideAll();
                ui.CloseGamePlay();
                if (IsAlive(player))
                {
                    player!.StopFiring();
                    player.StopEngineSound();
                }
                DestroyAllEnemiesAndScore(false);
                SoundManager.Instance.StopBackgroundMusic();
            })
            .AppendCallback(() =>
            {
                curtain?.SetRibbonText(LocalizationManager.Instance.GetLocalizedValue("ids_mission_completed", ""));
                curtain?.MoveRibbonIn(true);
            })
            .AppendInterval((curtain?.ribbonMoveDuration ?? 0f) + 3f)
            .AppendCallback(() =>
            {
                curtain?.MoveRibbonOut(true);
                curtain?.MoveCloudsIn(true);
            })
            .AppendInterval(curtain?.cloudMoveMaxDuration ?? 0f)
            .AppendCallback(() =>
            {
                levelFinishing = false;
                currentLevel++;
                ClearMap();
                if (IsAlive(player))
                {
                    player!.Reset();
                    player.healthComponent?.ShowDamageSmoke(false);
                }
                UIManager.Instance.ShowSelectLevel();
                ChangeState(GameState.READY);
                SyncStats();
                if (currentLevel % (numLevelsPerBoss + 1) == 0)
                    RequestAndroidNativeReview();
            });
    }

    /// <summary>The first death of a game: GAME_OVER_1 and, a second later, the revive offer.</summary>
    public void GameOver1()
    {
        if (!ChangeState(GameState.GAME_OVER_1))
            return;
        RemoveAllPowerups();
        Invoke("ShowGameOver1", static () =>
        {
            var ui = UIManager.Instance;
            ui.HideAll();
            ui.ShowGameOver1();
        }, 1f);
    }

    /// <summary>The game is over: GAME_OVER_2 and, a second later, the results with the score posted.</summary>
    public void GameOver2()
    {
        if (!ChangeState(GameState.GAME_OVER_2))
            return;
        Invoke("ShowGameOver2", () =>
        {
            var ui = UIManager.Instance;
            ui.HideAll();
            ui.CloseGamePlay();
            ui.ShowGameOver2();
            FacebookAndPlayFabManager.Instance.UpdateStat(Constants.LeaderboardName,
                MiscUtil.CombineTwoIntegersIntoOne(score, currentLevel), null, new StatisticDetails(IsAlive(player) ? player!.playerName : null));
        }, 1f);
        StopSpawnRoutines();
    }

    /// <summary>
    /// Back to the state before the death (PLAYING) with the player revived. The revived mission runs:
    /// a pause taken while the plane was going down had its page closed when the revive offer opened.
    /// </summary>
    public void ReviveGame()
    {
        ChangeState(preState);
        isPaused = false;
        if (IsAlive(player))
            player!.Revive();
        SoundManager.Instance.StopBackgroundMusic();
    }

    public void PauseGame()
    {
        if (isPaused || curState != GameState.PLAYING)
            return;
        isPaused = true;
        UIManager.Instance.ShowPause();
        SoundManager.Instance.StopBackgroundMusic();
    }

    public void ResumeGame() => isPaused = false;

    /// <summary>
    /// The application went to the background or came back (the scene's signal). Either way the game
    /// pauses when no panel is open, or when the only thing open is the HUD of a running mission, so
    /// that leaving the window mid-mission brings the player back to the pause page.
    /// </summary>
    public void OnApplicationPause(bool pausing)
    {
        var stack = UIManager.Instance.panelNamesStack;
        if (stack.Count == 0 || (stack.Count == 1 && Scene.FindObjectOfType<GamePlayPanel>()?.gameObject.name == stack[0]))
            PauseGame();
    }

    /// <summary>A swipe dashes the player, in READY and PLAYING only.</summary>
    public void OnSwipeDetected(Vector2 swipeDirection)
    {
        if (curState != GameState.READY && curState != GameState.PLAYING)
            return;
        if (!IsAlive(player))
            return;
        var dir = Vector3.Transform(new Vector3(swipeDirection.X, 0f, swipeDirection.Y), VMath.Euler(0f, 30f, 0f));
        player!.Dash(dir);
    }

    // ----- the frame -----

    protected override void Update()
    {
        if (UIManager.Find(Scene) is null)
            Log.Info("UIManager null");

        float target;
        if (controllerType == ControllerType.LeftRight)
        {
            var input = Scene.Input;
            if (input.TouchCount != 1)
                target = 0f;
            else if (SteeringInput.PressedOnUi(Scene, input.GetTouch(0).FingerId))
                target = 0f; // a finger on a button presses the button, it does not steer
            else
                target = input.GetTouch(0).Position.X < input.ScreenWidth / 2 ? -1f : 1f;
        }
        else
        {
            target = joystick is not null ? MathF.Abs(joystick.Direction.Length()) : 0f;
        }
        touchInputValue = Mathf.Lerp(touchInputValue, target, MathF.Min(1f, Scene.Time.deltaTime * touchInputSensitivity));

        if (!IsAlive(player))
            return;

        var p = player!.transform.position;
        if (p.LengthSquared() > overFloatingThreshold)
            Recenter(p);
    }

    private void Recenter(Vector3 p)
    {
        Log.Info("Re-Centered");
        if (mapContainer is not null)
        {
            for (int i = 0; i < mapContainer.ChildCount; i++)
            {
                var child = mapContainer.GetChild(i);
                child.position -= p;
                if (child.gameObject.GetComponent<Enemy>() is not null)
                    child.gameObject.GetComponent<AutoPilot>()?.AdjustCheckPointsAfterRecenter(p);
            }
        }
        var follow = mainCamera?.GetComponent<FollowTarget>();
        if (follow is not null && follow.IsFollowingTarget())
            mainCamera!.transform.position -= p;
    }

    // ----- the player -----

    /// <summary>A fresh aircraft of the selected character at the origin, heading at random, followed by the camera and the boundary.</summary>
    public void SpawnPlayer()
    {
        if (IsAlive(player))
        {
            // Its guns hand back what they borrowed from the pools (their flashes) before it goes.
            player!.StopFiring();
            Destroy(player.gameObject);
        }
        player = null;
        var template = GetSelectedPlayerTemplate();
        if (template is null)
        {
            Log.Warning("GameManager: no player template in the scene; the game runs without an aircraft");
            return;
        }
        var copy = Scene.Instantiate(template, Vector3.Zero, VMath.Euler(0f, GameRandom.Range(0f, 360f), 0f));
        player = copy.GetComponent<Player>();
        if (mapContainer is not null)
            copy.transform.SetParent(mapContainer, true);
        mainCamera?.GetComponent<FollowTarget>()?.Follow(copy.transform, false);
        boundary?.GetComponent<FollowTarget>()?.Follow(copy.transform, false);
    }

    // ----- helpers -----

    private CloudsCurtain? Curtain => UIManager.Instance.cloudsCurtain;

    private void SetCameraSmoothing(bool on) => mainCamera?.GetComponent<FollowTarget>()?.SetSmoothingOn(on);

    private void SetCameraSize(float size)
    {
        if (mainCamera is not null)
            mainCamera.orthographicSize = size;
    }

    private float ReadBoundaryRadius() => boundary?.GetComponent<SphereCollider>()?.radius ?? 0f;

    /// <summary>Copies the numbers the host's summary reports.</summary>
    private void SyncStats()
    {
        var stats = Context.Stats;
        stats.currentLevel = currentLevel;
        stats.bestLevel = bestLevel;
        stats.score = score;
        stats.coins = numCoins;
    }

    // ----- notifications and review -----

    public void InitNotifications()
    {
        notificationManager?.Initialize(new NotificationChannel(notificationChannelId, "Default Game Channel", "Generic notifications"));
        Prefs.SetInt(Constants.PrefKeyNotifications, 1);
        Prefs.SetInt(Constants.PrefKeyIsNotificationPermissionAsked, 1);
        Prefs.Save();
    }


}
