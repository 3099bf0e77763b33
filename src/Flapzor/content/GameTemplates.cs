namespace Flapzor;

/// <summary>
/// The templates the game scene copies at run time: the characters, enemies, bosses, the power-up
/// box, the floating text and the panels. Models, effects and panel layouts are added to these
/// templates as those parts of the game are built.
/// </summary>
public sealed class GameTemplates
{
    public GameObject[] Players { get; }
    public GameObject[] Enemies { get; }
    public GameObject[] Bosses { get; }
    public GameObject PowerupBox { get; }
    public GameObject DamageSmoke { get; }
    public GameObject HitText { get; }
    public GameObject CoinText { get; }
    public GameObject SmallExplosion { get; }
    public GameObject BigExplosion { get; }
    public Dictionary<string, GameObject> Panels { get; } = new(StringComparer.Ordinal);

    public GameTemplates()
    {
        DamageSmoke = Effects.DamageSmoke();
        HitText = Effects.FloatingNumber("HitText", Color.white);
        CoinText = Effects.FloatingNumber("CoinText", ColorName.kUpgradeGunTextColor);
        SmallExplosion = Effects.Explosion("Explosion", Color.FromBytes(255, 220, 120), Color.FromBytes(255, 90, 30), 28, 1f);
        BigExplosion = Effects.Explosion("BigExplosion", Color.FromBytes(255, 240, 170), Color.FromBytes(255, 70, 20), 60, 2f);

        Players = new[]
        {
            Character<Player>("Player_Falcon", Tags.Player, ContentValues.PlayerInitialHealth, ContentValues.PlayerKamikazeDamage, p =>
            {
                p.playerId = "falcon";
                p.playerName = "Falcon";
                p.defaultUnlocked = true;
            }),
        };

        Players[0].Layer = GameLayers.Player;

        Enemies = new[]
        {
            Enemy("Enemy_Interceptor", Tags.Enemy, ContentValues.InterceptorHealth, ContentValues.EnemyKamikazeDamage, ContentValues.InterceptorSpawnWeight, 0),
            Enemy("Enemy_Bomber", Tags.Enemy, ContentValues.BomberHealth, ContentValues.EnemyKamikazeDamage, ContentValues.BomberSpawnWeight, ContentValues.BomberMinLevel),
        };

        Bosses = new[]
        {
            Enemy("Boss_Fortress", Tags.Boss, ContentValues.FortressBossHealth, ContentValues.BossKamikazeDamage, 0, 0),
            Enemy("Boss_Carrier", Tags.Boss, ContentValues.CarrierBossHealth, ContentValues.BossKamikazeDamage, 0, 0),
        };
        foreach (var boss in Bosses)
        {
            var explosion = boss.GetComponent<ExplosionComp>()!;
            explosion.cameraShakeIntensity = ContentValues.BossCameraShake;
            explosion.explosionTemplates.Clear();
            explosion.explosionTemplates.Add(BigExplosion);
        }

        PowerupBox = GameObject.CreateTemplate("PowerupBox");
        PowerupBox.tag = Tags.PowerupBox;
        PowerupBox.AddComponent<HealthComp>().initialHealth = ContentValues.PowerupBoxHealth;
        PowerupBox.AddComponent<UpgradeComp>();

        Panel<GameOver1PanelController>("GameOver1Panel");
        Panel<GameOver2PanelController>("GameOver2Panel");
        Panel<PausePanelController>("PausePanel");
        Panel<CreditsPanelController>("CreditsPanel");
        Panel<PickCharacterPanelController>("PickCharacterPanel");
        Panel<FreeGiftPanelController>("FreeGiftPanel");
        Panel<DailyRewardPanelController>("DailyRewardPanel");
        Panel<UnlockCharacterPanelController>("UnlockCharacterPanel");
        Panel<LoadingPanel>("LoadingPanel");
        Panel<RatePanelController>("RatePanel");
        Panel<RemindersPermissionPanelController>("RemindersPermissionPanel");
        Panel<IntermissionPanel>("IntermissionPanel");
        Panel<LanguagesPanel>("LanguagesPanel");
        Panel<SelectLevelPanelController>("SelectLevelPanel");
        Panel<GamePlayPanel>("GamePlayPanel");
    }

    private GameObject Character<T>(string name, string tag, float initialHealth, float kamikazeDamage, Action<T>? configure = null)
        where T : Character, new()
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = tag;
        var healthBar = Effects.HealthBar(root.transform, ContentValues.HealthBarHeight);
        var weapons = GameObject.CreateChild("Weapons", root.transform);
        weapons.SetActive(false);

        var health = root.AddComponent<HealthComp>();
        health.initialHealth = initialHealth;
        health.damageSmokeTemplate = DamageSmoke;
        health.healthBar = healthBar;
        root.AddComponent<ExplosionComp>().explosionTemplates.Add(SmallExplosion);
        root.AddComponent<TextSpawner>();
        root.AddComponent<UpgradeComp>();
        var character = root.AddComponent<T>();
        character.kamikazeDamage = kamikazeDamage;
        character.weaponsContainer = weapons;
        character.hitTextTemplate = HitText;
        configure?.Invoke(character);
        return root;
    }

    private GameObject Enemy(string name, string tag, float initialHealth, float kamikazeDamage, int weight, int minLevel)
    {
        var root = Character<Enemy>(name, tag, initialHealth, kamikazeDamage);
        root.Layer = GameLayers.Characters;
        root.AddComponent<AutoPilot>();
        root.AddComponent<PoolableObject>();
        var chance = root.AddComponent<SpawningChance>();
        chance.weightedChanceToSpawn = weight;
        chance.minLevelToSpawn = minLevel;
        return root;
    }

    private void Panel<T>(string name) where T : Component, new()
    {
        var panel = GameObject.CreateTemplate<RectTransform>(name);
        ((RectTransform)panel.transform).Stretch();
        panel.AddComponent<T>();
        Panels[name] = panel;
    }
}
