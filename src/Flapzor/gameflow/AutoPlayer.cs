using Flapzor.Frontend;
using Flapzor.Progression;

namespace Flapzor.GameFlow;

/// <summary>
/// The passive player of <c>--autoplay</c>: it never steers (the auto-aim flies and fights), starts the
/// loaded mission whenever the game waits in READY, lets a revive offer run out, and replays from the
/// results screen after a few seconds. (A mission index in the options is loaded first by the game itself.)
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
                    stateSince = Time.time; // one try per delay if the start is refused
                    // Mission select is open after a cleared mission: choose the next mission there,
                    // which loads it (fresh counters and target) before it starts.
                    if (Scene.FindObjectOfType<SelectLevelPanelController>() is not null)
                    {
                        Log.Info($"Autoplay: choosing mission {gm.currentLevel}");
                        gm.LoadLevel(gm.currentLevel);
                        UIManager.Instance.CloseSelectLevel();
                    }
                    if (gm.isBossLevel) gm.StartGameWithBoss();
                    else gm.StartGame();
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
