namespace Flapzor.Foundation;

/// <summary>
/// The names of the preference keys. Each key field holds exactly its own name, so the stored
/// file reads like the code. Two families of keys are built at run time: the loot date of a mission
/// (<see cref="LootDateKey"/>) and a character's unlock flag and upgrade level
/// (<see cref="UnlockKey"/>, <see cref="UpgradeIndexKey"/>).
/// </summary>
public static class Constants
{
    /// <summary>The statistic under which scores are posted to the leaderboard.</summary>
    public const string LeaderboardName = "Default";

    public static readonly string PrefKeyNumCoins = nameof(PrefKeyNumCoins);
    public static readonly string PrefKeyBestLevel = nameof(PrefKeyBestLevel);
    public static readonly string PrefKeyAllTimePlayCount = nameof(PrefKeyAllTimePlayCount);
    public static readonly string PrefKeyController = nameof(PrefKeyController);
    public static readonly string PrefKeyBestScore = nameof(PrefKeyBestScore);
    // The misspelling is the stored key; existing data folders depend on it.
    public static readonly string PrefKeySeletedPlayerId = nameof(PrefKeySeletedPlayerId);
    public static readonly string PrefKeyMusic = nameof(PrefKeyMusic);
    public static readonly string PrefKeySoundFx = nameof(PrefKeySoundFx);
    public static readonly string PrefKeyHaptics = nameof(PrefKeyHaptics);
    public static readonly string PrefKeyNotifications = nameof(PrefKeyNotifications);
    public static readonly string PrefKeyIsNotificationPermissionAsked = nameof(PrefKeyIsNotificationPermissionAsked);
    public static readonly string PrefKeyLanguage = nameof(PrefKeyLanguage);
    public static readonly string PrefKeyFullscreen = nameof(PrefKeyFullscreen);
    public static readonly string PrefKeyMasterVolume = nameof(PrefKeyMasterVolume);
    public static readonly string PrefKeyWindowWidth = nameof(PrefKeyWindowWidth);
    public static readonly string PrefKeyWindowHeight = nameof(PrefKeyWindowHeight);
    public static readonly string PrefKeyLastFreeGiftSpanIndex = nameof(PrefKeyLastFreeGiftSpanIndex);
    public static readonly string PrefKeyLastReceivedFreeGiftDate = nameof(PrefKeyLastReceivedFreeGiftDate);
    public static readonly string PrefKeyLastDailyRewardDaysInARow = nameof(PrefKeyLastDailyRewardDaysInARow);
    public static readonly string PrefKeyLastReceivedDailyRewardDate = nameof(PrefKeyLastReceivedDailyRewardDate);
    public static readonly string PrefKeyNumEnergy = nameof(PrefKeyNumEnergy);
    public static readonly string PrefKeyLastReceivedEnergyDate = nameof(PrefKeyLastReceivedEnergyDate);
    public static readonly string PrefKeyLastReceivedLootDate = nameof(PrefKeyLastReceivedLootDate);
    public static readonly string PrefKeyIsShownDailyRewardTimeLeft = nameof(PrefKeyIsShownDailyRewardTimeLeft);
    public static readonly string PrefKeyIsShownFreeGiftTimeLeft = nameof(PrefKeyIsShownFreeGiftTimeLeft);

    /// <summary>The loot date key of a mission: the prefix followed directly by the 0-based index.</summary>
    public static string LootDateKey(int missionIndex) =>
        PrefKeyLastReceivedLootDate + missionIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A character's unlock flag is stored under its id itself.</summary>
    public static string UnlockKey(string playerId) => playerId;

    /// <summary>A character's upgrade level key: its id followed by ".upgradeIndex".</summary>
    public static string UpgradeIndexKey(string playerId) => playerId + ".upgradeIndex";
}

/// <summary>The missions that can be played: indexes 0 to <see cref="MaxMissionIndex"/>.</summary>
public static class MissionRange
{
    /// <summary>The last playable mission index; the leaderboard value holds no larger one.</summary>
    public const int MaxMissionIndex = Flapzor.Platform.StatisticRules.MaxMissionIndex;

    public static bool Contains(int missionIndex) => missionIndex >= 0 && missionIndex <= MaxMissionIndex;
}

/// <summary>The defaults the readers pass for the keys of <see cref="Constants"/> (a fresh install reads these).</summary>
public static class PrefDefaults
{
    public const int NumCoins = 100;
    public const int BestLevel = 0;
    public const int AllTimePlayCount = 0;
    public const int Controller = 0;
    public const int BestScore = 0;
    public const string SelectedPlayerId = "random";
    public const int Music = 1;
    public const int SoundFx = 1;
    public const int Haptics = 1;
    public const string Language = "localized_text_en.json";
    public const int Fullscreen = 0;
    /// <summary>The master volume in percent.</summary>
    public const int MasterVolume = 100;
    public const int LastFreeGiftSpanIndex = 0;
    public const int IsShownDailyRewardTimeLeft = 1;
    public const int IsShownFreeGiftTimeLeft = 0;
    public const int UpgradeIndex = 0;
}
