using Flapzor.Foundation;
using Flapzor.Services;

namespace Flapzor.GameFlow;

// Score and coins. Every coin gain counts twice; spending never drives the balance below zero.
public sealed partial class GameManager
{
    /// <summary>One scored kill worth <paramref name="increment"/> points.</summary>
    public void AddScore(int increment)
    {
        score += increment;
        totalKills++;
        currentLevelKillsCount++;
        Context.Stats.kills++;
        SyncStats();
    }

    /// <summary>The balance grows by 2 × |increment| (stored and flushed); during play the game's collected coins move by 2 × increment.</summary>
    public void AddCoin(int increment)
    {
        long next = (long)numCoins + 2L * Math.Abs((long)increment);
        numCoins = (int)Math.Clamp(next, 0, int.MaxValue);
        Prefs.SetInt(Constants.PrefKeyNumCoins, numCoins);
        Prefs.Save();
        if (curState == GameState.PLAYING || curState == GameState.GAME_OVER_1)
            currentGameNumCollectedCoins += 2 * increment;
        SyncStats();
    }

    /// <summary>The balance drops by |decrement|, never below 0 (stored and flushed), with the spend sound.</summary>
    public void SpendCoin(int decrement)
    {
        long next = (long)numCoins - Math.Abs((long)decrement);
        numCoins = (int)Math.Max(0, next);
        Prefs.SetInt(Constants.PrefKeyNumCoins, numCoins);
        Prefs.Save();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.spendCoinSound);
        SyncStats();
    }

    public int GetNumCoins() => numCoins;

    public void ResetScore()
    {
        currentGameNumCollectedCoins = 0;
        score = 0;
        SyncStats();
    }
}
