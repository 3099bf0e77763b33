/*
 * Checks which language file the localization singleton loads, what a lookup returns when the file
 * or the key is missing or damaged, and how labels follow a change of language. Each test that
 * needs the manager starts a game first and only then reads LocalizationManager.Instance. Tests
 * with their own language files point rawDataFolder at a temporary folder and call SetLanguage,
 * which loads from there and replaces the table filled at the start. Using declarations dispose of
 * the game, the folder and the log capture when a test ends.
 */
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Tests.Content;

namespace Flapzor.Tests.Frontend;

/// <summary>Localization on the game scene: loading, fallbacks, damaged and missing files, labels following the language.</summary>
public class LocalizationTests
{
    [Fact]
    public void AFreshInstall_StartsInEnglish_AndAMissingKeyGivesTheFallback()
    {
        // Opened before the game is built, because the message checked at the end is logged while
        // the game starts.
        using var capture = Log.Capture();
        using var h = Harness.Game().Started(1);
        var loc = LocalizationManager.Instance;
        Assert.True(loc.GetIsReady());
        Assert.Equal("localized_text_en.json", loc.currentFileName);
        Assert.Equal("Mission", loc.GetLocalizedValue("ids_mission", "fallback"));
        Assert.Equal("fallback", loc.GetLocalizedValue("ids_no_such_key", "fallback"));
        // Without a fallback argument a missing key gives an empty string, not the key itself.
        Assert.Equal("", loc.GetLocalizedValue("ids_no_such_key"));
        // The number of entries is left open, so adding texts to the language file does not break
        // the test.
        Assert.Contains(LogAssert.Messages(capture.Entries), l => l.StartsWith("Data loaded, dictionary contains: ") && l.EndsWith(" entries"));
    }

    [Fact]
    public void AMissingFile_LogsCannotFindFile_LeavesTheTableEmpty_AndEveryTextFallsBack()
    {
        using var folder = new TempFolder();
        using var h = Harness.Game().Started(1);
        var loc = LocalizationManager.Instance;
        // Redirected only after the start, so the first load finds its file; the new folder is
        // empty, so the next one cannot.
        loc.rawDataFolder = folder.Path;
        using var capture = Log.Capture();
        loc.SetLanguage("localized_text_fr.json");
        Assert.Contains("Cannot find file!", LogAssert.Messages(capture.Entries));
        Assert.Equal(LogLevel.Error, capture.Entries.First(e => e.Message == "Cannot find file!").Level);
        // The English entries loaded at the start are dropped, not kept as a second choice. The
        // manager still reports itself ready: ready means that a load has ended, not that it
        // succeeded.
        Assert.Empty(loc.localizedText);
        Assert.True(loc.GetIsReady());
        Assert.Equal("Mission", loc.GetLocalizedValue("ids_mission", "Mission"));
    }

