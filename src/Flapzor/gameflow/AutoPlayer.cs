using Flapzor.Frontend;
using Flapzor.Progression;

namespace Flapzor.GameFlow;

/// <summary>
/// The passive player of <c>--autoplay</c>: it never steers (the auto-aim flies and fights). Whenever the
/// game waits in READY it goes the player's way: the home page's play button, then the mission to play in
/// mission select (which spends the energy), or, with a mission index in the options, that mission's
/// button. It lets a revive offer run out and replays from the results screen after a few seconds. Out of
/// energy, it waits on mission select for the stock to refill.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds in READY before the mission starts (lets the curtain open).</summary>
    public float startDelay = 1.5f;
    /// <summary>Seconds on the results screen before replaying.</summary>
    public float replayDelay = 4f;
    /// <summary>Seconds in GAME_OVER_1 after which the offer counts as run out even without its panel.</summary>
    public float offerTimeout = 15f;

    private GameState seenState = GameState.UNDEFINED;
    private float stateSince;

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm.curState != seenState)
        {
            seenState = gm.curState;
            stateSince = Time.time;
        }
        if (AdBreakPanelController.IsShowing(Scene))
        {
            stateSince = Time.time; // an ad break covers the game: the player waits for it to end
            return;
        }
        float inState = Time.time - stateSince;

        switch (gm.curState)
        {
            case GameState.READY:
                if (LoadingPanel.IsShowing(Scene))
                {
                    stateSince = Time.time; // the start-up splash still covers the game
                    break;
                }
                if (inState >= startDelay && !gm.isPaused)
                {
                    stateSince = Time.time; // one try per delay
                    ChooseMission(gm);
                }
                break;

            case GameState.GAME_OVER_1:
                if (inState >= offerTimeout)
                {
                    stateSince = Time.time;
                    Log.Info("Autoplay: the revive offer ran out");
                    gm.GameOver2();
                }
                break;

            case GameState.GAME_OVER_2:
                // After a death the results screen waits for the replay button; after a cleared mission
                // the flow itself moves on to READY.
                if (inState >= replayDelay && IsAlive(gm.player) && gm.player!.IsDead())
                {
                    stateSince = Time.time;
                    Replay();
                }
                break;
        }
    }

    private bool waitingForEnergy;

    /// <summary>On the menu: press play. On a settled mission select: tap the mission to play.</summary>
    private void ChooseMission(GameManager gm)
    {
        var select = Scene.FindObjectOfType<SelectLevelPanelController>();
        if (select is not null)
        {
            if (!select.IsSettled)
                return;
            if (select.IsShowingLootPanel() && select.lootPanel!.gameObject.GetComponent<LootPanel>() is { } open)
            {
                Log.Info($"Autoplay: replaying mission {open.missionIndex}");
                open.OnButtonPlay();
                return;
            }
            int wanted = gm.currentLevel;
            LevelGridButton? target = null;
            foreach (var b in select.Buttons)
            {
                if (b.levelIndex == wanted && b.GetLevelType() != LevelGridButton.LevelButtonType.kLevelLocked)
                    target = b;
            }
            var energy = gm.energyManager;
            if (energy is not null && !energy.HasEnoughEnergyForPlaying())
            {
                if (!waitingForEnergy)
                    Log.Info("Autoplay: not enough energy; waiting on mission select");
                waitingForEnergy = true;
                return;
            }
            waitingForEnergy = false;
            if (target is null)
            {
                // A mission asked for on the command line that the grid does not reach yet.
                Log.Info($"Autoplay: starting mission {wanted}");
                energy?.ConsumePlayEnergy();
                select.StartPlayingMission(wanted);
                return;
            }
            Log.Info($"Autoplay: choosing mission {target.levelIndex}");
            if (target.GetLevelType() == LevelGridButton.LevelButtonType.kLevelWaitToPlay)
            {
                target.OnButtonLevel();
                return;
            }
            // A completed mission replays through its loot panel's play button.
            select.ShowLootPanelAt((RectTransform)target.transform);
            return;
        }
        var home = UIManager.Instance.mainScreen?.GetPage<MainMenuPanel>();
        if (home is not null && UIManager.Instance.mainScreen!.isMainMenuShown && UIManager.Instance.panelNamesStack.Count == 0)
        {
            Log.Info("Autoplay: play");
            home.OnButtonPlay();
        }
    }

    private void Replay()
    {
        var results = Scene.FindObjectOfType<GameOver2PanelController>();
        var replay = results?.GetType().GetMethod("OnButtonReplay", Type.EmptyTypes);
        if (results is not null && replay is not null)
        {
            Log.Info("Autoplay: replay from the results screen");
            replay.Invoke(results, null);
            return;
        }
        Log.Info("Autoplay: replay");
        GameManager.Instance.NewGame();
    }
}
