using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Content;

/// <summary>
/// The templates the game scene copies at run time, each built once and complete: the effects
/// (from their rows) and projectiles, the escort drones, the playable characters (element 0 the random entry), the
/// enemy and boss kinds (from the rows of <see cref="ContentData"/>), the pick-ups and the power-up
/// box, the floating labels, the arena with each theme's ground decorations, and the panels.
/// </summary>
public sealed class GameTemplates
{
    /// <summary>The arena and what every playable aircraft carries along.</summary>
    public FlightTemplates Flight { get; }
    public CombatContent Combat { get; }
    public PickupContent Pickups { get; }
    public IReadOnlyDictionary<string, GameObject> Drones { get; }
    public GameObject[] Players { get; }
    public GameObject[] Enemies { get; }
    public GameObject[] Bosses { get; }
    public GameObject PowerupBox => Pickups.Box;
    public GameObject DamageSmoke { get; }
    public GameObject HitText { get; }
    public GameObject CoinText { get; }
    /// <summary>Every effect a content row can name, by id.</summary>
    public IReadOnlyDictionary<string, GameObject> EffectTemplates { get; }
    /// <summary>Each theme's ground decorations with their quantities per tile, in row order (a theme without rows has none).</summary>
    public IReadOnlyDictionary<ThemeManager.Theme, GroundObj[]> Decorations { get; }
    public Dictionary<string, GameObject> Panels { get; } = new(StringComparer.Ordinal);

    /// <param name="audio">The scene's audio device, for the clips the templates carry (none: silent templates).</param>
    /// <param name="data">The content rows (default: the shipped ones).</param>
    public GameTemplates(IAudioDevice? audio = null, ContentData? data = null)
    {
        data ??= ContentData.Shipped;
        var effects = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var row in data.Effects)
            effects.Add(row.Id, EffectBuilder.Build(row));
        EffectTemplates = effects;
        var particles = new Dictionary<string, ParticlePreset>(StringComparer.Ordinal);
        foreach (var row in data.Particles)
            particles.Add(row.Id, row.Preset);
        DamageSmoke = effects.TryGetValue("DamageSmoke", out var smoke) ? smoke
            : throw new ContentDataException(EffectRow.File, null, null, "needs the effect \"DamageSmoke\" (damaged aircraft)");
        HitText = Effects.FloatingNumber("HitText", Color.white);
        CoinText = Effects.FloatingNumber("CoinText", ColorName.kUpgradeGunTextColor);
        Flight = new FlightTemplates(audio);
        Combat = new CombatContent(audio, effects, particles, data.Projectiles);

        var parts = new FlyerParts
        {
            AircraftMaterial = new Material(Color.white, "Aircraft"),
            IceMaterial = Combat.IceMaterial,
            HitText = HitText,
            CoinText = CoinText,
            DamageSmoke = DamageSmoke,
            FlyZone = Flight.FlyZone,
            Coin = Combat.CoinTemplate,
            BossArrow = Combat.BossArrow,
            MuzzleFlash = Combat.MuzzleFlash,
            Effects = effects,
            Projectiles = Combat.Projectiles,
            EngineHum = Flight.EngineHum,
            DashWhoosh = Flight.DashWhoosh,
            ExplosionSound = Combat.ExplosionSound,
        };
        var drones = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var row in data.Drones)
            drones.Add(row.Id, DroneBuilder.Build(row, parts));
        Drones = drones;
        Players = new GameObject[data.Characters.Count];
        for (int i = 0; i < Players.Length; i++)
            Players[i] = CharacterBuilder.Build(data.Characters[i], parts);
        Enemies = new GameObject[data.Enemies.Count];
        for (int i = 0; i < Enemies.Length; i++)
            Enemies[i] = EnemyBuilder.Build(data.Enemies[i], parts);
        Bosses = new GameObject[data.Bosses.Count];
        for (int i = 0; i < Bosses.Length; i++)
            Bosses[i] = BossBuilder.Build(data.Bosses[i], parts, drones);
        if (!drones.TryGetValue(PickupContent.PickupDroneId, out var pickupDrone))
            throw new ContentDataException(DroneRow.File, null, null, $"needs the row \"{PickupContent.PickupDroneId}\" that the drone pick-up brings");
        Pickups = new PickupContent(Combat, pickupDrone);

        var decorationMaterial = new Material(Color.white, "GroundDecorations");
        var decorations = new Dictionary<ThemeManager.Theme, List<GroundObj>>();
        foreach (var row in data.Decorations)
        {
            if (!decorations.TryGetValue(row.Theme, out var list))
                decorations[row.Theme] = list = new List<GroundObj>();
            list.Add(new GroundObj(DecorationBuilder.Build(row, decorationMaterial), row.MinPerTile, row.MaxPerTile));
        }
        Decorations = decorations.ToDictionary(d => d.Key, d => d.Value.ToArray());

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

    /// <summary>The ground decorations of <paramref name="theme"/> (none when it has no rows).</summary>
    public GroundObj[] DecorationsOf(ThemeManager.Theme theme) => Decorations.TryGetValue(theme, out var d) ? d : Array.Empty<GroundObj>();

    private void Panel<T>(string name) where T : Component, new()
    {
        if (PanelLayouts.TryBuild(name, this, out var laidOut))
        {
            Panels[name] = laidOut;
            return;
        }
        var panel = GameObject.CreateTemplate<RectTransform>(name);
        ((RectTransform)panel.transform).Stretch();
        panel.AddComponent<T>();
        Panels[name] = panel;
    }
}