    /// <summary>
    /// Three depths of damage: text that is no JSON at all, JSON whose root is an array, and an
    /// object whose items member is a number instead of a list.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"items\": 5}")]
    public void ADamagedFile_IsLoggedAndFallsBack(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "localized_text_xx.json"), content);
        using var h = Harness.Game().Started(1);
        var loc = LocalizationManager.Instance;
        loc.rawDataFolder = folder.Path;
        using var capture = Log.Capture();
        loc.SetLanguage("localized_text_xx.json");
        Assert.Empty(loc.localizedText);
        // Only the level is checked, so each kind of damage may word its message differently.
        Assert.True(capture.Count(LogLevel.Error) > 0);
        Assert.Equal("fb", loc.GetLocalizedValue("ids_mission", "fb"));
    }

    [Fact]
    public void AnEmptyValue_IsReturnedAsItStands_AndOtherMembersAreIgnored()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "localized_text_xx.json"),
            "{\"version\": 3, \"items\": [{\"key\": \"ids_empty\", \"value\": \"\", \"note\": \"x\"}, {\"key\": \"ids_a\", \"value\": \"A {0}\"}]}");
        using var h = Harness.Game().Started(1);
        var loc = LocalizationManager.Instance;
        loc.rawDataFolder = folder.Path;
        loc.SetLanguage("localized_text_xx.json");
        // A key with an empty value counts as present, so the fallback is not used; only an absent
        // key brings it in.
        Assert.Equal("", loc.GetLocalizedValue("ids_empty", "fallback"));
        Assert.Equal("A {0}", loc.GetLocalizedValue("ids_a", "fallback"));
    }

    [Fact]
    public void SwitchingLanguage_RefreshesEnabledLabels_AndDisabledOnesWhenTheyAreEnabledAgain()
    {
        using var h = Harness.Game().Started(1);
        var canvas = h.UI.uiCanvas!.transform;
        // Every label starts as "?", so any other text must have been written by its
        // LocalizedText.
        Text Label(string name)
        {
            var rt = UiKit.Node(name, canvas, UiKit.Center, Vector2.Zero, new Vector2(200, 50));
            var text = UiKit.Label(rt, "?", 20f, Color.white);
            rt.gameObject.AddComponent<LocalizedText>().key = "ids_play";
            return text;
        }
        var shown = Label("Shown");
        var hidden = Label("Hidden");
        var missing = UiKit.Label(UiKit.Node("Missing", canvas), "?", 20f, Color.white);
        missing.gameObject.AddComponent<LocalizedText>().key = "ids_not_in_any_file";
        h.Step();
        Assert.Equal("Play", shown.text);
        Assert.Equal("", missing.text);

        // Switched off before the language changes, so it has to keep "Play" through both the
        // German and the French choice.
        hidden.gameObject.SetActive(false);
        var languages = h.UI.ShowPanel(h.UI.languagesPanel)!.GetComponent<LanguagesPanel>()!;
        h.StepSeconds(0.3f);
        languages.OnButtonGerman();
        Assert.Equal("Spielen", shown.text);
        Assert.Equal("localized_text_de.json", h.Store.GetString(Constants.PrefKeyLanguage, ""));
        // No frame runs between the two choices: the labels and the stored preference change
        // inside the call, and the panel still takes a second choice although the first has been
        // made.
        languages.OnButtonFrench();
        Assert.Equal("Jouer", shown.text);
        Assert.Equal("Play", hidden.text); // not refreshed while disabled
        hidden.gameObject.SetActive(true);
        // Compared without a step in between, so enabling the label has to refresh it at once.
        Assert.Equal(shown.text, hidden.text);
        h.StepSeconds(0.3f);
        Assert.Empty(h.UI.panelNamesStack); // choosing closes the panel
        Assert.Equal("localized_text_fr.json", h.Store.GetString(Constants.PrefKeyLanguage, ""));
    }

    /// <summary>
    /// A null option means that no language was named on the command line, so the stored Japanese
    /// is used; in the second row "ru" wins over it.
    /// </summary>
    [Theory]
    [InlineData("localized_text_ja.json", null, "ja")]
    [InlineData("localized_text_ja.json", "ru", "ru")]
    public void TheStartLanguage_IsTheStoredChoice_UnlessTheCommandLineNamesOne(string stored, string? option, string expected)
    {
        var store = new PreferenceStore();
        store.SetString(Constants.PrefKeyLanguage, stored);
        using var h = Harness.Game().Store(store).Language(option).Started(1);
        var loc = LocalizationManager.Instance;
        Assert.Equal(LocalizationManager.FileNameOf(expected), loc.currentFileName);
        // The English texts are read straight from their file, so the comparison shows that
        // another table is in use and not just another file name.
        var english = new Dictionary<string, string>();
        foreach (var item in LanguageFilesTests.ReadItems("en")) english[item.Key] = item.Value;
        Assert.NotEqual(english["ids_mission_completed"], loc.GetLocalizedValue("ids_mission_completed", ""));
        Assert.Equal(stored, store.GetString(Constants.PrefKeyLanguage, "")); // a command-line language is not stored
    }

    [Fact]
    public void LanguageNames_ComeFromTheTable_AndAnUnknownFileHasNone()
    {
        Assert.Equal("Français", LocalizationManager.LanguageNameOf("localized_text_fr.json"));
        Assert.Equal("Việt Nam", LocalizationManager.LanguageNameOf("localized_text_vi.json"));
        Assert.Equal("", LocalizationManager.LanguageNameOf("localized_text_xx.json"));
        Assert.Equal("", LocalizationManager.LanguageNameOf(null));
        // Adding or removing a language means changing this count, and the button count expected
        // in the options page tests.
        Assert.Equal(12, LocalizationManager.Languages.Count);
    }
}
