namespace Flapzor;

// Controllers of the game-over and pause panels. Each marks its panel so that the screen manager
// can find and close it; the revive offer, the results and the pause page come with their screens.

public sealed class GameOver1PanelController : Component { }

public sealed class GameOver2PanelController : Component { }

public sealed class PausePanelController : Component { }
