/*
 * Calls the handlers of the options page directly and checks the label, the stored preference and
 * the effect on the audio or the window. To prove that a setting lasts, a test changes it in one
 * game, disposes of that game, and starts a second one on the same PreferenceStore. Game joins the
 * store, an optional window and the haptics into a started harness, and Page fetches the page from
 * it. FakeWindow remembers what the game asked for and can also change its fullscreen state
 * unasked, which is how the host is imitated.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;
using Flapzor.Services;

namespace Flapzor.Tests.Frontend;

public class OptionsPageTests
{
    /// <summary>A desktop window as the game sees it: every request is applied at once.</summary>
    private sealed class FakeWindow : IGameWindow
    {
        public bool HasWindow => true;
        public bool Fullscreen { get; private set; }
        public float MasterVolume { get; private set; } = 1f;
        /// <summary>
        /// Null until Resize is called.
        /// </summary>
        public (int, int)? Size;
        /// <summary>
        /// Addresses are only collected here, in the order of the calls, so a test opens no
        /// browser.
        /// </summary>
        public readonly List<string> Opened = new();
        public void SetFullscreen(bool on) => Fullscreen = on;
        /// <summary>The window changes state by itself, as F11 or the desktop does it.</summary>
        public void ToggleByTheHost() => Fullscreen = !Fullscreen;
        public void Resize(int width, int height) => Size = (width, height);
        public void SetMasterVolume(float volume) => MasterVolume = volume;
        public void OpenUrl(string url) => Opened.Add(url);
    }

    /// <summary>
    /// Without a window the platform keeps its default one, and the page then hides its fullscreen
    /// item. The haptics flag says whether there is a device to vibrate, which decides if the
    /// haptics item shows.
    /// </summary>
    private static GameHarness Game(PreferenceStore store, IGameWindow? window = null, bool haptics = true)
    {
        var platform = new GamePlatform();
        if (window is not null)
            platform.Window = window;
        return Harness.Game().Store(store).Platform(platform).Haptics(new NullHaptics(haptics)).Started();
    }

    private static OptionsPageController Page(GameHarness h) => h.UI.mainScreen!.GetPage<OptionsPageController>()!;

    [Fact]
    public void EachToggle_IsStoredFlushedAndApplied_AndTheNextStartShowsIt()
    {
        var store = new PreferenceStore();
        // The block ends the first game before the second starts, so the store is all that the two
        // have in common.
        using (var h = Game(store))
        {
            var page = Page(h);
            Assert.Equal("Control: Joystick", page.controlText!.text);
            Assert.Equal("Music: On", page.musicText!.text);
            Assert.Equal("Language: English", page.languageText!.text);
            Assert.True(page.hapticsItem!.ActiveSelf);
            Assert.False(page.fullscreenItem!.ActiveSelf); // no window to make fullscreen

            page.OnToggleOptionControl();
            Assert.Equal(ControllerType.LeftRight, h.Game.controllerType);
            Assert.Same(page.controllerLeftRightSprite, page.controllerIcon!.sprite);
            page.OnToggleOptionMusic();
            Assert.False(h.Audio.Music.IsPlaying);
            Assert.Same(page.disableSprite, page.musicIcon!.sprite);
            page.OnToggleOptionHaptics();

            // Turning the effects off plays no click for that press; turning them on plays one.
            int clicks = h.Audio.PlayedClipNames.Count;
            // The effects are switched off, on and off again, so they end as off. The click count
            // taken beforehand shows which of the presses was heard.
            page.OnToggleOptionSoundFx();
            Assert.Equal(clicks, h.Audio.PlayedClipNames.Count);
            Assert.Equal("Sound FX: Off", page.soundText!.text);
            page.OnToggleOptionSoundFx();
            Assert.Equal(clicks + 1, h.Audio.PlayedClipNames.Count);
            page.OnToggleOptionSoundFx();
            // Nothing has been disposed of yet, so the toggles have to flush their own changes.
            Assert.False(store.HasUnsavedChanges);
        }
        // With -1 as the default, a key that was never written cannot pass for a stored 0. The
        // control is 1, Left / Right; the three others are 0, off.
        Assert.Equal((1, 0, 0, 0), (store.GetInt(Constants.PrefKeyController, -1), store.GetInt(Constants.PrefKeyMusic, -1),
            store.GetInt(Constants.PrefKeySoundFx, -1), store.GetInt(Constants.PrefKeyHaptics, -1)));

        using var again = Game(store);
        var restored = Page(again);
        Assert.Equal(ControllerType.LeftRight, again.Game.controllerType);
        Assert.Equal("Control: Left / Right", restored.controlText!.text);
        Assert.Equal("Music: Off", restored.musicText!.text);
        Assert.Equal("Sound FX: Off", restored.soundText!.text);
        Assert.Equal("Haptics: Off", restored.hapticsText!.text);
    }

    [Fact]
    public void OnADesktop_FullscreenAndVolume_AreStoredAndHandedToTheWindowAtTheNextStart()
    {
        var store = new PreferenceStore();
        var window = new FakeWindow();
        using (var h = Game(store, window, haptics: false))
        {
            var page = Page(h);
            Assert.False(page.hapticsItem!.ActiveSelf); // no device to vibrate
            Assert.True(page.fullscreenItem!.ActiveSelf);
            Assert.Equal("Volume: 100%", page.volumeText!.text);
            // The volume stops at 100%, so the three presses give 1.0, 0.9 and 0.8; without that
            // stop they would end at 0.9.
            page.OnButtonVolumeUp(); // already at the top
            page.OnButtonVolumeDown();
            page.OnButtonVolumeDown();
            page.OnToggleOptionFullscreen();
            Assert.Equal(0.8f, window.MasterVolume, 3);
            Assert.True(window.Fullscreen);
            Assert.Equal("Fullscreen: On", page.fullscreenText!.text);
            Assert.Equal("Volume: 80%", page.volumeText.text);

            page.OnButtonPrivacyPolicy();
            Assert.Equal(new[] { "https://flapzor.example/privacy" }, window.Opened); // the build's setting
        }
        // A new window starts out of fullscreen and at full volume, so the values found on it must
        // have been handed over from the store at the start.
        var next = new FakeWindow();
        using var again = Game(store, next);
        Assert.True(next.Fullscreen);
        Assert.Equal(0.8f, next.MasterVolume, 3);
    }

    [Fact]
    public void F11OrTheDesktopTogglingFullscreen_IsStoredAtOnce_ThePageFollows_AndTheNextStartAgrees()
    {
        var store = new PreferenceStore();
        var window = new FakeWindow();
        using (var h = Game(store, window))
        {
            var page = Page(h);
            h.UI.mainScreen!.GotoMenuPage(MenuPage.OPTIONS);
            h.StepSeconds(0.6f);
            Assert.Equal("Fullscreen: Off", page.fullscreenText!.text);

            // The page's own handler is not called: one frame has to be enough for the game to
            // notice the change, store it and rewrite the label.
            window.ToggleByTheHost();
            h.Step();
            Assert.Equal(1, store.GetInt(Constants.PrefKeyFullscreen, -1));
            Assert.False(store.HasUnsavedChanges);
            Assert.Equal("Fullscreen: On", page.fullscreenText.text);

            // While a mission flies the page is hidden; leaving fullscreen is stored all the same.
            h.UI.mainScreen.ShowMainMenu(false);
            h.StepSeconds(0.7f);
            // Three changes within one frame go from on to off, on and off. Only the state found
            // at the next step counts, so 0 is stored.
            window.ToggleByTheHost();
            window.ToggleByTheHost();
            window.ToggleByTheHost();
            h.Step();
            Assert.Equal(0, store.GetInt(Constants.PrefKeyFullscreen, -1));
            // Back to on, so the value left for the next start differs from the one just checked.
            window.ToggleByTheHost();
            h.Step();
        }
        Assert.Equal(1, store.GetInt(Constants.PrefKeyFullscreen, -1));
        var next = new FakeWindow();
        using var again = Game(store, next);
        Assert.True(next.Fullscreen);
        Assert.Equal("Fullscreen: On", Page(again).fullscreenText!.text);
    }

    [Fact]
    public void ChoosingALanguage_StoresIt_RelabelsTheOpenPage_AndClosesThePanel()
    {
        var store = new PreferenceStore();
        using var h = Game(store);
        var page = Page(h);
        page.OnButtonLanguage();
        h.StepSeconds(0.3f);
        Assert.Equal("LanguagesPanel", h.UI.GetTopMostPanelName());
        var panel = h.Scene.FindObjectOfType<LanguagesPanel>()!;
        Assert.Equal(12, panel.languageButtons.Length);
        // The tick is a child of the chosen language's button, so its parent tells which one is
        // marked.
        Assert.Same(panel.languageButtons[0].transform, panel.currentMark!.Parent); // English is ticked
        // The store and the labels are checked without a step, so both have to change inside this
        // call; only the closing of the panel is given time.
        panel.OnButtonRussian();
        Assert.Equal("localized_text_ru.json", store.GetString(Constants.PrefKeyLanguage, ""));
        Assert.False(store.HasUnsavedChanges);
        // The expected labels are put together from the loaded table, so a reworded translation
        // does not break the test. The check against "Options" makes sure that this table is no
        // longer the English one.
        var loc = LocalizationManager.Instance;
        Assert.Equal(loc.GetLocalizedValue("ids_select_language") + ": Русский", page.languageText!.text);
        Assert.Equal(loc.GetLocalizedValue("ids_music") + ": " + loc.GetLocalizedValue("ids_on"), page.musicText!.text);
        Assert.Equal(loc.GetLocalizedValue("ids_options"), page.titleText!.text);
        Assert.NotEqual("Options", page.titleText.text);
        h.StepSeconds(0.3f);
        Assert.Null(h.Scene.FindObjectOfType<LanguagesPanel>());
    }

    [Fact]
    public void ALabelWhoseKeyIsMissing_ShowsNothing_NotTheLayoutsText()
    {
        using var h = Game(new PreferenceStore());
        var go = GameObject.Create<RectTransform>("Label", h.UI.uiCanvas!.transform);
        // Switched off while it is put together, so the component is first enabled with its key
        // and the layout's text in place. The known label is active throughout and gets its key
        // after the component was added; both orders have to work.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = "English text of the layout";
        var known = GameObject.Create<RectTransform>("Known", h.UI.uiCanvas.transform).AddComponent<Text>();
        known.text = "Layout";
        var l = go.AddComponent<LocalizedText>();
        l.key = "ids_no_such_key";
        known.gameObject.AddComponent<LocalizedText>().key = "ids_credits";
        go.SetActive(true);
        h.Step();
        // The layout's text is replaced even though the key has no entry, so a missing translation
        // shows as a blank and not as stray English.
        Assert.Equal("", text.text);
        Assert.Equal("Credits", known.text);
    }
}
