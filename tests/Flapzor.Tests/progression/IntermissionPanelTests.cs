/*
 * Checks the intermission shop that opens during a mission: two offers are drawn, toggles select
 * one, and buying it changes the coins, the store and the aircraft. Open starts a mission, sets
 * the balance and returns the harness with the live panel, so each caller must dispose that
 * harness. Tests that need known prices replace twoRandomItems with offers built by Item and then
 * call OnToggleItem1, so that the selection comes from the new offers. The boost theory leaves the
 * panel out and hands an offer straight to IntermissionPanel.Apply.
 */
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Progression;
using static Flapzor.Progression.IntermissionItem;

namespace Flapzor.Tests.Progression;

public class IntermissionPanelTests
{
    /// <summary>A mission under way and the intermission open with <paramref name="coins"/> coins.</summary>
    private static (GameHarness, IntermissionPanel) Open(int coins)
    {
        var h = Harness.Game().Started().Playing();
        h.Game.numCoins = coins;
        h.UI.ShowIntermission();
        h.StepSeconds(0.3f);
        var panel = h.Scene.FindObjectOfType<IntermissionPanel>();
        Assert.NotNull(panel);
        return (h, panel!);
    }

    private static IntermissionItem Item(IntermissionItemType type, int price) =>
        new() { type = type, desc = "ids_x", descFallback = type.ToString(), coinPrice = price };

    [Fact]
    public void TwoDifferentOffers_AreDrawn_AndTheTogglesSelectThem()
    {
        var (h, panel) = Open(100);
        // A deconstructed tuple cannot carry a using, so this second name is what disposes the
        // harness when the test ends.
        using var _h = h;
        var items = panel.twoRandomItems!;
        Assert.Equal(2, items.Length);
        Assert.NotEqual(items[0].type, items[1].type);
        Assert.Same(items[0], panel.selectedItem);
        Assert.True(panel.buyButton!.interactable);

        // Setting isOn instead of calling OnToggleItem2 also proves that the toggle is wired to
        // the panel.
        panel.item2Toggle!.isOn = true;
        Assert.Same(items[1], panel.selectedItem);
        Assert.False(panel.item1Toggle!.isOn); // the group keeps them exclusive
        Assert.Equal(items[1].coinPrice.ToString(), panel.itemPrice!.text);
    }

    [Fact]
    public void TheSecondToggle_WithOneOffer_ChangesNothing()
    {
        var (h, panel) = Open(100);
        using var _h = h;
        var only = Item(IntermissionItemType.RestoreHp, 30);
        // With one offer there is no index 1, so the second toggle has to keep the selection and
        // must not throw.
        panel.twoRandomItems = new[] { only };
        panel.OnToggleItem1(true);
        panel.OnToggleItem2(true);
        Assert.Same(only, panel.selectedItem);
    }

    [Fact]
    public void BuyingAtExactlyTheBalance_LeavesZero_StoresIt_ClosesThePanel_AndRepairs()
    {
        var (h, panel) = Open(30);
        using var _h = h;
        var health = h.Player.healthComponent!;
        // At full health the repair could not be seen; from a quarter, reaching MaxHealth proves
        // that it happened.
        health.SetHealth(health.MaxHealth() * 0.25f);
        panel.twoRandomItems = new[] { Item(IntermissionItemType.RestoreHp, 30), Item(IntermissionItemType.IncreaseSpeed, 40) };
        panel.OnToggleItem1(true);
        panel.OnButtonBuy();
        Assert.Equal(0, h.Game.numCoins);
        // The default of -1 tells a stored 0 from a missing key, so the empty balance must really
        // have been written.
        Assert.Equal(0, h.Store.GetInt(Constants.PrefKeyNumCoins, -1));
        Assert.Equal(health.MaxHealth(), health.Health());
        h.StepSeconds(0.3f);
        Assert.Null(h.Scene.FindObjectOfType<IntermissionPanel>());
    }

    [Fact]
    public void ShortOfCoins_NothingIsBought_AndTheHudCounterJumps()
    {
        // One coin below the price of 40, the closest balance that must be refused.
        var (h, panel) = Open(39);
        using var _h = h;
        float speed = h.Player.moveComponent!.moveSpeed;
        panel.twoRandomItems = new[] { Item(IntermissionItemType.IncreaseSpeed, 40), Item(IntermissionItemType.RestoreHp, 30) };
        panel.OnToggleItem1(true);
        panel.OnButtonBuy();
        Assert.Equal(39, h.Game.numCoins);
        Assert.Equal(speed, h.Player.moveComponent.moveSpeed);
        Assert.Contains("uhohSound", h.Sounds);
        h.StepSeconds(0.1f);
        // A scale other than one means the counter is caught in mid-jump, so this check has to
        // come shortly after the refused purchase.
        Assert.NotEqual(Vector3.One, h.Scene.FindObjectOfType<Flapzor.Frontend.GamePlayPanel>()!.numCoinsText!.transform.localScale);
        Assert.NotNull(h.Scene.FindObjectOfType<IntermissionPanel>());
    }

    [Theory]
    [InlineData(IntermissionItemType.IncreaseMaxHp)]
    [InlineData(IntermissionItemType.IncreaseSpeed)]
    [InlineData(IntermissionItemType.IncreaseHandling)]
    [InlineData(IntermissionItemType.IncreasePowerupShieldDuration)]
    public void EachBoost_ChangesTheAircraft(IntermissionItemType type)
    {
        using var h = Harness.Game().Started().Playing();
        var p = h.Player;
        // Read before Apply, which changes this same player in place.
        float maxHp = p.healthComponent!.MaxHealth(), speed = p.moveComponent!.moveSpeed, turn = p.moveComponent.turnSpeed;
        IntermissionPanel.Apply(Item(type, 0), p);
        switch (type)
        {
            case IntermissionItemType.IncreaseMaxHp: Assert.True(p.healthComponent.MaxHealth() > maxHp); break;
            case IntermissionItemType.IncreaseSpeed: Assert.True(p.moveComponent.moveSpeed > speed); break;
            case IntermissionItemType.IncreaseHandling: Assert.True(p.moveComponent.turnSpeed > turn); break;
            // The shield boost is looked up per player and type in PowerupBoosts, as a factor of 1
            // plus the gain.
            default: Assert.Equal(1f + IntermissionPanel.PowerupGain, PowerupBoosts.Of(p, type)); break;
        }
    }
}
