using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The main menu's free gift page: the free gift and the capture ball, built under <see cref="MenuPageController.content"/>.
/// </summary>
public sealed class LuckyBoxPageController : MenuPageController
{
    public override MenuPage Page => MenuPage.LUCKY_BOX;

    /// <summary>The page under <paramref name="page"/>: its frame and title.</summary>
    public static LuckyBoxPageController Build(RectTransform page) =>
        BuildFrame<LuckyBoxPageController>(page, "Free gift", "ids_free_gift", UiStyle.Purple);
}
