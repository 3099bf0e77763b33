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
