namespace Flapzor;

/// <summary>The tags the game reacts to.</summary>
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
}

/// <summary>The physics layers the game uses, named when the game scene is built.</summary>
public static class GameLayers
{
    /// <summary>The player and its projectiles.</summary>
    public const int Player = 8;
    /// <summary>Enemies, bosses, boxes, coins and enemy projectiles.</summary>
    public const int Characters = 9;
    /// <summary>Clouds and ground decorations.</summary>
    public const int Environment = 10;

    public static void Register()
    {
        Layers.SetName(Player, "Player");
        Layers.SetName(Characters, "Characters");
        Layers.SetName(Environment, "Environment");
    }
}
