/*
 * Drives the pause page through its buttons, keys and gamepad in a running mission. The tests go
 * through StartMission and then OpenPause, which assert the state they leave behind, so a broken
 * setup fails there and not in a later check. Resuming is not immediate: the page hides its
 * buttons, counts 2, 1, 0, and the game stays paused until the zero. The toggle test also reads
 * the stored settings back from disk, and the last test leaves the mission through the confirm
 * popup.
 */
using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Tests.GameFlow;

public class PauseTests
{
    /// <summary>
    /// The flying time decides what is on the map: the default 3 seconds is enough for enemies to
    /// have appeared, which the freeze test needs, while tests that look just at the page pass 1
    /// second.
    /// </summary>
    private static GamePlayPanel StartMission(GameHarness h, float fly = 3f)
    {
        h.Game.StartGame();
        h.StepSeconds(fly);
        Assert.Equal(GameState.PLAYING, h.Game.curState);
        var hud = h.Scene.FindObjectOfType<GamePlayPanel>();
        Assert.NotNull(hud);
        return hud!;
    }

    /// <summary>
    /// Opens nothing itself: the caller must already have pressed the button or key. It waits for
    /// the page and checks that it is on top and the game is paused.
    /// </summary>
    private static PausePanelController OpenPause(GameHarness h)
    {
        h.StepSeconds(0.5f); // the page has grown in
        var pause = h.Scene.FindObjectOfType<PausePanelController>();
        Assert.NotNull(pause);
        Assert.True(h.Game.isPaused);
        Assert.Equal(PauseLayouts.PanelName, h.UI.GetTopMostPanelName());
        return pause!;
    }

    /// <summary>
    /// Takes a snapshot of positions with the player first. Callers rely on that order when they
    /// read entry 0 as the player.
    /// </summary>
    private static List<(Transform t, Vector3 p)> Movers(GameHarness h)
    {
        var list = new List<(Transform, Vector3)>();
        list.Add((h.Game.player!.transform, h.Game.player.transform.position));
        foreach (var enemy in h.Scene.FindObjectsOfType<Enemy>())
            list.Add((enemy.transform, enemy.transform.position));
        return list;
    }

    /// <summary>
    /// Throws when no button has the name, so the failure says which one is missing instead of
    /// surfacing as a null reference in the caller.
    /// </summary>
    private static Button ButtonNamed(Component panel, string name)
    {
        var list = new List<Button>();
        panel.gameObject.GetComponentsInChildren(list, true);
        foreach (var b in list)
            if (b.gameObject.name == name)
                return b;
        throw new Xunit.Sdk.XunitException("no button " + name);
    }

    [Fact]
    public void PauseButton_FreezesPlayerAndEnemies_ResumeCountsTwoOneZeroThenTheMissionGoesOn()
    {
        using var h = Harness.Game().Started();
        var sound = SoundManager.Instance;
        // A clip with a known name lets CountOf find the countdown's sound among the one-shots the
        // audio device recorded.
        sound.countSound = new AudioClip("count", new float[441], 44100);
        var hud = StartMission(h);
        // Without an enemy on the map the freeze check below would cover just the player.
        Assert.NotEmpty(h.Scene.FindObjectsOfType<Enemy>());

        hud.pauseButton!.Press();
        var pause = OpenPause(h);
        Assert.True(pause.uiContainer!.ActiveInHierarchy);
        Assert.False(pause.resumeCountText!.gameObject.ActiveSelf);

        var before = Movers(h);
        h.StepSeconds(2f);
        foreach (var (t, p) in before)
            Assert.Equal(p, t.position);

        ButtonNamed(pause, "ResumeButton").Press();
        Assert.False(pause.uiContainer.ActiveSelf);
        Assert.Equal("2", pause.resumeCountText.text);
        // The extra 0.05 seconds steps past the one-second tick, so the assertion does not depend
        // on which frame the number changes in.
        h.StepSeconds(1.05f);
        Assert.Equal("1", pause.resumeCountText.text);
        Assert.True(h.Game.isPaused); // still frozen during the countdown
        foreach (var (t, p) in before)
            Assert.Equal(p, t.position);
        h.StepSeconds(1f);
        Assert.Equal("0", pause.resumeCountText.text);
        Assert.False(h.Game.isPaused);
        // Three numbers are shown but the sound is heard twice by the time the zero appears.
        Assert.Equal(2, CountOf(h.Audio, "count"));

        // The page outlives the zero for a moment. Once it is gone, the greyscale must be off and
        // the player moving again.
        h.StepSeconds(0.5f);
        Assert.Null(h.Scene.FindObjectOfType<PausePanelController>());
        Assert.False(UIManager.GrayscaleOn);
        Assert.NotEqual(before[0].p, h.Game.player!.transform.position);

        hud.pauseButton.Press(); // pausing again works
        OpenPause(h);
    }

