using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Progression;

namespace Flapzor.GameFlow;

/// <summary>What became of a request to unlock or upgrade a character with coins.</summary>
public enum PurchaseResult
{
    /// <summary>Paid, stored and flushed.</summary>
    Done,
    /// <summary>The balance does not pay the price; nothing changed.</summary>
    NotEnoughCoins,
    /// <summary>The character is already at its highest upgrade.</summary>
    AtMaxUpgrade,
    /// <summary>Upgrading needs an unlocked character.</summary>
    Locked,
    /// <summary>The best mission is below the character's unlock mission.</summary>
    LevelTooLow,
    AlreadyUnlocked,
    /// <summary>The index is the random entry or outside the roster.</summary>
    NoSuchCharacter,
}

// The roster: which character flies the next game, which are unlocked, the two unlock draws, and
// unlocking and upgrading with coins. Everything lives in the preference store; nothing is cached.
// Element 0 of playerTemplates is the random entry, never a character that flies.
public sealed partial class GameManager
{
    /// <summary>The roster index whose id is <paramref name="id"/> (from 1 on, ordinal); 0, the random entry, when none is.</summary>
    public int GetPlayerIndexById(string id)
    {
        for (int i = 1; i < playerTemplates.Length; i++)
        {
            var p = playerTemplates[i]?.GetComponent<Player>();
            if (p is not null && string.Equals(p.playerId, id, StringComparison.Ordinal))
                return i;
        }
        return 0;
    }

    /// <summary>The roster index of the chosen character; 0 for random.</summary>
    public int GetSelectedPlayerIndex() =>
        GetPlayerIndexById(Prefs.GetString(Constants.PrefKeySeletedPlayerId, PrefDefaults.SelectedPlayerId));

    /// <summary>A character is unlocked when it is so by default or its id stores 1.</summary>
    public bool IsPlayerUnlocked(Player p) => Prefs.GetInt(Constants.UnlockKey(p.playerId), p.defaultUnlocked ? 1 : 0) == 1;

    /// <summary>The <see cref="Player"/> record of roster element <paramref name="index"/>, or null.</summary>
    public Player? GetRosterPlayer(int index) =>
        index >= 0 && index < playerTemplates.Length ? playerTemplates[index]?.GetComponent<Player>() : null;

    /// <summary>Whether roster element <paramref name="index"/> is a playable, unlocked character.</summary>
    public bool IsPlayerUnlocked(int index) => index >= 1 && GetRosterPlayer(index) is { } p && IsPlayerUnlocked(p);

    /// <summary>The stored upgrade index of roster element <paramref name="index"/> (0 when never upgraded).</summary>
    public int GetStoredUpgradeIndex(int index) =>
        index >= 1 && GetRosterPlayer(index) is { } p ? Prefs.GetInt(Constants.UpgradeIndexKey(p.playerId), PrefDefaults.UpgradeIndex) : 0;

    /// <summary>Whether the best mission reached allows unlocking (or drawing) roster element <paramref name="index"/>.</summary>
    public bool IsUnlockLevelReached(int index) => GetRosterPlayer(index) is { } p && bestLevel >= p.minLevelToUnlock;

    /// <summary>
    /// The character that flies the next game: the chosen one, or for the random entry a random
    /// unlocked character, drawn anew every time.
    /// </summary>
    public GameObject? GetSelectedPlayerTemplate()
    {
        int n = playerTemplates.Length;
        if (n == 0)
            return null;
        int s = GetSelectedPlayerIndex();
        if (s > 0 && s < n)
            return playerTemplates[s];
        var unlocked = new List<GameObject>(n);
        for (int i = 1; i < n; i++)
        {
            var p = playerTemplates[i]?.GetComponent<Player>();
            if (p is not null && IsPlayerUnlocked(p))
                unlocked.Add(playerTemplates[i]);
        }
        if (unlocked.Count == 0)
            return playerTemplates[n > 1 ? 1 : 0];
        return unlocked[GameRandom.Range(0, unlocked.Count)];
    }

    /// <summary>
    /// The random draw: any character that is owned or whose unlock mission is reached, drawn
    /// uniformly (it may be one the player owns); its unlock page opens, which stores the unlock.
    /// </summary>
    public void OnUnlockRandomCharacter() => ShowDrawnCharacter(DrawUnlockPrize(noDuplicate: false), "OnUnlockRandomCharacter");

    /// <summary>
    /// The no-duplicate draw: a character not owned yet whose unlock mission is reached; when every
    /// such character is owned, the random draw instead.
    /// </summary>
    public void OnUnlockNoDuplicateCharater() => ShowDrawnCharacter(DrawUnlockPrize(noDuplicate: true), "OnUnlockNoDuplicateCharater");

    /// <summary>
    /// The prize of one draw, uniformly among <see cref="DrawCandidates"/>; the no-duplicate draw without
    /// a candidate is the random draw. -1 when the roster has nothing to draw. Stores nothing.
    /// </summary>
    public int DrawUnlockPrize(bool noDuplicate)
    {
        var candidates = DrawCandidates(noDuplicate);
        if (candidates.Count == 0 && noDuplicate)
            candidates = DrawCandidates(noDuplicate: false);
        return candidates.Count == 0 ? -1 : candidates[GameRandom.Range(0, candidates.Count)];
    }

