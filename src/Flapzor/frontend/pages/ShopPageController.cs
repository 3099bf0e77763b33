using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The main menu's shop page: the shop's offers (coin packs, energy), built under <see cref="MenuPageController.content"/>.
/// </summary>
public sealed class ShopPageController : MenuPageController
{
    public override MenuPage Page => MenuPage.SHOP;

    /// <summary>The page under <paramref name="page"/>: its frame and title.</summary>
    public static ShopPageController Build(RectTransform page) =>
        BuildFrame<ShopPageController>(page, "Shop", "ids_shop", UiStyle.Orange);
}
