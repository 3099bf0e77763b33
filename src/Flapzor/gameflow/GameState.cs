namespace Flapzor.GameFlow;

/// <summary>The game flow's states; <see cref="GameManager"/> is their only writer.</summary>
public enum GameState
{
    UNDEFINED = 0,
    READY = 1,
    PLAYING = 2,
    GAME_OVER_1 = 3,
    GAME_OVER_2 = 4,
}

/// <summary>The enumeration names without formatting allocations (log lines and the run record).</summary>
public static class GameStateNames
{
    private static readonly string[] Names = { "UNDEFINED", "READY", "PLAYING", "GAME_OVER_1", "GAME_OVER_2" };

    public static string Of(GameState state) =>
        (uint)state < (uint)Names.Length ? Names[(int)state] : ((int)state).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
