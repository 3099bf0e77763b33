using Flapzor.Foundation;
using Flapzor.Frontend;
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

    /// <summary>Localized key and fallback of the message a refused purchase shows.</summary>
    public const string NotEnoughCoinsKey = "ids_not_enough_coin_msg";
    public const string NotEnoughCoinsFallback = "You do not have enough coins!";

    /// <summary>
    /// The one checked way to pay coins for something. When the balance is below
    /// <paramref name="price"/> (or the price is negative) the purchase is refused: nothing is
    /// written, the balance is unchanged, a line is logged and false is returned; the caller shows its
    /// not-enough-coins feedback (<see cref="NotEnoughCoinsKey"/>). Otherwise
    /// <paramref name="storePurchase"/> writes what is bought into the preference store (without
    /// flushing), the balance drops by the price, and both go to disk in one flush, so a crash leaves
    /// either the old state or the new one, never coins taken without the purchase. The spend sound
    /// plays and true is returned; only then does the caller show the purchase's effect.
    /// </summary>
    /// <param name="what">Names the purchase in the log.</param>
    public bool TrySpendCoins(int price, string what, Action<GamePrefs>? storePurchase = null)
    {
        if (price < 0 || numCoins < price)
        {
            Log.Info("TrySpendCoins: " + what + " costs " + price + ", the balance is " + numCoins + ": " + NotEnoughCoinsFallback);
            return false;
        }
        var prefs = Context.Prefs;
        storePurchase?.Invoke(prefs);
        numCoins -= price;
        prefs.SetInt(Constants.PrefKeyNumCoins, numCoins);
        prefs.Save();
        Context.Stats.coinsSpent += price;
        RecordUpgradeIndexes();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.spendCoinSound);
        SyncStats();
        return true;
    }

    /// <summary>
    /// Pays a reward of <paramref name="coins"/> (counted twice, like every gain) together with the
    /// record that it was paid (<paramref name="storeReward"/>, e.g. the gift index and date) in one
    /// flushed write; only then do the coins fly to the counter, as a show. A crash at any moment
    /// leaves either neither or both written, so a reward is never paid twice nor lost.
    /// </summary>
    public void CreditReward(int coins, string what, Action<GamePrefs>? storeReward = null)
    {
        var prefs = Context.Prefs;
        storeReward?.Invoke(prefs);
        int paid = Math.Max(0, coins);
        long next = (long)numCoins + 2L * paid;
        numCoins = (int)Math.Clamp(next, 0, int.MaxValue);
        prefs.SetInt(Constants.PrefKeyNumCoins, numCoins);
        prefs.Save();
        Log.Info("CreditReward: " + what + " pays " + paid + " coins, the balance is " + numCoins);
        SyncStats();
        UIManager.Instance.FlyCoins(paid);
    }

    public int GetNumCoins() => numCoins;

    public void ResetScore()
    {
        currentGameNumCollectedCoins = 0;
        score = 0;
        SyncStats();
    }
}
