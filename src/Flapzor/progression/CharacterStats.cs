using System.Globalization;
using Flapzor.Combat;

namespace Flapzor.Progression;

/// <summary>
/// One statistic of a character on the character screens: its value at the stored level (cur), at the
/// next level (next) and at the top of the ladder (top). A bar shows cur and next against top.
/// </summary>
public readonly record struct StatLine(bool available, float cur, float next, float top, int count)
{
    public static readonly StatLine NotAvailable = new(false, 0f, 0f, 0f, 0);

    public float Fill => top > 0f ? Math.Clamp(cur / top, 0f, 1f) : 0f;

    public float NextFill => top > 0f ? Math.Clamp(next / top, 0f, 1f) : 0f;

    public float Gain => next - cur;
}

/// <summary>
/// The statistics the character screens show for a roster template, computed from the template
/// itself (its health, its movement and the weapons under its weapons container) and its upgrade
/// ladder, so they are right before any aircraft is built from it.
/// </summary>
public static class CharacterStats
{
    /// <summary>Speed a full speed bar stands for.</summary>
    public const float FullSpeed = 20f;

    /// <summary>Fire power of the machine guns, their number, the missile launchers' power and number, and the strongest laser.</summary>
    public readonly record struct WeaponRatings(float gunPower, int gunCount, float missilePower, int missileCount, float laserPower);

    public static WeaponRatings Ratings(GameObject template)
    {
        var weapons = template.GetComponent<Character>()?.weaponsContainer;
        if (weapons is null)
            return default;
        float gunSum = 0f, missileSum = 0f, laser = 0f;
        int guns = 0, missiles = 0;
        var t = weapons.transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.ActiveSelf)
                continue;
            if (child.GetComponent<MachineGun>() is { } gun)
            {
                gunSum += Power(gun);
                guns++;
            }
            else if (child.GetComponent<MissileLauncher>() is { } launcher)
            {
                missileSum += Power(launcher);
                missiles++;
            }
            else if (child.GetComponent<LaserGun>() is { } beam)
            {
                laser = MathF.Max(laser, beam.laserDamage);
            }
        }
        return new WeaponRatings(guns > 0 ? gunSum / guns : 0f, guns, missiles > 0 ? missileSum / missiles : 0f, missiles, laser);
    }

    /// <summary>(weapon damage + projectile damage) / seconds between shots, as the aircraft rates its weapons.</summary>
    private static float Power(Weapon w)
    {
        float damage = w.weaponDamage + (w.TemplateBullet?.selfDamage ?? 0f);
        return w.fireRate > 0f ? damage / w.fireRate : 0f;
    }

    public static StatLine Health(GameObject template, int level)
    {
        var ladder = template.GetComponent<UpgradeComp>();
        float b = template.GetComponent<HealthComp>()?.initialHealth ?? 0f;
        if (ladder is null || b <= 0f)
            return StatLine.NotAvailable;
        return Line(b, level, ladder.maxUpgrade, 0, ladder.HealthAt);
    }

    public static StatLine Guns(GameObject template, int level, in WeaponRatings r)
    {
        var ladder = template.GetComponent<UpgradeComp>();
        if (ladder is null || r.gunPower <= 0f)
            return StatLine.NotAvailable;
        return Line(r.gunPower, level, ladder.maxUpgrade, r.gunCount, ladder.GunPowerAt);
    }

    public static StatLine Missiles(GameObject template, int level, in WeaponRatings r)
    {
        var ladder = template.GetComponent<UpgradeComp>();
        if (ladder is null || r.missileCount < 1 || r.missilePower <= 0f)
            return StatLine.NotAvailable;
        return Line(r.missilePower, level, ladder.maxUpgrade, r.missileCount, ladder.MissilePowerAt);
    }

    public static StatLine Laser(GameObject template, int level, in WeaponRatings r)
    {
        var ladder = template.GetComponent<UpgradeComp>();
        if (ladder is null || r.laserPower <= 0f)
            return StatLine.NotAvailable;
        return Line(r.laserPower, level, ladder.maxUpgrade, 0, ladder.LaserPowerAt);
    }

    /// <summary>Speed is not upgraded: the bar shows it against <see cref="FullSpeed"/>.</summary>
    public static StatLine Speed(GameObject template)
    {
        float s = template.GetComponent<MoveComp>()?.initialMoveSpeed ?? 0f;
        return s > 0f ? new StatLine(true, s, s, FullSpeed, 0) : StatLine.NotAvailable;
    }

    private static StatLine Line(float b, int level, int max, int count, Func<float, int, float> curve) =>
        new(true, curve(b, level), curve(b, level + 1), curve(b, Math.Max(max, level)), count);

    public static string Whole(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    public static string OneDecimal(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
