/*
 * Seeds a temporary data folder with coins, runs the program's real Main on it with an upgrade
 * bought from the menu, then checks the exit code, the JSON summary and the preferences left on
 * disk.
 */
using System.Text.Json;
using Flapzor.Desktop;
using Flapzor.Foundation;
using Flapzor.Tests.Host;

namespace Flapzor.Tests.Progression;

/// <summary>A headless autoplay run through the real entry point that buys an upgrade on the menu and then plays.</summary>
[Collection(HostRunCollection.Name)]
public class BuyUpgradeRunTests
{
    [Fact]
    public void A_run_with_buy_upgrade_pays_stores_the_index_and_plays_on()
    {
        using var folder = new TempFolder();
        var seed = new PreferenceStore(folder.Path);
        seed.SetInt(Constants.PrefKeyNumCoins, 300);
        // Saved before Main runs, because the run is given only the folder's path and would not
        // see coins held in this store's memory.
        seed.Save();
        var summaryPath = Path.Combine(folder.Path, "summary.json");

        int code = Program.Main(new[] { "--headless", "--autoplay", "--buy-upgrade", "falcon", "--seconds", "40",
            "--data-dir", folder.Path, "--summary", summaryPath });

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summaryPath));
        var root = doc.RootElement;
        Assert.Equal(110, root.GetProperty("coinsSpent").GetInt32());
        Assert.Equal(1, root.GetProperty("upgradeIndexes").GetProperty("falcon").GetInt32());
        var states = new List<string>();
        foreach (var s in root.GetProperty("states").EnumerateArray())
            states.Add(s.GetString()!);
        Assert.Contains("PLAYING", states);
        // Read through a new store, so the index must have reached the disk.
        Assert.Equal(1, new PreferenceStore(folder.Path).GetInt("falcon.upgradeIndex", 0));
    }
}
