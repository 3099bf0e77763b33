using Flapzor.Foundation;

namespace Flapzor.GameFlow;

// Missions: which are boss missions, the enemy cap and the kill target of each.
public sealed partial class GameManager
{
    /// <summary>Every (numLevelsPerBoss + 1)-th mission is a boss mission (indices 6, 13, 20... with 6).</summary>
    public static bool IsBossLevelIndex(int levelIndex, int numLevelsPerBoss) =>
        (levelIndex + 1) % (numLevelsPerBoss + 1) == 0;

    /// <summary>The kill target of a boss mission: one boss per mission until every kind appeared once, then two, and so on.</summary>
    public static int BossKillTarget(int levelIndex, int numLevelsPerBoss, int bossKinds)
    {
        int b = levelIndex / (numLevelsPerBoss + 1);
        return b / Math.Max(1, bossKinds) + 1;
    }

    /// <summary>Loads a mission: counters, cap and target, an empty arena, the chapter's theme, the player reset, READY.</summary>
    public void LoadLevel(int levelIndex)
    {
        currentLevel = levelIndex;
        isBossLevel = IsBossLevelIndex(levelIndex, numLevelsPerBoss);
        maxEnemiesOnScreen = EnemyCap(initialMaxEnemiesOnScreen, maxEnemiesOnScreenRate, levelIndex, maxEnemiesOnScreenCap);
        currentLevelKillsCount = 0;
        levelFinishing = false; // a freshly loaded mission can always finish
        nextLevelKillsCount = isBossLevel
            ? BossKillTarget(levelIndex, numLevelsPerBoss, bossTemplates.Length)
            : (int)MiscUtil.CostExpo(firstLevelKillsCount, killsCountRate, currentLevel);
        totalKills = 0;
        ClearMap();
        ReservePools();
        themeManager?.SetTheme(currentLevel);
        if (IsAlive(player))
            player!.Reset();
        if (!ChangeState(GameState.READY))
            ForceReady();
        SyncStats();
    }

    /// <summary>
    /// The most enemies a mission keeps on the map: initial × rate^index, truncated, and never more
    /// than <paramref name="cap"/>. Without the cap the count outgrows what a frame can fly (about
    /// 198,000 at mission 500); mission 200 reaches the cap with the default tuning.
    /// </summary>
    public static int EnemyCap(int initial, float rate, int levelIndex, int cap)
    {
        float n = MiscUtil.CostExpo(initial, rate, levelIndex);
        return n >= cap ? cap : (int)n;
    }

    public bool HasKilledEnough() => currentLevelKillsCount >= nextLevelKillsCount;
}
