using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>
/// A character's upgrade ladder: how far it goes, what each step costs and how much each step adds
/// to health and weapon damage. Every character template carries one (the player's aircraft,
/// enemies, bosses, drones and the power-up box). <see cref="upgradeIndex"/> is the live level of
/// this object: a player's aircraft reads it from the store when it starts, enemies and boxes get
/// it from the mission, drones copy their owner's.
/// </summary>
public sealed class UpgradeComp : Component
{
    /// <summary>Benefit curves reach base + reference at this level.</summary>
    public const int ReferenceLevel = 30;

    /// <summary>The highest upgrade index this character can reach.</summary>
    public int maxUpgrade;
    /// <summary>Base of the cost curve: the step to index n costs initialCoinsCost × coinsCostRate^n.</summary>
    public int initialCoinsCost;
    public float coinsCostRate = 1.1f;
    /// <summary>The growth exponent of every rate unless a template sets its own.</summary>
    public const float DefaultRate = 1.2f;
    public float hpRate = DefaultRate;
    public float gunDamageRate = DefaultRate;
    public float missileDamageRate = DefaultRate;
    public float laserDamageRate = DefaultRate;
    /// <summary>The live upgrade index of this object (0 = never upgraded).</summary>
    public int upgradeIndex;

    /// <summary>
    /// Coins to reach <paramref name="nextUpgradeInd"/>: initialCoinsCost × coinsCostRate^index in
    /// single precision, truncated toward zero (100 at 1.1 gives 110, 121, 133 for 1, 2, 3). A cost too
    /// large for an int is int.MaxValue, which no balance pays.
    /// </summary>
    public int CostForNextUpgrade(int nextUpgradeInd)
    {
        float cost = MiscUtil.CostExpo(initialCoinsCost, coinsCostRate, nextUpgradeInd);
        if (float.IsNaN(cost) || cost <= 0f)
            return 0;
        return cost >= int.MaxValue ? int.MaxValue : (int)cost;
    }

    /// <summary>Maximum health at <paramref name="level"/>: base + base × 50 × (level / 30)^hpRate.</summary>
    public float HealthAt(float initialHealth, int level) => Curve(initialHealth, 1000f / 20f, hpRate, level);

    /// <summary>Machine-gun fire power at <paramref name="level"/>: base + base × 40 × (level / 30)^gunDamageRate.</summary>
    public float GunPowerAt(float basePower, int level) => Curve(basePower, 200f / 5f, gunDamageRate, level);

    /// <summary>Missile damage at <paramref name="level"/>: base + base × 50 × (level / 30)^missileDamageRate.</summary>
    public float MissilePowerAt(float basePower, int level) => Curve(basePower, 500f / 10f, missileDamageRate, level);

    /// <summary>Laser damage at <paramref name="level"/>: base + base × 50 × (level / 30)^laserDamageRate.</summary>
    public float LaserPowerAt(float basePower, int level) => Curve(basePower, 1000f / 20f, laserDamageRate, level);

    /// <summary>Sets the four benefit exponents at once; returns this.</summary>
    public UpgradeComp SetRates(float rate)
    {
        hpRate = gunDamageRate = missileDamageRate = laserDamageRate = rate;
        return this;
    }

    private static float Curve(float b, float referenceFactor, float rate, int level) =>
        MiscUtil.BenefitLog(b, b * referenceFactor, ReferenceLevel, rate, Math.Max(0, level));
}
