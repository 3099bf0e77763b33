/*
 * Holds a fixed palette as static readonly fields, built from red, green and blue bytes when the
 * type is initialised and not reassignable afterwards. Equal colours are written out separately,
 * so changing radarDotYellow leaves UpgradeRareTextColor, also 255, 255, 0, as it was.
 */
namespace Flapzor.Foundation;

/// <summary>The game's named colours, all opaque.</summary>
public static class ColorName
{
    public static readonly Color radarDotRed = Color.FromBytes(255, 71, 87);
    public static readonly Color radarDotBlue = Color.FromBytes(71, 217, 255);
    public static readonly Color radarDotYellow = Color.FromBytes(255, 255, 0);
    public static readonly Color radarDotWhite = Color.FromBytes(255, 255, 255);

    /// <summary>
    /// The four tier names recur in the text group below, so a tier added here needs a text colour
    /// there to keep the pairing.
    /// </summary>
    public static readonly Color UpgradeCommonBkgColor = Color.FromBytes(91, 195, 255);
    public static readonly Color UpgradeRareBkgColor = Color.FromBytes(255, 109, 88);
    public static readonly Color UpgradeLegendaryBkgColor = Color.FromBytes(167, 121, 255);
    public static readonly Color UpgradeUndefinedBkgColor = Color.FromBytes(255, 255, 255);

    public static readonly Color UpgradeCommonTextColor = Color.FromBytes(0, 192, 255);
    public static readonly Color UpgradeRareTextColor = Color.FromBytes(255, 255, 0);
    public static readonly Color UpgradeLegendaryTextColor = Color.FromBytes(238, 124, 255);
    /// <summary>
    /// Equal channels give a neutral grey at about half intensity (128 of 255), without hue like
    /// this tier's white background.
    /// </summary>
    public static readonly Color UpgradeUndefinedTextColor = Color.FromBytes(128, 128, 128);

    public static readonly Color kUpgradeHpTextColor = Color.FromBytes(126, 255, 0);
    public static readonly Color kUpgradeGunTextColor = Color.FromBytes(255, 227, 0);
    public static readonly Color kUpgradeMissileTextColor = Color.FromBytes(226, 41, 0);
    public static readonly Color kUpgradeLaserTextColor = Color.FromBytes(255, 141, 255);
    public static readonly Color kUpgradeSpeedTextColor = Color.FromBytes(255, 141, 255);
    /// <summary>
    /// Also a neutral grey, but darker than UpgradeUndefinedTextColor: 96 per channel against 128.
    /// </summary>
    public static readonly Color kUpgradeNATextColor = Color.FromBytes(96, 96, 96);
}
