using Flapzor.Engine;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.VisualChecks;

/// <summary>
/// The character screens for looking at them: <c>--scene aircraft-N</c> shows the pick-character page
/// (the main screen's hangar page) on roster entry N (0 the random entry, 1 to 9 the aircraft), <c>--scene unlock-N</c> the unlock page
/// presenting aircraft N. The game scene is built straight away, without the loading scene; the page
/// opens once the menu is up.
/// </summary>
public static class CharacterScenes
{
    public const int RosterEntries = 10;

    public enum Shot { AircraftPage, UnlockPage }

    public static void RegisterAll(Action<string, Func<VisualCheckHost, Scene>> register)
    {
        for (int i = 0; i < RosterEntries; i++)
        {
            int index = i;
            register("aircraft-" + i, h => Build(h, Shot.AircraftPage, index));
            if (i > 0)
                register("unlock-" + i, h => Build(h, Shot.UnlockPage, index));
        }
    }

    private static Scene Build(VisualCheckHost host, Shot shot, int index)
    {
        var options = new GameOptions { Seed = host.Seed, LanguageCode = host.Language };
        var game = new GameContext(host.Preferences, host.Clock, host.Audio, host.Haptics, options);
        var scene = GameScene.Build(game);
        var stage = new GameObject("CharacterScreensStage").AddComponent<CharacterScreensStage>();
        stage.shot = shot;
        stage.index = index;
        host.ReportGame(game);
        return scene;
    }
}

/// <summary>Opens the page of <see cref="CharacterScenes"/> once the menu is ready.</summary>
public sealed class CharacterScreensStage : Component
{
    public CharacterScenes.Shot shot;
    public int index;
    private int step;

    protected override void Update()
    {
        var gm = GameManager.Instance;
        switch (step)
        {
            case 0:
                if (gm.curState != GameState.READY || LoadingPanel.IsShowing(Scene))
                    return;
                if (shot == CharacterScenes.Shot.UnlockPage)
                {
                    UIManager.Instance.ShowUnlockCharacter(index);
                    step = 2;
                    return;
                }
                // The main screen's hangar page when there is one, else the stand-alone panel.
                var main = UIManager.Instance.mainScreen;
                if (Scene.FindObjectOfType<AircraftPageController>() is not null && main is not null)
                    main.GotoMenuPage(MenuPage.AIRCRAFTS);
                else
                    UIManager.Instance.ShowPickCharacter();
                step = 1;
                break;
            case 1:
                var hangar = Scene.FindObjectOfType<AircraftPageController>();
                var page = hangar?.carousel ?? Scene.FindObjectOfType<PickCharacterPanelController>();
                if (page is null || page.items.Count == 0)
                    return;
                page.GoTo(index);
                step = 2;
                break;
        }
    }
}
