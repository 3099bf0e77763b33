/*
 * Runs the application frame by frame from launch to the menu and follows it by scene name, number
 * of scene switches, logo position and panel alpha. The harness is built without being started, so
 * a test sees the loading scene first and has to step until the game scene has taken over. Time
 * passes only through the steps, and the checks sit shortly before or after the moment an
 * animation ends. The intro logo plays only in runs that ask for it; the others go straight
 * through loading to the splash. The last test uses a bare runner to see what happens when nobody
 * carries out the switch.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Tests.Foundation;

/// <summary>The application's start: the loading scene loads the game scene, whose splash runs its logo sequence and a new game.</summary>
public class StartupRouteTests
{
    /// <summary>
    /// Ends in Build, not Started, so no frame has run yet and the current scene is still the
    /// loading scene.
    /// </summary>
    private static GameHarness App() => Harness.Game().Seed(5).FromLoadingScene().Build();

    [Fact]
    public void TheLoadingScene_ShowsForAFrameOrTwo_ThenTheGameSceneTakesOverWithoutAnyInput()
    {
        using var run = App();
        Assert.Equal(LoadingScene.SceneName, run.Scene.Name);
        Assert.Equal(0, run.Scene.BuildIndex);
        run.Step();
        Assert.Equal(LoadingScene.SceneName, run.Scene.Name);
        // Three frames in all are enough for the load and the single switch.
        run.Step(2);
        Assert.Equal(1, run.Switches);
        Assert.Equal(GameScene.SceneName, run.Scene.Name);
        Assert.Equal(1, run.Scene.BuildIndex);
        // The same context object moves on to the new scene, so preferences and options carry
        // over.
        Assert.Same(run.Context, run.Scene.GetService<GameContext>());
        // The game manager needs one frame of the new scene to reach READY.
        run.Step();
        Assert.Equal(GameState.READY, GameManager.Instance.curState);
    }

    [Fact]
    public void TheIntroLogo_SweepsInHoldsAndSweepsOut_WithItsWhoosh_ThenTheGameSceneLoads()
    {
        using var run = Harness.Game().Seed(5).Intro().FromLoadingScene().Build();
        run.Step();
        var intro = run.Scene.FindObjectOfType<HouseAdPanelController>()!;
        var logo = intro.logo!;
        var voice = (NullAudioSource)intro.audioSource!;
        Assert.InRange(logo.localPosition.X, 400f, 600f); // from the right, quickly (out-expo)
        Assert.Equal(-600f, logo.localPosition.Z);
        Assert.Equal("buttonMoveSound", voice.Clip!.Name);

        // The sweep in takes 1 s, the hold 2 s, the sweep out 1 s and the last wait 1 s, so the
        // scene changes at about 5 s. The checks fall near 1.1, 2.9, 4.1, 4.85 and 5.15 s.
        run.StepSeconds(1.1f);
        Assert.Equal(0f, logo.localPosition.X, 1);
        run.StepSeconds(1.8f);
        Assert.Equal(0f, logo.localPosition.X, 1); // two seconds on show
        run.StepSeconds(1.2f);
        Assert.Equal(-600f, logo.localPosition.X, 0);
        Assert.Equal(LoadingScene.SceneName, run.Scene.Name);
        run.StepSeconds(0.75f);
        Assert.Equal(LoadingScene.SceneName, run.Scene.Name); // a second's wait after it left
        run.StepSeconds(0.3f);
        Assert.Equal(GameScene.SceneName, run.Scene.Name);
        Assert.Equal(1, run.Switches);
    }

    [Fact]
    public void ATapOrAKey_SkipsTheIntro_AndAScriptedRunHasNone()
    {
        using (var tapped = Harness.Game().Seed(5).Intro().FromLoadingScene().Build())
        {
            // Half a second in, the intro would have more than four seconds to go, so reaching the
            // game scene three frames later can only come from the key.
            tapped.StepSeconds(0.5f);
            tapped.Input = i => i.SetKey(Key.Space, true);
            tapped.Step(3);
            Assert.Equal(GameScene.SceneName, tapped.Scene.Name);
            Assert.Equal(1, tapped.Switches);
        }
        using var scripted = App();
        scripted.Step();
        Assert.Null(scripted.Scene.FindObjectOfType<HouseAdPanelController>());
    }

    [Fact]
    public void TheSplash_FliesTheLogoInAndOut_StartsANewGame_FadesAndCloses()
    {
        using var run = App();
        // Steps by scene name rather than by a fixed count, so that the times below are measured
        // from the game scene's start.
        while (run.Scene.Name != GameScene.SceneName)
            run.Step();
        run.Step(); // the game scene's first frame
        var splash = run.Scene.FindObjectOfType<LoadingPanel>()!;
        Assert.Equal("LoadingPanel", splash.gameObject.name);
        var logo = splash.logo!;
        Assert.InRange(logo.localPosition.X, 640f, 660f); // from the right, backing off a little first (in-back)
        Assert.Equal(LoadingPanel.LogoStart.Z, logo.localPosition.Z);

        // The logo takes 1 s in, 3 s on show and 1 s out. The logo checks fall near 1.1, 3.9 and
        // 5.1 s, the fade is more than half done near 6.1 s, and the panel goes between 7.6 and
        // 8.4 s.
        run.StepSeconds(1.1f);
        Assert.Equal(0f, logo.localPosition.X, 2); // in, after 1 s
        run.StepSeconds(2.8f);
        Assert.Equal(0f, logo.localPosition.X, 2); // 3 s on show
        run.StepSeconds(1.2f);
        Assert.Equal(-1000f, logo.localPosition.X, 1); // out
        var curtain = UIManager.Instance.cloudsCurtain!;
        Assert.False(curtain.isShown); // the first new game's opening is long over
        run.StepSeconds(1f);
        Assert.True(curtain.isShown); // the new game behind the splash opens the curtain again
        Assert.Equal(GameState.READY, GameManager.Instance.curState);
        Assert.True(splash.canvasGroup!.alpha < 0.5f);
        run.StepSeconds(1.5f);
        Assert.False(splash.gameObject.IsDestroyedOrPending); // a second's wait after the fade
        run.StepSeconds(0.8f);
        Assert.True(splash.gameObject.IsDestroyed);
        // The splash must not leave its name on the stack, or it would still count as the topmost
        // panel.
        Assert.Empty(UIManager.Instance.panelNamesStack);
    }

    /// <summary>Once the splash fades off the home screen (6 s in), a tap on its play button works.</summary>
    [Fact]
    public void ATapOnThePlayButtonThatTheFadingSplashReveals_OpensMissionSelect()
    {
        using var run = App();
        // Fixes the screen size before the button's point is worked out, so that the tap lands on
        // it.
        run.Scene.Input.SetScreen(540, 960, InputState.DefaultDpi);
        while (run.Scene.Name != GameScene.SceneName)
            run.Step();
        // At 6.3 s the splash still exists and lies over the menu, but has faded below half, so
        // the tap has to get past it.
        run.StepSeconds(6.3f);
        var splash = run.Scene.FindObjectOfType<LoadingPanel>()!;
        Assert.False(splash.gameObject.IsDestroyedOrPending);
        Assert.True(splash.canvasGroup!.alpha < 0.5f);

        var play = UiPoints.On(run.Scene, "PlayButton");
        bool held = true;
        // The lambda captures the variable, not its value, so setting held to false below releases
        // the button on the next frame. One frame down and then up makes a tap.
        run.Input = i => i.SetMouse(play, held);
        run.Step();
        held = false;
        run.StepSeconds(0.5f);
        Assert.Equal("SelectLevelPanel", UIManager.Instance.GetTopMostPanelName());
    }

    /// <summary>The first settled frame (what a screenshot run takes) comes after the splash has gone and the menu's panels are at rest.</summary>
    [Fact]
    public void TheGameSettles_OnlyOnceTheSplashIsGone()
    {
        using var run = App();
        while (run.Scene.Name != GameScene.SceneName)
            run.Step();
        // Three seconds in, the splash logo is still on show, so the scene must not count as
        // settled.
        run.StepSeconds(3f);
        Assert.False(GameScene.IsSettled(run.Scene));
        // The limit is 15 seconds' worth of frames, well past the roughly 8 s the splash lasts.
        Assert.True(run.StepUntil(() => GameScene.IsSettled(run.Scene), 60 * 15));
        Assert.False(LoadingPanel.IsShowing(run.Scene));
        Assert.True(run.Scene.Time.time > 8f);
    }

    [Fact]
    public void TheSplash_StaysOnTopOfPanelsOpenedBehindIt()
    {
        using var run = App();
        // Up to three frames reach the game scene and one more lets the splash appear.
        run.Step(4);
        var splash = run.Scene.FindObjectOfType<LoadingPanel>()!;
        UIManager.Instance.ShowCredits();
        run.Step();
        var canvas = UIManager.Instance.uiCanvas!.transform;
        // The last child of the canvas is drawn over its siblings, so the splash has to be moved
        // back there after another panel opens.
        Assert.Same(splash.transform, canvas.GetChild(canvas.ChildCount - 1));
    }

    [Fact]
    public void WithoutAnythingToRunSceneChanges_TheLoadedSceneIsLoggedAndTheLoadingSceneStays()
    {
        var ctx = new GameContext(new PreferenceStore(), new SettableClock(), options: new GameOptions { Seed = 5 });
        var scene = LoadingScene.Build(ctx, _ => { });
        // Without the switcher the load still completes, but nothing acts on it, which leaves a
        // log entry and the old scene in place.
        scene.RemoveService<SceneSwitcher>();
        using var capture = Log.Capture();
        var runner = new HeadlessRunner(scene);
        runner.StepFrames(3);
        Assert.Contains(LogAssert.Messages(capture.Entries), l => l.StartsWith("Scene 1 is loaded but nothing runs scene changes"));
        Assert.Same(scene, Scene.Current);
        scene.Unload();

        // No scene has index 7: the load reports itself done at once with a null scene, so callers
        // have to check the scene and not just isDone.
        var load = SceneLoading.LoadSceneAsync(7, scene);
        Assert.True(load.isDone);
        Assert.Null(load.scene);
    }
}
