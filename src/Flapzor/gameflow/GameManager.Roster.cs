using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.GameFlow;

// Calls into the roster and the free gift, which come with their own parts of the game.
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

    /// <summary>The free-gift map is not built yet: a gift request does nothing.</summary>
    public void OnRequestFreeGift(int giftValue) { }

    /// <summary>Unlocking characters is not built yet: the request does nothing.</summary>
    public void OnUnlockRandomCharacter() { }

    /// <summary>Unlocking characters is not built yet: the request does nothing.</summary>
    public void OnUnlockNoDuplicateCharater() { }
}
