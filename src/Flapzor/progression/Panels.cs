namespace Flapzor.Progression;

// Controllers of the progression panels that hold no behaviour of their own. Each marks its panel so
// that the screen manager can find and close it.

/// <summary>Marks the free-gift page.</summary>
public sealed class FreeGiftPanelController : Component { }

/// <summary>Marks the daily-reward page.</summary>
public sealed class DailyRewardPanelController : Component { }
