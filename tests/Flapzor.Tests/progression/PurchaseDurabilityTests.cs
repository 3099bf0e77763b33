using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Tests.Progression;

/// <summary>
/// A purchase goes to disk as one write of the preference file together with its payment. These
/// tests cut that write short at every point a killed process could leave behind and read the
/// folder back as the next start would.
/// </summary>
public class PurchaseDurabilityTests
{
    private static string FilePath(TempFolder f) => Path.Combine(f.Path, PreferenceStore.FileName);

    private static (int coins, int index) Reload(string folder)
    {
        var store = new PreferenceStore(folder);
        return (store.GetInt(Constants.PrefKeyNumCoins, -1), store.GetInt("falcon.upgradeIndex", 0));
    }

    /// <summary>
    /// The old file plus a temporary file of any length (the process died while writing it, or before
    /// its rename) reads back as the old state; after the rename, the new state. Never the coins
    /// without the upgrade or the upgrade without the coins.
    /// </summary>
    [Fact]
    public void A_write_cut_short_at_any_point_leaves_the_old_or_the_new_state()
    {
        using var folder = new TempFolder();
        int cost;
        byte[] before, after;
        {
            var store = new PreferenceStore(folder.Path);
            store.SetInt(Constants.PrefKeyNumCoins, 500);
            using var h = Harness.Game().Store(store).Started();
            var g = h.Game;
            int falcon = g.GetPlayerIndexById("falcon");
            cost = g.NextUpgradeCost(falcon);
            // Whatever else start-up stored is already in "before".
            store.Save();
            before = File.ReadAllBytes(FilePath(folder));
            Assert.Equal(PurchaseResult.Done, g.UpgradeCharacter(falcon));
            after = File.ReadAllBytes(FilePath(folder));
        }
        Assert.Equal((500, 0), ParseBoth(before));
        Assert.Equal((500 - cost, 1), ParseBoth(after));

        string temp = FilePath(folder) + PreferenceStore.TempSuffix;
        for (int cut = 0; cut <= after.Length; cut += Math.Max(1, after.Length / 97))
        {
            File.WriteAllBytes(FilePath(folder), before);
            File.WriteAllBytes(temp, after[..cut]);
            Assert.Equal((500, 0), Reload(folder.Path));
            Assert.False(File.Exists(temp));
        }
        File.WriteAllBytes(FilePath(folder), before);
        File.WriteAllBytes(temp, after);
        Assert.Equal((500, 0), Reload(folder.Path));

        File.WriteAllBytes(FilePath(folder), after);
        Assert.Equal((500 - cost, 1), Reload(folder.Path));
    }

    private static (int, int) ParseBoth(byte[] file)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(Path.Combine(folder.Path, PreferenceStore.FileName), file);
        return Reload(folder.Path);
    }

    /// <summary>By the time anything shows the upgrade, the file already holds the new index and the new balance.</summary>
    [Fact]
    public void A_purchase_is_on_disk_before_its_effect_is_shown()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetInt(Constants.PrefKeyNumCoins, 400);
        store.Save();
        using var h = Harness.Game().Store(store).Started();
        var g = h.Game;
        g.numCoins = 400;
        int falcon = g.GetPlayerIndexById("falcon");
        int cost = g.NextUpgradeCost(falcon);
        (int, int)? seen = null;
        Action onUpgraded = () => seen = Reload(folder.Path);
        EventManager.StartListening(EventNames.OnPlayerUpgraded, onUpgraded);
        Assert.Equal(PurchaseResult.Done, g.UpgradeCharacter(falcon));
        EventManager.StopListening(EventNames.OnPlayerUpgraded, onUpgraded);
        Assert.Equal((400 - cost, 1), seen);
    }
}
