using System.Text.RegularExpressions;
using Flapzor.Content;
using Flapzor.Frontend;
using Flapzor.Progression;

namespace Flapzor.Tests.Frontend;

/// <summary>
/// Every screen, panel and popup a player can open, in a language without Latin letters: a label that
/// still reads English there is a text the language files do not carry.
/// </summary>
public class ScreenLanguageTests
{
    private static readonly Regex Word = new("[A-Za-z]{2,}", RegexOptions.Compiled);

    // Names and marks that read the same in every language.
    private static readonly string[] SameEverywhere = { "FLAPZOR", "SKY ACE", "Flapzor", "Facebook", "OK", "Lv", "Version" };

    /// <summary>The screens the debug opener shows, and the ones it leaves out: mission select with a loot
    /// panel open and the leaderboard.</summary>
    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        foreach (string code in new[] { "ja", "ru" })
        {
            foreach (string screen in ScreenOpener.Names)
                if (screen != "intro")
                    data.Add(code, screen);
            data.Add(code, "select-loot");
            data.Add(code, "leaderboard");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_label_reads_english(string code, string screen)
    {
        bool opener = ScreenOpener.Names.Contains(screen);
        using var h = (opener ? Harness.Game().Language(code).Open(screen) : Harness.Game().Language(code)).Invincible().Started();
        if (!opener)
        {
            h.StepSeconds(3f);
            OpenOther(h, screen);
        }
        h.StepSeconds(screen is "hud" or "pause" or "revive" or "results" or "confirm" ? 9f : 5f);

        var allowed = new List<string>(SameEverywhere);
        foreach (var (_, name) in LocalizationManager.Languages)
            allowed.Add(name);
        // Aircraft names read the same everywhere; the random entry (0) is a word and is translated.
        for (int i = 1; h.Game.GetRosterPlayer(i) is { } p; i++)
            allowed.Add(p.playerName);
        foreach (var (heading, lines) in CreditsPanelLayout.Credits)
            foreach (var line in lines.Append(heading))
                if (line.key is null)
                    allowed.Add(line.text);
        foreach (var app in CrossPromoLayout.SampleApps())
            allowed.Add(app.gameName);
        allowed.Sort((a, b) => b.Length.CompareTo(a.Length)); // longest first, so a name inside another goes with it

        var english = new List<string>();
        foreach (var root in h.Scene.RootObjects)
            foreach (var label in root.GetComponentsInChildren<Text>(includeInactive: false))
            {
                if (!label.gameObject.ActiveInHierarchy)
                    continue;
                // A label bound to a key this language carries reads its translation, whatever names it holds.
                if (label.gameObject.GetComponent<LocalizedText>() is { } bound
                    && LocalizationManager.Instance.GetLocalizedValue(bound.key, "") != "")
                    continue;
                string rest = label.text ?? "";
                foreach (string name in allowed)
                    rest = rest.Replace(name, " ", StringComparison.Ordinal);
                if (Word.IsMatch(rest))
                    english.Add(label.gameObject.name + " under " + label.transform.Parent?.gameObject.name + ": " + label.text);
            }
        Assert.Empty(english);
    }

    private static void OpenOther(GameHarness h, string screen)
    {
        switch (screen)
        {
            case "select-loot":
                h.UI.ShowSelectLevel();
                h.StepSeconds(1f);
                var page = h.Scene.FindObjectOfType<SelectLevelPanelController>()!;
                var button = page.GetComponentsInChildren<LevelGridButton>()[1];
                page.ShowLootPanelAt((RectTransform)button.transform);
                Assert.True(page.IsShowingLootPanel());
                break;
            case "leaderboard":
                h.UI.mainScreen!.OpenPopup<Popup>(GameResources.LeaderboardPopup);
                break;
        }
    }
}
