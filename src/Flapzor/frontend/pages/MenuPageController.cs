using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// One page of the main menu's paged view. Every page has the same frame: a header with its title and a
/// <see cref="content"/> root below it, which is where the page's own screen is built. The main screen
/// tells a page when it becomes the page on show and when it stops being it.
/// </summary>
public abstract class MenuPageController : Component
{
    /// <summary>Where the page's own elements go: the area under the header, above the navigation bar.</summary>
    public RectTransform? content;

    /// <summary>The page's header title (null for a page without a header).</summary>
    public Text? titleText;

    /// <summary>Which page of the menu this is.</summary>
    public abstract MenuPage Page { get; }

    /// <summary>True while this page is the one on show.</summary>
    public bool IsShown { get; private set; }

    internal void SetShown(bool shown)
    {
        if (IsShown == shown)
            return;
        IsShown = shown;
        if (shown)
            OnPageShown();
        else
            OnPageHidden();
    }

    /// <summary>The page has become the one on show.</summary>
    protected virtual void OnPageShown() { }

    /// <summary>The page is no longer the one on show.</summary>
    protected virtual void OnPageHidden() { }

    /// <summary>
    /// The common frame of a page under <paramref name="page"/>: a soft backdrop (it also takes the drags
    /// that swipe between pages), a title ribbon at the top and the stretched content root below it.
    /// </summary>
    public static T BuildFrame<T>(RectTransform page, string title, string titleKey, UiStyle style) where T : MenuPageController, new()
    {
        var backdrop = UiKit.Fill("Backdrop", page);
        backdrop.Stretch(16f, 0f, 16f, 0f);
        UiKit.Image(backdrop, Sprites.RoundedRect(28f), new Color(UiColors.Night.r, UiColors.Night.g, UiColors.Night.b, 0.55f), raycast: true);

        var header = UiKit.Node("Header", page);
        header.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), UiKit.Top, new Vector2(0f, -8f), new Vector2(-60f, 86f));
        var (face, lip) = UiColors.Of(style);
        var lipRt = UiKit.Fill("Lip", header);
        lipRt.Stretch(0f, -6f, 0f, 0f);
        UiKit.Image(lipRt, Sprites.RoundedRect(24f), lip);
        var faceRt = UiKit.Fill("Face", header);
        UiKit.Image(faceRt, Sprites.Gradient(Color.Lerp(face, Color.white, 0.3f), face, 24f), Color.white);
        var titleLabel = UiKit.Title(faceRt, "Title", title, UiKit.HeadingSize, UiKit.Center, Vector2.Zero, new Vector2(420f, 70f));
        var localized = titleLabel.gameObject.AddComponent<LocalizedText>();
        localized.key = titleKey;
        localized.label = titleLabel;

        var content = UiKit.Fill("Content", page);
        content.Stretch(16f, 0f, 16f, 110f);

        var controller = page.gameObject.AddComponent<T>();
        controller.content = content;
        controller.titleText = titleLabel;
        return controller;
    }
}
