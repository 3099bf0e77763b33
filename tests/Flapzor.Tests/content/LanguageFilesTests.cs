/*
 * Checks the JSON language tables beside the test binaries against each other and against the keys
 * the game looks up. ReadItems parses one file, ReadTable turns its pairs into a dictionary, and
 * each test that opens a language file goes through both. English is the reference: the theory
 * holds every listed language to the English keys and placeholders, so the other file tests need
 * to look only at English. Those take their keys from a hand-kept list, from the boost catalogue
 * and aircraft roster, and from the labels found in a started game, its panel templates and its
 * popups.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Tests.Content;

/// <summary>The twelve language files as they land beside the executable.</summary>
public class LanguageFilesTests
{
    /// <summary>
    /// Each code becomes the end of a file name, localized_text_{code}.json. A code without a file
    /// fails in ReadItems, while a file whose code is not listed here goes unchecked.
    /// </summary>
    public static readonly string[] Codes = { "en", "fr", "nl", "es", "de", "it", "pt", "ru", "ko", "ja", "zh", "vi" };

    /// <summary>
    /// xUnit finds this by name through MemberData and runs the theory once per code. "en" is
    /// included: compared with itself it still has its blank values, prefixes and format strings
    /// checked.
    /// </summary>
    public static TheoryData<string> AllCodes()
    {
        var data = new TheoryData<string>();
        foreach (string code in Codes)
        {
            data.Add(code);
        }

        return data;
    }

    // Keys the game code asks for; every file must have them.
    private static readonly string[] CodeKeys =
    {
        "ids_are_you_sure", "ids_best", "ids_common", "ids_continue", "ids_control", "ids_days_in_a_row",
        "ids_gun_damage", "ids_haptics", "ids_high_score", "ids_joystick", "ids_left_right", "ids_legendary",
        "ids_mission", "ids_mission_completed", "ids_music", "ids_next_daily_reward_in", "ids_next_free_gifts_in",
        "ids_no", "ids_not_enough_coin_msg", "ids_not_enough_energy_msg", "ids_notification_1",
        "ids_notification_2", "ids_notification_3", "ids_off", "ids_on", "ids_quit_game", "ids_rare",
        "ids_reach_level_to_unlock", "ids_select_language", "ids_share_score_and_best", "ids_sound_fx",
        "ids_unlock", "ids_upgrade", "ids_use_x_coins", "ids_watch_a_video", "ids_watch_replay", "ids_yes", "ids_showcase_line",
        "ids_leaderboard_not_signed_in", "ids_leaderboard_offline", "ids_you", "ids_share_failed", "ids_shared_clipboard",
        "ids_shared_saved", "ids_promo_gift_title", "ids_promo_gift_body", "ids_promo_leaderboard_title",
        "ids_promo_leaderboard_body", "ids_promo_daily_title", "ids_promo_daily_body", "ids_promo_aircraft_title",
        "ids_promo_aircraft_body",
    };

    // Composite-format items: {0}, {2:0.0}, {1,5}; doubled braces are literal and skipped.
    private static readonly Regex Placeholder = new(@"(?<!\{)\{(\d+)([,:][^{}]*)?\}", RegexOptions.Compiled);

    /// <summary>
    /// Resolves against the folder of the running test binaries, not the source tree, so the
    /// language files must be copied to the output before the tests can see them.
    /// </summary>
    public static string LangDirectory => Path.Combine(AppContext.BaseDirectory, "lang");

    /// <summary>Reads a language file the way the game does: an object with an items array of key/value strings.</summary>
    public static List<KeyValuePair<string, string>> ReadItems(string code)
    {
        string path = Path.Combine(LangDirectory, $"localized_text_{code}.json");
        Assert.True(File.Exists(path), $"missing {path}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // GetProperty throws when the name is absent, so a file without an items array fails here
        // as well.
        JsonElement items = doc.RootElement.GetProperty("items");
        Assert.Equal(JsonValueKind.Array, items.ValueKind);
        // The strings are copied into a list because the document is disposed on return, after
        // which its elements can no longer be read.
        var list = new List<KeyValuePair<string, string>>();
        foreach (JsonElement item in items.EnumerateArray())
        {
            // GetString gives null for a JSON null and throws for a number or object. An empty
            // value gets through this method; the theory rejects it later.
            string? key = item.GetProperty("key").GetString();
            string? value = item.GetProperty("value").GetString();
            Assert.False(string.IsNullOrEmpty(key), $"{code}: item without a key");
            Assert.NotNull(value);
            list.Add(new KeyValuePair<string, string>(key!, value!));
        }

        return list;
    }

    /// <summary>
    /// ReadItems returns a list so that a repeated key survives until here, where TryAdd refuses
    /// the second one and the test fails instead of one text silently winning.
    /// </summary>
    private static Dictionary<string, string> ReadTable(string code)
    {
        var table = new Dictionary<string, string>();
        foreach (var (key, value) in ReadItems(code))
        {
            Assert.True(table.TryAdd(key, value), $"{code}: key {key} appears twice");
        }

        return table;
    }

    /// <summary>
    /// Reduces a text to its format items, sorted and joined, so a translation may reorder them:
    /// "{1} of {0}" gives "{0} {1}". Repeats and format parts are kept, so {2} and {2:0.0} count as
    /// different. A text without items gives an empty string.
    /// </summary>
    private static string Placeholders(string value)
    {
        var found = new List<string>();
        foreach (Match m in Placeholder.Matches(value))
        {
            found.Add(m.Value);
        }

        found.Sort(StringComparer.Ordinal);
        return string.Join(" ", found);
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void File_has_the_english_keys_and_placeholders(string code)
    {
        Dictionary<string, string> english = ReadTable("en");
        Dictionary<string, string> table = ReadTable(code);

        // Comparing sorted key lists catches extra keys as well as missing ones. It must come
        // before the loop, which indexes the English table with this language's keys.
        Assert.Equal(english.Keys.OrderBy(k => k, StringComparer.Ordinal), table.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (key, value) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(value), $"{code}: {key} is empty");
            Assert.True(key.StartsWith("ids_", StringComparison.Ordinal), $"{code}: key {key} lacks the ids_ prefix");
            string expected = Placeholders(english[key]), actual = Placeholders(value);
            Assert.True(expected == actual, $"{code}: {key} has placeholders [{actual}], English has [{expected}]");
            // Callers fill up to three items; a stray brace would make string.Format throw.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, value, "a", "+", 12.5);
        }
    }

    [Fact]
    public void English_has_every_key_the_code_uses()
    {
        Dictionary<string, string> english = ReadTable("en");
        // Gathers all absent keys before asserting, so one run reports the whole list.
        var missing = CodeKeys.Where(k => !english.ContainsKey(k)).ToList();
        Assert.Empty(missing);
        // The lines the game fills in.
        Assert.Contains("{0}", english["ids_use_x_coins"]);
        Assert.Contains("{0}", english["ids_reach_level_to_unlock"]);
        Assert.Contains("{0}", english["ids_days_in_a_row"]);
        Assert.Contains("{0}", english["ids_share_score_and_best"]);
        Assert.Contains("{0}", english["ids_next_daily_reward_in"]);
        Assert.Contains("{0}", english["ids_next_free_gifts_in"]);
        // Unlike its neighbours, this text may hold no brace at all, not even a doubled one.
        Assert.DoesNotContain("{", english["ids_gun_damage"]);
        Assert.Contains("{0}", english["ids_promo_aircraft_title"]);
        Assert.Contains("{0}", english["ids_shared_saved"]);
    }

    /// <summary>The boosts' descriptions and the aircraft's greetings are looked up by keys made from data.</summary>
    [Fact]
    public void Every_boost_description_and_aircraft_greeting_is_in_the_files()
    {
        Dictionary<string, string> english = ReadTable("en");
        var missing = new List<string>();
        foreach (var item in Flapzor.Progression.IntermissionPanelLayout.Catalogue())
        {
            // An absent key is collected and reported at the end; a present one must match the
            // fallback text held in code, so changing only one of the two fails at once.
            if (!english.TryGetValue(item.desc, out var text))
                missing.Add(item.desc);
            else
                Assert.Equal(item.descFallback, text);
        }

        using var h = Harness.Game().Started();
        int characters = 0;
        // The pattern ends the loop at the first null, so the roster is read as an unbroken run
        // from index 0.
        for (int i = 0; h.Game.GetRosterPlayer(i) is { } p; i++, characters++)
        {
            if (!english.TryGetValue("ids_hello_" + p.playerId, out var text))
                missing.Add("ids_hello_" + p.playerId);
            else
                Assert.Equal(p.helloText, text);
        }
        // Guards against an empty or cut-short roster, which would leave nothing missing and let
        // the test pass without checking much.
        Assert.True(characters > 5, characters + " characters");
        Assert.Empty(missing);
    }

    /// <summary>
    /// A label whose key no language carries shows nothing at all, so every key a screen, panel or popup
    /// puts on a label must be in the files (English has them all, the other test holds the rest to English).
    /// </summary>
    [Fact]
    public void Every_label_key_of_the_screens_panels_and_popups_is_in_the_files()
    {
        Dictionary<string, string> english = ReadTable("en");
        using var h = Harness.Game().Started();
        // Each root is paired with where it came from, so a missing key can be traced to its
        // scene, panel or popup.
        var roots = new List<(string where, GameObject root)>();
        foreach (var root in h.Scene.RootObjects)
            roots.Add(("scene", root));
        foreach (var (name, template) in new GameTemplates(h.Audio).Panels)
            roots.Add((name, template));
        foreach (var path in new[] { GameResources.AlertPopup, GameResources.ConfirmPopup, GameResources.LeaderboardPopup, GameResources.PokeballPopup })
            roots.Add((path, GameResources.Load(path)!));

        // A set, because the same label may be reached through more than one root; identical
        // reports collapse into one and come out in a stable order.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        int seen = 0;
        foreach (var (where, root) in roots)
            foreach (var label in root.GetComponentsInChildren<LocalizedText>(includeInactive: true))
            {
                // Counts every label visited, repeats included, for the check below that the
                // search really found labels.
                seen++;
                if (!english.ContainsKey(label.key))
                    missing.Add($"{label.key} ({where}: {label.gameObject.name})");
            }
        Assert.True(seen > 50, "only " + seen + " localized labels found");
        Assert.Empty(missing);
    }

    /// <summary>
    /// Tests the helper itself: the two items come back sorted although {2:0.0} stands first, and
    /// {{1}} is dropped. Texts with equally many items but different indexes must not compare
    /// equal.
    /// </summary>
    [Fact]
    public void Placeholder_comparison_sees_formats_and_ignores_literal_braces()
    {
        Assert.Equal("{0} {2:0.0}", Placeholders("x {2:0.0} {0} {{1}}"));
        Assert.NotEqual(Placeholders("use {0} coins"), Placeholders("use {1} coins"));
    }
}
