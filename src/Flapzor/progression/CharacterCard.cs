using System.Globalization;
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Progression;

/// <summary>
/// The statistics card of a character, shared by the carousel and the unlock page: name, rarity with
/// its stars and colours, upgrade level out of the maximum, and one <see cref="StatBar"/> per
/// statistic (a page leaves out the lines it does not show).
/// </summary>
public sealed class CharacterCard : Component
{
    public Image? statsBgkImage;
    public Text? characterNameText;
    public Text? rarityText;
    public Image[] rarityStars = Array.Empty<Image>();
    public Text? levelValueText;
    public Text? levelMaxValueText;
    public StatBar? hpBar, gunBar, missileBar, laserBar, speedBar;

    public static readonly Color StarOff = Color.FromBytes(30, 30, 40);

    /// <summary>Fills the card for roster element <paramref name="index"/>; the random entry (0) reads "N/A" everywhere.</summary>
    public void Show(int index)
    {
        var gm = GameManager.Instance;
        var template = index >= 0 && index < gm.playerTemplates.Length ? gm.playerTemplates[index] : null;
        var p = template?.GetComponent<Player>();
        if (characterNameText is not null)
        {
            // Aircraft names are names in every language; the random entry's is a word, so it is translated.
            characterNameText.text = index == 0 && p is not null ? ScreenText.Get("ids_random_draw", p.playerName) : p?.playerName ?? "";
        }
        if (index < 1 || template is null || p is null)
        {
            ShowUndefined();
            return;
        }
        bool unlocked = gm.IsPlayerUnlocked(index);
        int level = gm.GetStoredUpgradeIndex(index);
        int max = template.GetComponent<UpgradeComp>()?.maxUpgrade ?? 0;
        ApplyRarity(p.rarityType);
        if (levelValueText is not null)
            levelValueText.text = level.ToString(CultureInfo.InvariantCulture);
        if (levelMaxValueText is not null)
            levelMaxValueText.text = "/" + max.ToString(CultureInfo.InvariantCulture);
        bool gains = unlocked && level < max;
        var ratings = CharacterStats.Ratings(template);
        hpBar?.Show(CharacterStats.Health(template, level), gains);
        gunBar?.Show(CharacterStats.Guns(template, level, ratings), gains);
        missileBar?.Show(CharacterStats.Missiles(template, level, ratings), gains);
        laserBar?.Show(CharacterStats.Laser(template, level, ratings), gains);
        if (speedBar is not null)
        {
            // Speed is not upgraded: its gain reads +0.0 while upgrades remain.
            speedBar.Show(CharacterStats.Speed(template), false);
            if (speedBar.gainText is not null && CharacterStats.Speed(template).available)
                speedBar.gainText.text = level < max ? "+0.0" : "";
        }
    }

    private void ShowUndefined()
    {
        if (statsBgkImage is not null)
            statsBgkImage.color = ColorName.UpgradeUndefinedBkgColor;
        if (characterNameText is not null)
            characterNameText.color = ColorName.UpgradeUndefinedTextColor;
        if (rarityText is not null)
        {
            rarityText.text = "N/A";
            rarityText.color = ColorName.UpgradeUndefinedTextColor;
        }
        foreach (var s in rarityStars)
            s.color = StarOff;
        if (levelValueText is not null)
            levelValueText.text = "";
        if (levelMaxValueText is not null)
            levelMaxValueText.text = "N/A";
        hpBar?.ShowNotAvailable();
        gunBar?.ShowNotAvailable();
        missileBar?.ShowNotAvailable();
        laserBar?.ShowNotAvailable();
        speedBar?.ShowNotAvailable();
    }

    /// <summary>Name, rarity text, stars, level and background in the rarity's colours.</summary>
    public void ApplyRarity(Player.Rarity rarity)
    {
        var (text, bkg, key, fallback, stars) = rarity switch
        {
            Player.Rarity.LEGENDARY => (ColorName.UpgradeLegendaryTextColor, ColorName.UpgradeLegendaryBkgColor, "ids_legendary", "Legendary", 3),
            Player.Rarity.RARE => (ColorName.UpgradeRareTextColor, ColorName.UpgradeRareBkgColor, "ids_rare", "Rare", 2),
            _ => (ColorName.UpgradeCommonTextColor, ColorName.UpgradeCommonBkgColor, "ids_common", "Common", 1),
        };
        if (statsBgkImage is not null)
            statsBgkImage.color = bkg;
        if (characterNameText is not null)
            characterNameText.color = text;
        if (rarityText is not null)
        {
            rarityText.text = LocalizationManager.Instance.GetLocalizedValue(key, fallback);
            rarityText.color = text;
        }
        for (int i = 0; i < rarityStars.Length; i++)
            rarityStars[i].color = i < stars ? text : StarOff;
        if (levelValueText is not null)
            levelValueText.color = text;
    }
}
