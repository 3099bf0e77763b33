using Flapzor.Combat;

namespace Flapzor.Content;

/// <summary>
/// Which weapons each character carries, where they sit and how they are tuned, and the coins each
/// enemy kind is worth. The playable characters differ: machine guns in all four spreads, missile
/// launchers on some, lasers on others.
/// </summary>
public static class WeaponLoadouts
{
    public enum Kind { Gun, Missiles, Laser }

    /// <summary>One weapon on a character: its kind, local place and heading, and its tuning.</summary>
    public readonly record struct Mount(Kind kind, Vector3 position, float yaw, MachineGun.MachineGunType gunType,
        float fireRate, float firstDelay, float damage, float speed, float beamSeconds);

    private static Mount Gun(float x, float z, MachineGun.MachineGunType type, float fireRate, float firstDelay = 0.1f, float damage = 0f, float yaw = 0f) =>
        new(Kind.Gun, new Vector3(x, 0f, z), yaw, type, fireRate, firstDelay, damage, 0f, 0f);

    private static Mount Missiles(float x, float z, float fireRate, float firstDelay = 0.6f, float damage = 0f) =>
        new(Kind.Missiles, new Vector3(x, 0f, z), 0f, MachineGun.MachineGunType.Single, fireRate, firstDelay, damage, 0f, 0f);

    private static Mount Laser(float x, float z, int damage, float fireRate, float seconds, float firstDelay = 1.5f, float yaw = 0f) =>
        new(Kind.Laser, new Vector3(x, 0f, z), yaw, MachineGun.MachineGunType.Single, fireRate, firstDelay, damage, 0f, seconds);

    private const MachineGun.MachineGunType Single = MachineGun.MachineGunType.Single;
    private const MachineGun.MachineGunType Double = MachineGun.MachineGunType.Double;
    private const MachineGun.MachineGunType Triple = MachineGun.MachineGunType.Triple;
    private const MachineGun.MachineGunType Quad = MachineGun.MachineGunType.Quad;

    private static readonly Dictionary<string, Mount[]> Loadouts = new(StringComparer.Ordinal)
    {
        // The player's characters.
        ["Player_Random"] = new[] { Gun(0f, 1.2f, Single, 0.16f) },
        ["Player_Falcon"] = new[] { Gun(0f, 1.3f, Single, 0.14f) },
        ["Player_Sparrow"] = new[] { Gun(0.6f, 0.6f, Single, 0.17f), Gun(-0.6f, 0.6f, Single, 0.17f, 0.18f) },
        ["Player_Hornet"] = new[] { Gun(0f, 1.2f, Double, 0.16f) },
        ["Player_Kite"] = new[] { Gun(0f, 1.2f, Single, 0.15f), Missiles(0f, 0f, 1.4f) },
        ["Player_Manta"] = new[] { Gun(0f, 1.1f, Triple, 0.2f), Laser(0f, 1.2f, 10, 3.2f, 1f) },
        ["Player_Comet"] = new[] { Gun(0f, 1.3f, Double, 0.15f), Missiles(0.7f, 0f, 1.6f), Missiles(-0.7f, 0f, 1.6f, 1.4f) },
        ["Player_Baron"] = new[] { Gun(0.55f, 0.9f, Double, 0.18f), Gun(-0.55f, 0.9f, Double, 0.18f, 0.19f) },
        ["Player_Phoenix"] = new[] { Gun(0f, 1.3f, Triple, 0.16f), Missiles(0f, -0.2f, 1.3f), Laser(0f, 1.4f, 12, 3.5f, 1.1f) },
        ["Player_Nova"] = new[] { Gun(0f, 1.3f, Quad, 0.18f), Laser(0.8f, 0.6f, 14, 3f, 1.2f), Laser(-0.8f, 0.6f, 14, 3f, 1.2f, 3f) },

        // Enemies: slow, visible shots a player can fly around.
        ["Enemy_Drifter"] = new[] { Gun(0f, 1f, Single, 2.6f, 1.2f) },
        ["Enemy_Hunter"] = new[] { Gun(0f, 1.1f, Single, 1.9f, 1f) },
        ["Enemy_Stinger"] = new[] { Gun(0f, 1f, Double, 2.4f, 1.4f) },
        ["Enemy_Brute"] = new[] { Missiles(0f, 0.5f, 3.5f, 1.5f), Gun(0f, 1.2f, Single, 2.5f, 2f) },
        ["Enemy_Reaper"] = new[] { Laser(0f, 1.1f, 8, 4.5f, 0.9f, 2f), Gun(0f, 1f, Single, 2.2f, 1f) },
        ["Enemy_Interceptor"] = new[] { Gun(0f, 1f, Single, 2.2f, 1f) },
        ["Enemy_Bomber"] = new[] { Missiles(0f, 0.5f, 3.5f, 1.5f) },

        // Bosses.
        ["Boss_Fortress"] = new[] { Gun(1.6f, 1.5f, Triple, 1.4f, 1f), Gun(-1.6f, 1.5f, Triple, 1.4f, 1.7f), Missiles(0f, 0f, 2.8f, 2f) },
        ["Boss_Carrier"] = new[] { Gun(0f, 2f, Quad, 1.6f, 1f), Laser(2.5f, 0.5f, 12, 5f, 1.2f, 2f, 20f), Laser(-2.5f, 0.5f, 12, 5f, 1.2f, 4.5f, -20f) },
        ["Boss_Dreadnought"] = new[] { Gun(1.2f, 2f, Quad, 1.5f, 1f), Gun(-1.2f, 2f, Quad, 1.5f, 1.75f), Missiles(0f, 0.5f, 2.5f, 2f), Laser(0f, 2.2f, 15, 5.5f, 1.3f, 3f) },
    };

    /// <summary>The weapons of the character template named <paramref name="templateName"/>; an unknown one gets one gun.</summary>
    public static Mount[] For(string templateName, CombatContent.CharacterSide side)
    {
        if (Loadouts.TryGetValue(templateName, out var mounts))
            return mounts;
        return side switch
        {
            CombatContent.CharacterSide.Player => new[] { Gun(0f, 1.2f, Single, 0.15f) },
            CombatContent.CharacterSide.Boss => new[] { Gun(0f, 2f, Triple, 1.5f, 1f), Missiles(0f, 0f, 3f, 2f) },
            _ => new[] { Gun(0f, 1f, Single, 2.4f, 1.2f) },
        };
    }

    private static readonly Dictionary<string, (int baseValue, float rate)> Coins = new(StringComparer.Ordinal)
    {
        ["Enemy_Drifter"] = (1, 1.02f),
        ["Enemy_Hunter"] = (2, 1.02f),
        ["Enemy_Stinger"] = (2, 1.02f),
        ["Enemy_Brute"] = (4, 1.02f),
        ["Enemy_Reaper"] = (5, 1.02f),
        ["Boss_Fortress"] = (30, 1.02f),
        ["Boss_Carrier"] = (45, 1.02f),
        ["Boss_Dreadnought"] = (60, 1.02f),
    };

    /// <summary>baseCoinValue and coinValueRate of an enemy kind (a kill at mission 200 is worth about 52 times one at mission 0).</summary>
    public static (int baseValue, float rate) CoinsFor(string templateName, CombatContent.CharacterSide side)
    {
        if (Coins.TryGetValue(templateName, out var c))
            return c;
        return side == CombatContent.CharacterSide.Boss ? (30, 1.02f) : (1, 1.02f);
    }
}
