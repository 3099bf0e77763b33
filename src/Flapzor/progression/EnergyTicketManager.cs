using System.Globalization;
using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>
/// The energy-ticket bank. Starting a mission costs <see cref="energyPerPlay"/> tickets and taking a
/// mission's loot without playing it <see cref="energyPerLoot"/>; the stock refills by one ticket per
/// <see cref="secondsWaitPerEnergy"/> while it is below the cap, and each mission's loot can be taken once
/// per <see cref="secondsWaitPerLoot"/>. Nothing runs on a timer: the screens that show the stock run the
/// refresh (<see cref="RefreshEnergyUI"/>), which credits what the unbiased clock says has come due.
/// <para>
/// Stored values that cannot be right are mended, with a warning, so that the stock is never negative and
/// never grows by itself: a stock outside [0, cap] is clamped; a refill or loot moment that does not parse,
/// or that lies in the future (the clock was moved back), restarts its wait from now.
/// </para>
/// </summary>
public sealed class EnergyTicketManager : Component
{
    private GameContext? context;

    private GamePrefs Prefs => (context ??= GameContext.For(this)).Prefs;

    public int energyPerPlay = 2;
    public int energyPerLoot = 2;
    public int maxEnergyCount = 20;
    public float secondsWaitPerEnergy = 600f;
    public float secondsWaitPerLoot = 43200f;
    public int currentEnergyCount;

    private bool loaded;

    protected override void Start() => EnsureLoaded();

    /// <summary>Reads the stock once, on first use.</summary>
    private void EnsureLoaded()
    {
        if (loaded)
            return;
        loaded = true;
        int stored = Prefs.GetInt(Constants.PrefKeyNumEnergy, maxEnergyCount);
        currentEnergyCount = Math.Clamp(stored, 0, maxEnergyCount);
        Report();
        if (currentEnergyCount != stored)
        {
            Log.Warning("EnergyTicketManager: the stored energy " + stored + " is outside [0, " + maxEnergyCount + "]; using " + currentEnergyCount);
            Prefs.SetInt(Constants.PrefKeyNumEnergy, currentEnergyCount);
            Prefs.Save();
        }
    }

    public int EnergyCount()
    {
        EnsureLoaded();
        return currentEnergyCount;
    }

    public bool IsStockFull() => EnergyCount() >= maxEnergyCount;

    public bool HasEnoughEnergyForPlaying() => EnergyCount() >= energyPerPlay;

    public bool HasEnoughEnergyForQuickLoot() => EnergyCount() >= energyPerLoot;

    // ----- refilling -----

    /// <summary>
    /// The moment the next ticket is counted from. Missing, it is a day ago (so a fresh install finds its
    /// stock fillable). Unreadable or in the future, it restarts at now: no ticket is given for it.
    /// </summary>
    public DateTime LastReceivedEnergyDate() =>
        ReadMoment(Constants.PrefKeyLastReceivedEnergyDate, TimeSpan.FromDays(1));

    /// <summary>Whole tickets earned since the last refill moment (at most a full stock's worth).</summary>
    public int NumEnergyAvailable()
    {
        var last = LastReceivedEnergyDate();
        var now = Prefs.Now;
        if (last >= now || secondsWaitPerEnergy <= 0f)
            return 0;
        double earned = (now - last).TotalSeconds / secondsWaitPerEnergy;
        return (int)Math.Min(earned, maxEnergyCount);
    }

    /// <summary>Credits the earned tickets and restarts the wait at now; the part of a wait already elapsed is dropped.</summary>
    public void AddEnergyToStockIfAvail()
    {
        int earned = NumEnergyAvailable();
        if (earned <= 0)
            return;
        AddEnergies(earned);
        Prefs.SetDate(Constants.PrefKeyLastReceivedEnergyDate, Prefs.Now);
    }

    /// <summary>Adds tickets (or takes them, for a negative number), clamped to [0, <see cref="maxEnergyCount"/>], stored and flushed.</summary>
    public void AddEnergies(int numEnergies)
    {
        EnsureLoaded();
        currentEnergyCount = ClampedSum(currentEnergyCount, numEnergies);
        Report();
        Prefs.SetInt(Constants.PrefKeyNumEnergy, currentEnergyCount);
        Prefs.Save();
    }

    /// <summary>
    /// Adds bought tickets to the stock and writes them without flushing, so that the caller's purchase
    /// stores them together with the payment in one flush.
    /// </summary>
    public void StageEnergies(int numEnergies)
    {
        EnsureLoaded();
        currentEnergyCount = ClampedSum(currentEnergyCount, numEnergies);
        Report();
        Prefs.SetInt(Constants.PrefKeyNumEnergy, currentEnergyCount);
    }

