namespace Flapzor.Progression;

// Controllers of the progression panels. Each marks its panel so that the screen manager can find
// and close it; the panels' contents and behaviour come with their own screens.

/// <summary>The free-gift page; it comes with the free gift.</summary>
public sealed class FreeGiftPanelController : Component { }

/// <summary>The daily-reward page; it comes with the daily rewards.</summary>
public sealed class DailyRewardPanelController : Component { }

/// <summary>The between-mission boosts; they come with the boosts.</summary>
public sealed class IntermissionPanel : Component { }
