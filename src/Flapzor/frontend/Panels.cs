namespace Flapzor.Frontend;

// Controllers of the front end's panels that hold no behaviour of their own. Each marks its panel so
// that the screen manager can find and close it.

/// <summary>Marks the credits panel.</summary>
public sealed class CreditsPanelController : Component { }
