using Flapzor.Content;
using Flapzor.Progression;

namespace Flapzor.Frontend;

/// <summary>
/// The main menu's hangar page: the roster of aircraft, their unlocks and upgrades, built under <see cref="MenuPageController.content"/>.
/// </summary>
public sealed class AircraftPageController : MenuPageController
{
    public override MenuPage Page => MenuPage.AIRCRAFTS;

    /// <summary>The character carousel with its card and buttons.</summary>
    public PickCharacterPanelController? carousel;

    /// <summary>The page under <paramref name="page"/>: its frame and title, and the carousel in its content.</summary>
    public static AircraftPageController Build(RectTransform page)
    {
        var controller = BuildFrame<AircraftPageController>(page, "Hangar", "ids_hangar", UiStyle.Blue);
        controller.carousel = PickCharacterLayout.Build(controller.content!);
        controller.carousel.onShow = false;
        return controller;
    }

    protected override void OnPageShown()
    {
        if (carousel is not null)
            carousel.SetOnShow(true);
    }

    protected override void OnPageHidden()
    {
        if (carousel is not null)
            carousel.SetOnShow(false);
    }
}
