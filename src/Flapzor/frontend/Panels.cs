namespace Flapzor.Frontend;

// Controllers of the front end's panels. Each marks its panel so that the screen manager can find
// and close it; the panels' contents and behaviour come with their own screens.

/// <summary>The credits panel; its contents come with the credits.</summary>
public sealed class CreditsPanelController : Component { }

/// <summary>The rate panel; its contents come with rating.</summary>
public sealed class RatePanelController : Component { }
