using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The main menu's hangar page: the roster of aircraft, their unlocks and upgrades, built under <see cref="MenuPageController.content"/>.
/// </summary>
public sealed class AircraftPageController : MenuPageController
{
    public override MenuPage Page => MenuPage.AIRCRAFTS;

    /// <summary>The page under <paramref name="page"/>: its frame and title.</summary>
    public static AircraftPageController Build(RectTransform page) =>
        BuildFrame<AircraftPageController>(page, "Hangar", "ids_hangar", UiStyle.Blue);
}
