using System.Globalization;
using Flapzor.Frontend;

namespace Flapzor.Combat;

// The player's operations over its weapons: the gun-type and bullet upgrades of the pick-ups and
// the power ratings the character screens show. The guns considered are the active ones under the
// weapons container, so none are found while the container is off.
public sealed partial class Player
{
    public const string GunDamageKey = "ids_gun_damage";

    private readonly List<MachineGun> gunScratch = new(4);
    private readonly List<MissileLauncher> launcherScratch = new(2);
    private readonly List<LaserGun> laserScratch = new(2);

    private List<T> ActiveUnderWeapons<T>(List<T> into) where T : class
    {
        into.Clear();
        weaponsContainer?.GetComponentsInChildren(into, includeInactive: false);
        return into;
    }

    /// <summary>The first gun (in child order) with the fewest upgrades; null without guns.</summary>
    public MachineGun? GetMachineGunWithMinimumUpgrade()
    {
        var guns = ActiveUnderWeapons(gunScratch);
        MachineGun? best = null;
        int min = 999;
        for (int i = 0; i < guns.Count; i++)
        {
            if (guns[i].upgradeCount < min)
            {
                min = guns[i].upgradeCount;
                best = guns[i];
            }
        }
        return best;
    }

    /// <summary>The least-upgraded gun steps up one gun type (a Quad gun only counts the upgrade).</summary>
    public void ConsumeGunTypeUpgrade()
    {
        var gun = GetMachineGunWithMinimumUpgrade();
        if (gun is null)
            return;
        if (gun.gunType != MachineGun.MachineGunType.Quad)
            gun.gunType++;
        gun.upgradeCount++;
    }

    /// <summary>Every gun fires the new bullet; the HUD's bubble shows the change of the first gun's fire power in percent.</summary>
    public void ConsumeBulletType(GameObject? bulletTemplate)
    {
        var guns = ActiveUnderWeapons(gunScratch);
        float before = guns.Count > 0 ? guns[0].GetFirePower() : 0f;
        for (int i = 0; i < guns.Count; i++)
            guns[i].ChangeBullet(bulletTemplate);
        var hud = Scene.FindObjectOfType<GamePlayPanel>();
        if (hud is null || guns.Count == 0)
            return;
        float after = guns[0].GetFirePower();
        hud.ShowBubbleText(KeptBulletChangeText(before, after));
    }

    // The change texts last shown: a bullet change the pilot has seen before (the same fire powers and
    // label) shows the text made then.
    private readonly (string label, float before, float after, string text)[] changeTexts = new (string, float, float, string)[8];
    private int nextChangeText;

    private string KeptBulletChangeText(float before, float after)
    {
        var label = LocalizationManager.Instance.GetLocalizedValue(GunDamageKey, "");
        foreach (var kept in changeTexts)
            if (kept.text is not null && ReferenceEquals(kept.label, label) && kept.before.Equals(before) && kept.after.Equals(after))
                return kept.text;
        var text = BulletChangeText(label, before, after);
        changeTexts[nextChangeText] = (label, before, after, text);
        nextChangeText = (nextChangeText + 1) % changeTexts.Length;
        return text;
    }

    /// <summary>
    /// "{label} {+}{percent:0.0}%" for a change of fire power from <paramref name="before"/> to
    /// <paramref name="after"/>. From no fire power at all the change reads +0.0%.
    /// </summary>
    public static string BulletChangeText(float before, float after) =>
        BulletChangeText(LocalizationManager.Instance.GetLocalizedValue(GunDamageKey, ""), before, after);

    /// <summary>The change text with <paramref name="label"/> in front.</summary>
    public static string BulletChangeText(string label, float before, float after)
    {
        float p = before != 0f ? (after - before) * 100f / before : 0f;
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}{2:0.0}%", label, p >= 0f ? "+" : "", p);
    }

    public int MachineGunCount() => ActiveUnderWeapons(gunScratch).Count;

    public int MissileLauncherCount() => ActiveUnderWeapons(launcherScratch).Count;

    /// <summary>The mean of (weapon damage + bullet damage) / fire rate over the guns; 0 without guns. Upgrades are ignored.</summary>
    public float MachineGunPower() => MeanPower(ActiveUnderWeapons(gunScratch));

    /// <summary>The same over the missile launchers with their missiles.</summary>
    public float MissileLauncherPower() => MeanPower(ActiveUnderWeapons(launcherScratch));

    /// <summary>The largest base damage of the laser guns; 0 without any.</summary>
    public float LaserGunPower()
    {
        var lasers = ActiveUnderWeapons(laserScratch);
        float best = 0f;
        for (int i = 0; i < lasers.Count; i++)
            best = MathF.Max(best, lasers[i].laserDamage);
        return best;
    }

    private static float MeanPower<T>(List<T> weapons) where T : Weapon
    {
        if (weapons.Count == 0)
            return 0f;
        float sum = 0f;
        for (int i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            float damage = w.weaponDamage + (w.TemplateBullet?.selfDamage ?? 0f);
            sum += w.fireRate > 0f ? damage / w.fireRate : 0f;
        }
        return sum / weapons.Count;
    }
}