    private static void ShowDrawnCharacter(int index, string draw)
    {
        if (index < 0)
        {
            Log.Warning(draw + ": the roster has no character to draw");
            return;
        }
        UIManager.Instance.ShowUnlockCharacter(index);
    }

    /// <summary>Roster indexes a draw picks from, in roster order.</summary>
    public List<int> DrawCandidates(bool noDuplicate)
    {
        var list = new List<int>(playerTemplates.Length);
        for (int i = 1; i < playerTemplates.Length; i++)
        {
            var p = GetRosterPlayer(i);
            if (p is null)
                continue;
            bool owned = IsPlayerUnlocked(p);
            bool reachable = p.minLevelToUnlock <= bestLevel;
            if (noDuplicate ? !owned && reachable : owned || reachable)
                list.Add(i);
        }
        return list;
    }

    /// <summary>Stores roster element <paramref name="index"/> as unlocked (1 under its id) and flushes; what a shown unlock page does.</summary>
    public void StoreUnlock(int index)
    {
        if (GetRosterPlayer(index) is not { } p || index < 1)
            return;
        Prefs.SetInt(Constants.UnlockKey(p.playerId), 1);
        Prefs.Save();
    }

    /// <summary>
    /// Unlocks a locked character for its <see cref="Player.numCoinsToUnlock"/>, once the best mission
    /// has reached its unlock mission. The unlock and the payment are stored together
    /// (<see cref="TrySpendCoins"/>); a refusal changes nothing.
    /// </summary>
    public PurchaseResult UnlockCharacter(int index)
    {
        var p = index >= 1 ? GetRosterPlayer(index) : null;
        if (p is null)
            return PurchaseResult.NoSuchCharacter;
        if (IsPlayerUnlocked(p))
            return PurchaseResult.AlreadyUnlocked;
        if (bestLevel < p.minLevelToUnlock)
            return PurchaseResult.LevelTooLow;
        string key = Constants.UnlockKey(p.playerId);
        if (!TrySpendCoins(p.numCoinsToUnlock, "unlocking " + p.playerId, prefs => prefs.SetInt(key, 1)))
            return PurchaseResult.NotEnoughCoins;
        Log.Info("Unlocked " + p.playerId + " for " + p.numCoinsToUnlock + " coins");
        return PurchaseResult.Done;
    }

    /// <summary>
    /// Raises an unlocked character's stored upgrade index by one for
    /// <see cref="UpgradeComp.CostForNextUpgrade"/>(index + 1). At or above its template's
    /// <see cref="UpgradeComp.maxUpgrade"/> (also a stored index above a lowered maximum) nothing
    /// happens. The new index and the payment are stored together (<see cref="TrySpendCoins"/>);
    /// then the aircraft spawned for the menu follows if it is this character, and
    /// "OnPlayerUpgraded" is raised.
    /// </summary>
    public PurchaseResult UpgradeCharacter(int index)
    {
        var p = index >= 1 ? GetRosterPlayer(index) : null;
        var ladder = p?.GetComponent<UpgradeComp>();
        if (p is null || ladder is null)
            return PurchaseResult.NoSuchCharacter;
        if (!IsPlayerUnlocked(p))
            return PurchaseResult.Locked;
        string key = Constants.UpgradeIndexKey(p.playerId);
        int u = Prefs.GetInt(key, PrefDefaults.UpgradeIndex);
        if (u >= ladder.maxUpgrade)
            return PurchaseResult.AtMaxUpgrade;
        int cost = ladder.CostForNextUpgrade(u + 1);
        if (!TrySpendCoins(cost, "upgrading " + p.playerId + " to " + (u + 1), prefs => prefs.SetInt(key, u + 1)))
            return PurchaseResult.NotEnoughCoins;
        if (player is not null && string.Equals(player.playerId, p.playerId, StringComparison.Ordinal) && player.upgradeComponent is { } live)
            live.upgradeIndex = u + 1;
        Log.Info("Upgraded " + p.playerId + " to " + (u + 1) + " for " + cost + " coins");
        EventManager.TriggerEvent(EventNames.OnPlayerUpgraded);
        return PurchaseResult.Done;
    }

    /// <summary>Copies every upgraded character's stored index into the run record.</summary>
    private void RecordUpgradeIndexes()
    {
        var record = Context.Stats.upgradeIndexes;
        for (int i = 1; i < playerTemplates.Length; i++)
        {
            int u = GetStoredUpgradeIndex(i);
            if (u > 0 && GetRosterPlayer(i) is { } p)
                record[p.playerId] = u;
        }
    }

    /// <summary>Coins for the next upgrade of roster element <paramref name="index"/>, or -1 when it has none (locked, at its maximum, no ladder).</summary>
    public int NextUpgradeCost(int index)
    {
        var p = index >= 1 ? GetRosterPlayer(index) : null;
        var ladder = p?.GetComponent<UpgradeComp>();
        if (p is null || ladder is null || !IsPlayerUnlocked(p))
            return -1;
        int u = GetStoredUpgradeIndex(index);
        return u >= ladder.maxUpgrade ? -1 : ladder.CostForNextUpgrade(u + 1);
    }
}
