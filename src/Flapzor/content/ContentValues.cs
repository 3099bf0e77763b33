namespace Flapzor;

/// <summary>Tuning values of the game scene's content.</summary>
public static class ContentValues
{
    public const float BoundaryRadius = 30f;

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
