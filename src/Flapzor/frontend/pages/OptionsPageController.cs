using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The main menu's options page: the settings (music, sound, haptics, control, language), built under <see cref="MenuPageController.content"/>.
/// </summary>
public sealed class OptionsPageController : MenuPageController
{
    public override MenuPage Page => MenuPage.OPTIONS;

    /// <summary>The page under <paramref name="page"/>: its frame and title.</summary>
    public static OptionsPageController Build(RectTransform page) =>
        BuildFrame<OptionsPageController>(page, "Options", "ids_options", UiStyle.Green);
}
