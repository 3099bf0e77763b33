/*
 * Builds the real game scene without a window, collects the glyph sets the warm-up would prepare,
 * and checks them against the sizes the renderer would ask for. Expected sizes come from
 * UiRenderer.RasterSize itself, so the tests fail if warm-up and drawing stop agreeing on a size.
 */
using Flapzor.Desktop.UI;
using Flapzor.Engine;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Platform;

namespace Flapzor.Desktop.Tests.UI;

/// <summary>What the screens' glyphs are made ahead of, on the real game scene stepped headless.</summary>
public class UiWarmupTests
{
    /// <summary>
    /// Pixels per canvas unit, 0.84375: a font size of 24 units is 20.25 pixels before stepping.
    /// </summary>
    private const float Px = 540f / 640f;

    /// <summary>
    /// Makes the scene current before stepping it; the three frames let components wake and start
    /// before their texts are read. The fixed seed keeps runs alike.
    /// </summary>
    private static (Scene scene, HeadlessRunner run) StartGame()
    {
        var ctx = new GameContext(new PreferenceStore(), new SettableClock(), new NullAudioDevice(), new NullHaptics(),
            new GameOptions { Seed = 7 });
        var scene = GameScene.Build(ctx);
        Scene.Current = scene;
        var run = new HeadlessRunner(scene);
        run.StepFrames(3);
        return (scene, run);
    }

    /// <summary>
    /// Each character may come from a different set, as long as size and weight match; the grow
    /// amount is ignored. Whitespace is skipped.
    /// </summary>
    private static bool Covers(Dictionary<(float size, bool bold, int grow), string> sets, float size, bool bold, string text) =>
        text.Where(c => !char.IsWhiteSpace(c)).All(c => sets.Any(kv => kv.Key.size == size && kv.Key.bold == bold && kv.Value.Contains(c)));

    [Fact]
    public void A_panel_title_is_made_at_its_size_in_the_current_language_and_again_after_a_language_change()
    {
        var (scene, run) = StartGame();
        var ui = UIManager.Instance;
        var title = ui.languagesPanel!.GetComponentsInChildren<LocalizedText>(true).Single(l => l.key == "ids_languages").label!;
        float size = UiRenderer.RasterSize(title.fontSize * Px, Px, Px);

        var english = UiWarmup.Collect(ui, Px);
        Assert.True(Covers(english, size, title.bold, "Languages"));
        // Shows that the Japanese glyphs found later come from the language change and were not
        // there all along.
        Assert.False(Covers(english, size, title.bold, "言語"));

        LocalizationManager.Instance.SetLanguage("localized_text_ja.json");
        run.StepFrames(2);
        var japanese = UiWarmup.Collect(ui, Px);
        Assert.True(Covers(japanese, size, title.bold, "言語"));

        // The outlined score of the results screen gets the grown silhouettes its outline is drawn from.
        var outlined = ui.gameOver2Panel!.GetComponentsInChildren<Flapzor.Engine.Text>(true).First(t => t.outlineWidth > 0 && t.text.Length > 0);
        float osize = UiRenderer.RasterSize(outlined.fontSize * Px, Px, Px);
        // The outline width is in font units, so it is scaled by raster size over font size before
        // becoming a grow amount.
        Assert.Contains(japanese.Keys, k => k.size == osize && k.grow == Flapzor.Desktop.Text.OutlineGlyphs.Amount(outlined.outlineWidth * osize / outlined.fontSize));
        // The current scene is static and would otherwise stay visible to later tests.
        Scene.Current = null;
    }
}