    /// <summary>The time to the next ticket ("mm:ss", or "hh:mm:ss" from an hour on); empty when the stock is full.</summary>
    public string NextEnergyTimeSpanLeft()
    {
        if (IsStockFull())
            return "";
        var remaining = LastReceivedEnergyDate().AddSeconds(secondsWaitPerEnergy) - Prefs.Now;
        if (remaining < TimeSpan.Zero)
            remaining = TimeSpan.Zero; // due, and credited at the next refresh
        return TimeLeftText.Of(remaining);
    }

    /// <summary>
    /// The refresh of a screen that shows the stock. A full stock hides the countdown and holds the refill
    /// moment at now (written, not flushed), so the first ticket after a spend comes a full wait after the
    /// last refresh that saw the stock full. Otherwise due tickets are credited and the countdown shows the
    /// time to the next one. Then the stock is written to <paramref name="countText"/>.
    /// </summary>
    public void RefreshEnergyUI(GameObject? waitContainer, Text? waitText, Text? countText)
    {
        if (IsStockFull())
        {
            waitContainer?.SetActive(false);
            Prefs.SetDate(Constants.PrefKeyLastReceivedEnergyDate, Prefs.Now, flush: false);
        }
        else
        {
            AddEnergyToStockIfAvail();
            bool waiting = !IsStockFull();
            waitContainer?.SetActive(waiting);
            if (waiting && waitText is not null)
                waitText.text = NextEnergyTimeSpanLeft();
        }
        if (countText is not null)
            countText.text = currentEnergyCount.ToString(CultureInfo.InvariantCulture);
    }

    // ----- spending -----

    /// <summary>Takes the tickets of one mission start. Callers check <see cref="HasEnoughEnergyForPlaying"/> first.</summary>
    public void ConsumePlayEnergy() => AddEnergies(-energyPerPlay);

    /// <summary>Takes the tickets of one quick loot and starts that mission's loot wait now; one flush for both.</summary>
    public void ConsumeLootEnergy(int missionIndex)
    {
        EnsureLoaded();
        currentEnergyCount = ClampedSum(currentEnergyCount, -energyPerLoot);
        Report();
        Prefs.SetInt(Constants.PrefKeyNumEnergy, currentEnergyCount);
        Prefs.SetDate(Constants.LootDateKey(missionIndex), Prefs.Now, flush: false);
        Prefs.Save();
    }

    // ----- loot -----

    /// <summary>
    /// When the loot of <paramref name="missionIndex"/> was last taken. Missing, it is one loot wait ago, so
    /// the loot is there the first time it is looked at. Unreadable or in the future, the wait restarts at now.
    /// </summary>
    public DateTime LastReceivedLootDate(int missionIndex) =>
        ReadMoment(Constants.LootDateKey(missionIndex), TimeSpan.FromSeconds(secondsWaitPerLoot));

    public bool IsLootAvailableForMission(int missionIndex)
    {
        var last = LastReceivedLootDate(missionIndex);
        var now = Prefs.Now;
        if (last >= now)
            return false;
        return (now - last).TotalSeconds >= secondsWaitPerLoot;
    }

    // ----- helpers -----

    /// <summary>Keeps the run record's stock current.</summary>
    private void Report() => GameContext.For(Scene).Stats.energy = currentEnergyCount;

    private int ClampedSum(int stock, int delta) => (int)Math.Clamp((long)stock + delta, 0L, maxEnergyCount);

    /// <summary>
    /// A stored moment: as stored when it reads back and is not in the future; now minus <paramref name="ageIfMissing"/>
    /// (stored) when there is none; now (stored, with a warning) when it does not parse or lies ahead of the clock.
    /// </summary>
    private DateTime ReadMoment(string key, TimeSpan ageIfMissing)
    {
        var now = Prefs.Now;
        if (!Prefs.HasKey(key))
        {
            var start = now - ageIfMissing;
            Prefs.SetDate(key, start);
            return ReadBack(key, start);
        }
        var text = Prefs.GetString(key, "");
        if (!GamePrefs.TryParseDate(text, out var stored))
        {
            Log.Warning("EnergyTicketManager: the date under " + key + " (\"" + text + "\") cannot be read; its wait restarts now");
            Prefs.SetDate(key, now);
            return ReadBack(key, now);
        }
        // The stored text has whole seconds: a moment written this very second may read back just ahead of now.
        if (stored > now.AddSeconds(1))
        {
            Log.Warning("EnergyTicketManager: the date under " + key + " (" + text + ") lies ahead of the clock; its wait restarts now");
            Prefs.SetDate(key, now);
            return ReadBack(key, now);
        }
        return stored;
    }

    /// <summary>The moment as the store now holds it (to the second), so later reads agree with this one.</summary>
    private DateTime ReadBack(string key, DateTime fallback) =>
        GamePrefs.TryParseDate(Prefs.GetString(key, ""), out var t) ? t : fallback;
}
