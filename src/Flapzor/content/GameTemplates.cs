using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Content;

/// <summary>
/// The templates the game scene copies at run time: the characters, enemies, bosses, the power-up
/// box, the floating text and the panels. Models, effects and panel layouts are added to these
/// templates as those parts of the game are built.
/// </summary>
public sealed class GameTemplates
{
    /// <summary>Everything that flies, and the arena around it.</summary>
    public FlightTemplates Flight { get; }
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

    /// <param name="audio">The scene's audio device, for the clips the templates carry (none: silent templates).</param>
    public GameTemplates(IAudioDevice? audio = null)
    {
        DamageSmoke = Effects.DamageSmoke();
        HitText = Effects.FloatingNumber("HitText", Color.white);
        CoinText = Effects.FloatingNumber("CoinText", ColorName.kUpgradeGunTextColor);
        SmallExplosion = Effects.Explosion("Explosion", Color.FromBytes(255, 220, 120), Color.FromBytes(255, 90, 30), 28, 1f);
        BigExplosion = Effects.Explosion("BigExplosion", Color.FromBytes(255, 240, 170), Color.FromBytes(255, 70, 20), 60, 2f);

        Flight = new FlightTemplates(HitText, CoinText, DamageSmoke, SmallExplosion, BigExplosion, audio);
        Players = Flight.Players;
        Enemies = Flight.Enemies;
        Bosses = Flight.Bosses;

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
