using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

public class FreeGiftTests
{
    private static readonly DateTime Ten = new(2024, 3, 1, 10, 0, 0, DateTimeKind.Local);

    private static GameHarness Game(PreferenceStore? store = null, GamePlatform? platform = null)
    {
        var b = Harness.Game().Store(store ?? new PreferenceStore()).Clock(new SettableClock(Ten));
        if (platform is not null)
            b = b.Platform(platform);
        return b.Started(3);
    }

    private static GiftManager Gifts(GameHarness h) => h.Game.GetComponent<GiftManager>()!;

    [Fact]
    public void SpansAndValues_FollowTheTables_ThenSixHoursAndRandomMultiplesOfFive()
    {
        using var h = Game();
        var g = Gifts(h);
        g.freeGiftSpans = new[] { 5, 30, 120 };
        g.freeGiftValues = new[] { 10, 20 };
        g.LastReceivedFreeGiftDate();
        var expected = new[] { 5, 30, 120, 360, 360 };
        for (int k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k], g.MinutesRequiredForNextFreeGift());
            h.Clock.Advance(TimeSpan.FromMinutes(expected[k]) - TimeSpan.FromSeconds(1));
            Assert.False(g.IsFreeGiftAvailable());
            h.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(g.IsFreeGiftAvailable());
            g.ConsumeFreeGift();
            Assert.False(g.IsFreeGiftAvailable());
        }
        Assert.Equal(10, g.GetGiftValue(0));
        Assert.Equal(20, g.GetGiftValue(1));
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int v = g.GetGiftValue(2);
            Assert.InRange(v, 50, 95);
            Assert.Equal(0, v % 5);
            seen.Add(v);
        }
        Assert.Equal(10, seen.Count);
    }

    [Theory]
    [InlineData(119.5, "00:30")]
    [InlineData(30, "01:30:00")]
    [InlineData(-60, "03:00:00")] // the clock moved back: the whole wait plus the difference, no gift
    public void TimeLeft_CountsFromTheLastGift(double minutesAfter, string text)
    {
        var store = new PreferenceStore();
        store.SetString(Constants.PrefKeyLastReceivedFreeGiftDate, GamePrefs.FormatDate(Ten));
        store.SetInt(Constants.PrefKeyLastFreeGiftSpanIndex, 2);
        using var h = Game(store);
        var g = Gifts(h);
        g.freeGiftSpans = new[] { 5, 30, 120 };
        h.Clock.Set(Ten.AddMinutes(minutesAfter));
        Assert.False(g.IsFreeGiftAvailable());
        Assert.Equal(text, g.FreeGiftTimeSpanLeft());
    }

    [Fact]
    public void DamagedDateOrIndex_GiveTheDefaults()
    {
        var store = new PreferenceStore();
        store.SetString(Constants.PrefKeyLastReceivedFreeGiftDate, "not a date");
        store.SetInt(Constants.PrefKeyLastFreeGiftSpanIndex, -7);
        using var h = Game(store);
        var g = Gifts(h);
        Assert.Equal(g.freeGiftSpans[0], g.MinutesRequiredForNextFreeGift());
        Assert.False(g.IsFreeGiftAvailable());
        Assert.Equal(0, h.Store.GetInt(Constants.PrefKeyLastFreeGiftSpanIndex, 99));
    }

    [Fact]
    public void TheGiftIsDelivered_OpenedOncePaidOnce_AndNotOfferedAgainUntilItsWaitHasPassed()
    {
        var notifications = new LocalNotifications();
        using var h = Game(platform: new GamePlatform { Notifications = notifications });
        var g = Gifts(h);
        var menu = h.Scene.FindObjectOfType<MainMenuPanel>()!;
        g.LastReceivedFreeGiftDate();
        h.Clock.Advance(TimeSpan.FromMinutes(g.freeGiftSpans[0]));
        int coinsBefore = h.Game.numCoins;
        int value = g.GetGiftValue(0);

        menu.OnButtonGift();
        var maps = h.Game.freeGiftMapManager!;
        Assert.True(maps.HasMap);
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<FreeGiftPanelController>() is not null, 60 * 20));
        var page = h.Scene.FindObjectOfType<FreeGiftPanelController>()!;
        Assert.True(h.Scene.FindObjectOfType<GiftBox>()!.isTouchedGround);

        page.OnButtonOpenGiftBox();
        page.OnButtonOpenGiftBox();
        Assert.True(h.StepUntil(() => page.paidCoins > 0, 60 * 5));
        h.StepSeconds(3f);
        Assert.Equal(coinsBefore + 2 * value, h.Game.numCoins);
        Assert.Equal(coinsBefore + 2 * value, h.Store.GetInt(Constants.PrefKeyNumCoins, 0));
        Assert.Equal(1, h.Store.GetInt(Constants.PrefKeyLastFreeGiftSpanIndex, 0));
        var reminder = Assert.Single(notifications.Scheduled);
        Assert.InRange((reminder.DeliveryTime - DateTime.Now).TotalMinutes, g.freeGiftSpans[1] - 1, g.freeGiftSpans[1] + 1);

        page.OnButtonClose();
        h.Step(3);
        Assert.False(maps.HasMap);
        Assert.False(g.IsFreeGiftAvailable());
        menu.OnButtonGift();
        Assert.False(maps.HasMap);

        h.Clock.Advance(TimeSpan.FromMinutes(g.freeGiftSpans[1]));
        Assert.True(g.IsFreeGiftAvailable());
    }

    /// <summary>
    /// The gift asked for in the quarter second between a tap on play and mission select opening: the
    /// delivery takes the menu away and the play tap lapses, so mission select does not open over the
    /// gift map, and the box's page does not end up under a mission's HUD.
    /// </summary>
    [Fact]
    public void A_gift_asked_for_just_after_play_was_tapped_is_delivered_without_mission_select()
    {
        using var h = Game();
        var g = Gifts(h);
        var menu = h.Scene.FindObjectOfType<MainMenuPanel>()!;
        g.LastReceivedFreeGiftDate();
        h.Clock.Advance(TimeSpan.FromMinutes(g.freeGiftSpans[0]));

        menu.OnButtonPlay();
        h.Step();
        menu.OnButtonGift();
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<FreeGiftPanelController>() is not null, 60 * 20));
        Assert.DoesNotContain("SelectLevelPanel", h.UI.panelNamesStack);
        Assert.False(h.UI.cloudsCurtain!.isShown && h.UI.cloudsCurtain.cloudsDistance == 0f);
    }

    /// <summary>
    /// A box that lands while mission select is up (its page opens over it) and a mission started from
    /// there: the page goes with the gift map when the mission loads instead of lying under the HUD
    /// with its open button live, and the gift is still there to collect afterwards.
    /// </summary>
    [Fact]
    public void The_gift_page_goes_with_its_map_when_a_mission_loads()
    {
        using var h = Game();
        var g = Gifts(h);
        g.LastReceivedFreeGiftDate();
        h.Clock.Advance(TimeSpan.FromMinutes(g.freeGiftSpans[0]));
        h.Scene.FindObjectOfType<MainMenuPanel>()!.OnButtonGift();
        h.UI.ShowSelectLevel();
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<FreeGiftPanelController>() is not null, 60 * 20));

        h.Scene.FindObjectOfType<SelectLevelPanelController>()!.StartPlayingMission(h.Game.currentLevel);
        Assert.True(h.StepUntil(() => h.Game.curState == GameState.PLAYING, 60 * 5));
        h.StepSeconds(1f);
        Assert.Null(h.Scene.FindObjectOfType<FreeGiftPanelController>());
        Assert.Equal(new[] { "GamePlayPanel" }, h.UI.panelNamesStack);
        Assert.True(g.IsFreeGiftAvailable());
    }

    /// <summary>
    /// A delivery and, two seconds later, a pick-up over the same map: each helicopter keeps to its own
    /// timetable although both hear each other's arrival events. The delivery drops the box at the
    /// centre at 6 s and leaves at 12 s; the pick-up arrives at 8 s, shows its effect over the passenger,
    /// hides the passenger once the effect has played, flies on a second later and leaves 6 s after that.
    /// </summary>
    [Fact]
    public void DeliveryAndPickUp_KeepTheirOwnTimetables()
    {
        using var h = Game();
        h.Game.NewFreeGiftMap(80);
        var maps = h.Game.freeGiftMapManager!;
        var delivery = maps.helicopter!;
        var box = maps.box!;
        Assert.Equal(new Vector3(0f, delivery.flyHeight, 0f), delivery.midPoint);
        Assert.Equal(delivery.flyDistance, Vector3.Distance(delivery.startPoint, delivery.endPoint), 3);
        Assert.Equal(80, box.numRewardedCoins);

        h.StepSeconds(2f);
        var picker = h.Scene.Instantiate(maps.rewardPlane!).GetComponent<GiftHelicopter>()!;
        picker.transform.SetParent(maps.mapHolder, true);
        var passenger = new GameObject("Passenger");
        passenger.transform.SetParent(maps.mapHolder, false);
        passenger.transform.localPosition = new Vector3(5f, 0.5f, 3f);
        picker.ComeToPickUp(passenger, new Vector3(5f, 0f, 3f));
        Assert.Equal(new Vector3(5f, picker.flyHeight, 3f), picker.midPoint);

        h.StepSeconds(3.9f); // 5.9 s
        Assert.Same(delivery.transform, box.transform.Parent);
        h.StepSeconds(0.2f); // 6.1 s: dropped at the centre
        Assert.Same(maps.mapHolder, box.transform.Parent);
        Assert.Equal(GiftHelicopter.Flight.ToEnd, delivery.flight);
        Assert.Equal(GiftHelicopter.Flight.ToPickupPoint, picker.flight);
        Assert.Null(h.Scene.Find("PickupSparkle(Clone)") ?? h.Scene.Find("PickupSparkle"));

        h.StepSeconds(2f); // 8.1 s
        Assert.Equal(GiftHelicopter.Flight.PickingUp, picker.flight);
        var sparkle = h.Scene.FindObjectOfType<ParticleEmitter>();
        Assert.NotNull(sparkle);
        Assert.True(Vector3.Distance(passenger.transform.position, sparkle!.transform.position) < 0.01f);
        Assert.True(passenger.ActiveSelf);
        h.StepSeconds(1.3f); // 9.4 s: the effect has played
        Assert.False(passenger.ActiveSelf);
        Assert.Equal(GiftHelicopter.Flight.PickingUp, picker.flight);
        h.StepSeconds(1f); // 10.4 s
        Assert.Equal(GiftHelicopter.Flight.ToEnd, picker.flight);

        h.StepSeconds(1.8f); // 12.2 s
        Assert.False(Component.IsAlive(delivery));
        Assert.True(Component.IsAlive(picker));
        Assert.True(box.isTouchedGround);
        var landed = box.transform.localPosition;
        Assert.True(MathF.Abs(landed.X) < 0.01f && MathF.Abs(landed.Z) < 0.01f, "the box lands at the map's centre: " + landed);

        h.StepSeconds(4.2f); // 16.4 s
        Assert.False(Component.IsAlive(picker));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TheRotor_IsHeardWithSoundEffectsOn_LouderOverTheMiddle_AndStopsWhenTheHelicopterLeaves(int soundFx)
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeySoundFx, soundFx);
        using var h = Game(store);
        h.Game.NewFreeGiftMap(80);
        var heli = h.Game.freeGiftMapManager!.helicopter!;
        h.StepSeconds(0.6f); // the camera has reached the map
        if (soundFx == 0)
        {
            Assert.Null(heli.rotorAudioSource);
            return;
        }
        var rotor = heli.rotorAudioSource!;
        Assert.True(rotor.IsPlaying);
        Assert.True(((NullAudioSource)rotor).IsLooping);
        Assert.Equal(Flapzor.Content.SoundLibrary.RotorChop, rotor.Clip!.Name);
        float early = rotor.Volume;
        h.StepSeconds(5.3f); // over the drop point
        Assert.InRange(early, 0.05f, rotor.Volume - 0.1f);
        h.StepSeconds(6.5f);
        Assert.False(Component.IsAlive(heli));
        Assert.False(rotor.IsPlaying);
    }
}
