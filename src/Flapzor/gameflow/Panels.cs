namespace Flapzor;

// The pause panel's controller marks its panel so that the screen manager can find and close it;
// the pause page comes with its screen.

public sealed class PausePanelController : Component { }
