namespace Flapzor;

/// <summary>Tuning values of the game scene's content.</summary>
public static class ContentValues
{
    public const float BoundaryRadius = 30f;

    /// <summary>The gameplay camera looks down at this pitch; its yaw makes screen up the world's forward turned by 30 degrees.</summary>
    public const float CameraPitch = 60f;
    public const float CameraYaw = 30f;
    /// <summary>The camera sits on the player (height 0), so its orthographic depth range reaches both ways.</summary>
    public const float CameraNear = -200f;
    public const float CameraFar = 200f;

    public const float PlayerInitialHealth = 100f;
    public const float HealthBarHeight = 3f;

    public const float InterceptorHealth = 10f;
    public const int InterceptorSpawnWeight = 60;
    public const float BomberHealth = 25f;
    public const int BomberSpawnWeight = 40;
    public const int BomberMinLevel = 3;

    public const float FortressBossHealth = 400f;
    public const float CarrierBossHealth = 600f;

    public const float PowerupBoxHealth = 15f;

    public const float PlayerKamikazeDamage = 10f;
    public const float EnemyKamikazeDamage = 10f;
    public const float BossKamikazeDamage = 30f;
    public const float BossCameraShake = 0.3f;
}
