/*
 * Runs the game in this process by calling Program.Main on a temporary data folder seeded with
 * coins, then checks the purchase from two sides: the summary the run writes and the preferences
 * left on disk. The folder has a fresh random name for each test and is deleted afterwards.
 */
using System.Text.Json;
using Flapzor.Desktop;
using Flapzor.Engine;
using Flapzor.Foundation;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>A headless autoplay run through the real entry point that buys an upgrade on the menu and then plays.</summary>
[Collection(HostRunCollection.Name)]
public class BuyUpgradeRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-buy-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_run_with_buy_upgrade_pays_stores_the_index_and_plays_on()
    {
        var seed = new PreferenceStore(dir);
        seed.SetInt(Constants.PrefKeyNumCoins, 300);
        // The coins must be on disk before Main starts, since the run gets only the folder's path
        // and not this store.
        seed.Save();
        var summaryPath = Path.Combine(dir, "summary.json");

        int code = Program.Main(new[] { "--headless", "--autoplay", "--buy-upgrade", "falcon", "--seconds", "40",
            "--data-dir", dir, "--summary", summaryPath });

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        var root = doc.RootElement;
        // The price fits within the 300 seeded coins, so the purchase can go through before any
        // are earned.
        Assert.Equal(110, root.GetProperty("coinsSpent").GetInt32());
        Assert.Equal(1, root.GetProperty("upgradeIndexes").GetProperty("falcon").GetInt32());
        var states = new List<string>();
        foreach (var s in root.GetProperty("states").EnumerateArray())
            states.Add(s.GetString()!);
        Assert.Contains("PLAYING", states);
        // A new store reads the folder again, so this checks what was saved, not what the run held
        // in memory.
        Assert.Equal(1, new PreferenceStore(dir).GetInt("falcon.upgradeIndex", 0));
    }
}