    [Fact]
    public void EscapeAndGamepadStart_PauseWhilePlaying_AndStartTheResumeCountdown()
    {
        using var h = Harness.Game().Started();
        Key? key = null;
        GamepadButton pad = GamepadButton.None;
        // The callback reads the two captured variables, so Tap controls the input by changing
        // them. The gamepad stays connected throughout, with no button held between taps.
        h.Input = i =>
        {
            i.SetKey(Key.Escape, key == Key.Escape);
            i.SetGamepad(true, Vector2.Zero, pad);
        };
        // Holds the input for one step and releases it for the next, so a following tap is a new
        // press and not a continued hold.
        void Tap(Key? k, GamepadButton b)
        {
            key = k;
            pad = b;
            h.Step();
            key = null;
            pad = GamepadButton.None;
            h.Step();
        }

        // Escape does nothing in the menu.
        Tap(Key.Escape, GamepadButton.None);
        Assert.False(h.Game.isPaused);
        Assert.Null(h.Scene.FindObjectOfType<PausePanelController>());

        StartMission(h);
        Tap(Key.Escape, GamepadButton.None);
        var pause = OpenPause(h);
        Assert.False(pause.IsCountingDown); // the opening press does not also resume

        Tap(null, GamepadButton.Start);
        Assert.True(pause.IsCountingDown);
        // The countdown reaches zero after about two seconds, and the half second further down
        // lets the page close before Start is pressed again.
        h.StepSeconds(2.1f);
        Assert.False(h.Game.isPaused);
        h.StepSeconds(0.5f);

        Tap(null, GamepadButton.Start);
        OpenPause(h);
    }

    [Fact]
    public void Toggles_WriteAndFlushTheirKeys_SwapIcons_AndTellThePlayerAboutSound()
    {
        // Declared before the harness, so it is disposed after it and the store's folder outlives
        // the game that writes to it.
        using var folder = new TempFolder();
        using var h = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();
        var hud = StartMission(h, 1f);
        hud.pauseButton!.Press();
        var pause = OpenPause(h);
        Assert.Same(pause.musicSprite, pause.musicIcon!.sprite);
        Assert.Same(pause.soundSprite, pause.soundIcon!.sprite);

        // Both listeners are in place before the music button is pressed, so the exact list
        // checked at the end also shows that the music toggle raises neither sound event.
        var heard = new List<string>();
        Action off = () => heard.Add("off"), on = () => heard.Add("on");
        EventManager.StartListening(EventNames.SoundFxOff, off);
        EventManager.StartListening(EventNames.SoundFxOn, on);
        try
        {
            var music = h.Audio.MusicPlays.Count;
            ButtonNamed(pause, "MusicButton").Press();
            // A new store on the same folder reads what is on disk, so this passes only if the
            // toggle has flushed. The default of -1 tells a missing key from a stored 0.
            Assert.Equal(0, new PreferenceStore(folder.Path).GetInt(Constants.PrefKeyMusic, -1));
            Assert.Same(pause.disableSprite, pause.musicIcon.sprite);
            ButtonNamed(pause, "MusicButton").Press();
            Assert.Equal(1, new PreferenceStore(folder.Path).GetInt(Constants.PrefKeyMusic, -1));
            Assert.Same(pause.musicSprite, pause.musicIcon.sprite);
            Assert.True(h.Audio.MusicPlays.Count > music); // a menu song plays during the pause

            ButtonNamed(pause, "SoundButton").Press();
            Assert.Equal(0, new PreferenceStore(folder.Path).GetInt(Constants.PrefKeySoundFx, -1));
            Assert.Same(pause.disableSprite, pause.soundIcon.sprite);
            ButtonNamed(pause, "SoundButton").Press();
            Assert.Equal(1, new PreferenceStore(folder.Path).GetInt(Constants.PrefKeySoundFx, -1));
            Assert.Same(pause.soundSprite, pause.soundIcon.sprite);
            Assert.Equal(new[] { "off", "on" }, heard);
        }
        finally
        {
            // Runs even when an assertion above throws, so the two handlers are not left
            // registered.
            EventManager.StopListening(EventNames.SoundFxOff, off);
            EventManager.StopListening(EventNames.SoundFxOn, on);
        }
    }

    [Fact]
    public void Home_AsksFirst_AndOnYesGoesBackToTheMenu()
    {
        using var h = Harness.Game().Started();
        var hud = StartMission(h, 1f);
        hud.pauseButton!.Press();
        var pause = OpenPause(h);
        ButtonNamed(pause, "HomeButton").Press();
        // The popup needs a few frames to appear. The game must still be paused beneath it, since
        // nothing has been confirmed yet.
        h.Step(3);
        var confirm = h.Scene.FindObjectOfType<ConfirmPopup>();
        Assert.NotNull(confirm);
        Assert.Equal("Quit game", confirm!.titleText!.text);
        Assert.Equal("Are you sure?", confirm.alertText!.text);
        Assert.True(h.Game.isPaused);

        confirm.OnButtonYes();
        h.StepSeconds(2f);
        Assert.Equal(GameState.READY, h.Game.curState);
        Assert.False(h.Game.isPaused);
        Assert.Null(h.Scene.FindObjectOfType<PausePanelController>());
    }

    private static int CountOf(NullAudioDevice audio, string clip)
    {
        int n = 0;
        foreach (var s in audio.OneShots)
            if (s.ClipName == clip)
                n++;
        return n;
    }
}
