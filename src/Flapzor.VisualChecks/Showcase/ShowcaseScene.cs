using Flapzor.Engine;

namespace Flapzor.VisualChecks;

/// <summary>
/// The engine's visual check (--scene showcase): the 3D world of <see cref="ShowcaseWorld"/> with the
/// UI of <see cref="ShowcaseUi"/> on top. The same scene runs headless, where nothing is drawn.
/// </summary>
public static class ShowcaseScene
{
    public const string SceneName = "Showcase";

    public static Scene Build(VisualCheckHost context)
    {
        var scene = context.CreateScene(SceneName);
        ShowcaseWorld.BuildCamera();
        var parts = ShowcaseWorld.Build(scene);
        var controller = new GameObject("Showcase").AddComponent<ShowcaseController>();
        controller.flyer = parts.Flyer;
        ShowcaseUi.Build(scene, controller, parts.Smoke, parts.Clouds);
        return scene;
    }
}
