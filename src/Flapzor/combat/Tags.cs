namespace Flapzor.Combat;

/// <summary>The tags objects react to in contact reports and sweeps.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Boss = "Boss";
    public const string Bullet = "Bullet";
    public const string Missile = "Missile";
    public const string PowerupBox = "PowerupBox";
    public const string Coin = "Coin";
    public const string Laser = "Laser";
    public const string Shield = "Shield";
    public const string CoinMagnet = "CoinMagnet";
    public const string FireBoost = "FireBoost";
    public const string Drone = "Drone";
    public const string Boundary = "Boundary";
    public const string MainCamera = "MainCamera";
}

/// <summary>
/// The physics layers of play: the player and its projectiles on "Player"; enemies, bosses, boxes,
/// coins and enemy projectiles on "Characters". <see cref="Register"/> names them (idempotent).
/// </summary>
public static class GameLayers
{
    /// <summary>The player and its projectiles.</summary>
    public const int Player = 8;
    /// <summary>Enemies, bosses, boxes, coins and enemy projectiles.</summary>
    public const int Characters = 9;
    /// <summary>Clouds and ground decorations.</summary>
    public const int Environment = 10;
    public const string PlayerName = "Player";
    public const string CharactersName = "Characters";
    public const string EnvironmentName = "Environment";

    public static int PlayerMask => 1 << Player;
    public static int CharactersMask => 1 << Characters;

    public static void Register()
    {
        if (Layers.GetName(Player) != PlayerName)
            Layers.SetName(Player, PlayerName);
        if (Layers.GetName(Characters) != CharactersName)
            Layers.SetName(Characters, CharactersName);
        if (Layers.GetName(Environment) != EnvironmentName)
            Layers.SetName(Environment, EnvironmentName);
    }
}

