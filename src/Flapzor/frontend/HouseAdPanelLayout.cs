using Flapzor.Content;
using Flapzor.Foundation;

namespace Flapzor.Frontend;

/// <summary>The intro logo's screen: a night-blue backdrop and the studio's logo, a paper plane on a badge over its name.</summary>
public static class HouseAdPanelLayout
{
    public const string PanelName = "HouseAdPanel";

    public static readonly Vector2 LogoSize = new(520f, 380f);

    public static HouseAdPanelController Build(Transform canvas)
    {
        var root = UiKit.Fill(PanelName, canvas);
        UiKit.Image(root, Sprites.Gradient(UiColors.Night, UiColors.Ink), Color.white, raycast: true);

        var logo = UiKit.Node("Logo", root, UiKit.Center, Vector2.Zero, LogoSize, UiKit.Center);
        // Short landscape screens show the logo smaller; it still starts and ends off the screen's sides.
        logo.gameObject.AddComponent<ScaleToFit>().designSize = LogoSize + new Vector2(120f, 80f);
        var badge = UiKit.Node("Badge", logo, UiKit.Top, Vector2.Zero, new Vector2(180f, 180f));
        UiKit.Image(badge, Sprites.Circle, UiColors.White);
        var disc = UiKit.Node("Disc", badge, UiKit.Center, Vector2.Zero, new Vector2(160f, 160f));
        UiKit.Image(disc, Sprites.Gradient(UiColors.Sky, UiColors.SkyDeep, 80f), Color.white);
        var plane = UiKit.Icon(disc, "Plane", UiIcons.PaperPlane, UiColors.White, 92f, UiKit.Center, new Vector2(-4f, 0f));
        plane.rectTransform.localRotation = VMath.Euler(0f, 0f, 10f);
        UiKit.Title(logo, "Name", "FLAPZOR", 96f, UiKit.Bottom, new Vector2(0f, 80f), new Vector2(LogoSize.X, 120f), UiColors.White);
        UiKit.Label(logo, "Studio", "TEAM", 34f, UiColors.Sky, UiKit.Bottom, new Vector2(0f, 20f), new Vector2(LogoSize.X, 50f),
            TextAnchor.MiddleCenter, 3f, UiColors.Ink);

        root.gameObject.AddComponent<SceneLoader>();
        var intro = root.gameObject.AddComponent<HouseAdPanelController>();
        intro.logo = logo;
        return intro;
    }
}
