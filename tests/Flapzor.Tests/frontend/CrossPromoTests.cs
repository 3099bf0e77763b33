/*
 * Checks the panel that promotes other apps: which apps get a card, how the cord slides it in and
 * out, when the hint arrow appears, and how it follows the main menu. Two tests use a small widget
 * built by hand in Widget, and the last uses the one on the main screen. The widget's root object
 * and its sliding panel are separate: the root can be active while the panel is still out of view.
 */
using Flapzor.Frontend;
using Flapzor.Platform;

namespace Flapzor.Tests.Frontend;

public class CrossPromoTests
{
    /// <summary>A widget under the canvas with a backdrop, a sliding panel and a card template, from <paramref name="apps"/>.</summary>
    private static CrossPromoAdsWidget Widget(GameHarness h, params CrossPromoAdData[] apps)
    {
        var root = GameObject.Create<RectTransform>("CrossPromo", h.UI.uiCanvas!.transform);
        // Kept inactive while the fields are filled in, because the widget acts on its app list as
        // soon as it is activated.
        root.SetActive(false);
        var backdrop = GameObject.Create<RectTransform>("Backdrop", root.transform).AddComponent<Image>();
        var container = (RectTransform)GameObject.Create<RectTransform>("Container", root.transform).transform;
        // The widget has to remember this as its shown place: it moves the panel away at start and
        // brings it back to -40 when the cord is pulled.
        container.anchoredPosition = new Vector2(0f, -40f);
        var template = GameObject.CreateTemplate<RectTransform>("Card");
        var item = template.AddComponent<CrossPromoAdsItem>();
        item.ctaText = template.AddComponent<Text>();
        var arrow = GameObject.Create<RectTransform>("RemindArrow", root.transform);
        var widget = root.AddComponent<CrossPromoAdsWidget>();
        widget.appDataList = apps;
        widget.cardTemplate = template;
        widget.appItemListContent = container;
        widget.widgetContainer = container;
        widget.backgroundImage = backdrop;
        widget.remindArrow = arrow;
        root.SetActive(true);
        return widget;
    }

    [Fact]
    public void AnEmptyList_HidesTheWidget_AndAnAppWithoutAPackageIdGetsNoCard()
    {
        using var h = Harness.Game().Started();
        // No frame is stepped here, so the empty widget has hidden itself during activation.
        Assert.False(Widget(h).gameObject.ActiveSelf);
        // The first app lacks a package id and is skipped, which puts the second app's card at
        // index 0.
        var one = Widget(h, new CrossPromoAdData { gameName = "No id" }, new CrossPromoAdData { androidPackageId = "com.example.sky", ctaText = "Play" });
        Assert.True(one.gameObject.ActiveSelf);
        Assert.Single(one.cards);
        Assert.Equal("Play", one.cards[0].ctaText!.text);
    }

    [Fact]
    public void TheWidgetStartsHidden_TheCordShowsAndHidesIt_AndTheHintComesAfterTenSeconds()
    {
        using var h = Harness.Game().Started();
        var widget = Widget(h, new CrossPromoAdData { androidPackageId = "com.example.sky" });
        h.StepSeconds(1.2f);
        Assert.False(widget.IsBeingShown());
        Assert.Equal(CrossPromoAdsWidget.HiddenY, widget.widgetContainer!.anchoredPosition.Y, 1);

        widget.OnRopePulled(true);
        h.StepSeconds(0.1f);
        // Were this pull obeyed, it would turn the panel back and the widget would not be shown
        // 0.6 s later.
        widget.OnRopePulled(true); // during the animation: only the hint timer restarts
        h.StepSeconds(0.6f);
        Assert.True(widget.IsBeingShown());
        Assert.Equal(-40f, widget.widgetContainer.anchoredPosition.Y, 1);
        Assert.Equal(CrossPromoAdsWidget.ShownAlpha, widget.backgroundImage!.color.a, 2);
        Assert.False(widget.remindArrow!.ActiveSelf);

        widget.OnRopePulled(true);
        h.StepSeconds(0.6f);
        Assert.False(widget.IsBeingShown());
        // With the 0.6 s above, 9.6 s have passed since the last pull, short of ten; the next 1.2
        // s bring it to 10.8 and the arrow appears.
        h.StepSeconds(9f);
        Assert.False(widget.remindArrow.ActiveSelf);
        h.StepSeconds(1.2f);
        Assert.True(widget.remindArrow.ActiveSelf); // ten seconds hidden since the last pull

        widget.cards[0].OnButtonCTA();
        Assert.Equal(new[] { "market://details?id=com.example.sky" }, ((LocalGameWindow)h.Context.Platform.Window).OpenedUrls);
    }

    [Fact]
    public void OnTheMainScreen_NoShippedAppKeepsItHidden_AndWithAppsItComesAndGoesWithTheMenu()
    {
        using var h = Harness.Game().Started();
        var main = h.UI.mainScreen!;
        var root = main.crossPromoAdsWidget!;
        h.StepSeconds(1f);
        Assert.False(root.ActiveSelf); // no promoted app ships
        // Sends the menu away and back, because its return must not switch on a widget that has no
        // apps.
        main.ShowMainMenu(false);
        h.StepSeconds(0.6f);
        main.ShowMainMenu(true);
        h.Step();
        Assert.False(root.ActiveSelf);

        var widget = root.GetComponent<CrossPromoAdsWidget>()!;
        // The cards are built at once even though the root is inactive, so the widget is ready
        // when the menu next returns.
        widget.SetApps(CrossPromoLayout.SampleApps());
        Assert.Equal(2, widget.cards.Count);
        main.ShowMainMenu(false);
        h.StepSeconds(0.6f);
        Assert.False(root.ActiveSelf);
        main.ShowMainMenu(true);
        h.StepSeconds(1.2f);
        Assert.True(root.ActiveSelf);
        // The menu brings back only the root; the panel waits for the cord.
        Assert.False(widget.IsBeingShown());

        // Letting go of the cord pulls the panel down over a dark backdrop; the arrows page round.
        widget.ropeController!.OnPointerUp(new PointerEventData());
        h.StepSeconds(0.6f);
        Assert.True(widget.IsBeingShown());
        Assert.Equal(CrossPromoLayout.ShownY, widget.widgetContainer!.anchoredPosition.Y, 1);
        // With two pages, going back from page 0 wraps to page 1, and going forward from there
        // wraps to 0.
        widget.OnButtonPrevious();
        Assert.Equal(1, widget.appItemScrollList!.CurrentPage);
        widget.OnButtonNext();
        Assert.Equal(0, widget.appItemScrollList.CurrentPage);
    }
}
