/*
 * Creates the shop page's widgets in code and wires them to the ShopPageController it is given.
 * ShopPageController.Build calls it after BuildFrame, because the offers need the page's content
 * root to hang under. Clicks go to the controller's own handlers, so no purchase or ad logic lives
 * here. In return the controller receives the objects it later drives: the button it makes blink
 * and the card it hides when there is no ad network.
 */
using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The shop page's offers, stacked in its content root by a vertical layout group: the energy pack
/// (twenty tickets for a hundred coins) and the card of the two video offers.
/// </summary>
public static class ShopPageLayout
{
    public static void Build(ShopPageController page)
    {
        var root = page.content!;
        var column = UiKit.Fill("Offers", root);
        // One card under the other on a tall page, side by side where the page is wide enough (landscape).
        var layout = column.gameObject.AddComponent<FlowLayoutGroup>();
        layout.padding = new RectOffset(0, 0, 30, 20);
        layout.spacing = new Vector2(44f, 44f);
        layout.childAlignment = TextAnchor.UpperCenter;

        // Energy for coins.
        var pack = UiKit.Card(column, "EnergyPack", UiKit.Top, Vector2.Zero, new Vector2(540f, 330f), "Energy", UiStyle.Purple);
        RatePanelLayout.Localize(pack.title!, "ids_energy");
        // The flow group places the card by its preferred size, so the 540 by 330 given above has
        // to be copied into a layout element.
        CardSize(pack.rect);
        var body = pack.content;
        UiKit.EnergyIcon(body, "Tickets", 100f, UiKit.TopLeft, new Vector2(36f, -22f));
        UiKit.Title(body, "Count", "x" + ShopPageController.EnergyPackTickets, UiKit.TitleSize, UiKit.TopLeft, new Vector2(146f, -32f),
            new Vector2(120f, 80f), UiColors.Energy);
        var note = UiKit.Label(body, "Note", "Play more missions right away", UiKit.BodySize, UiColors.InkSoft, UiKit.TopRight,
            new Vector2(-30f, -22f), new Vector2(230f, 100f));
        // A translated note may be longer than the English one; the text may shrink from BodySize
        // down to 14 to fit its 230 by 100 box.
        note.bestFit = true;
        note.minSize = 14f;
        note.maxSize = UiKit.BodySize;
        RatePanelLayout.Localize(note, "ids_energy_pack_note");
        // The caption comes from the same constant that OnButtonEnergyByCoins charges, so the
        // shown and the paid price cannot drift apart.
        var buy = UiKit.Button(body, "BuyEnergyButton", ShopPageController.EnergyPackPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            UiIcons.Coin, UiStyle.Green, UiKit.Bottom, new Vector2(0f, 26f), new Vector2(300f, 84f), UiKit.ButtonSize + 4f);
        buy.button.onClick.AddListener(page.OnButtonEnergyByCoins);

        // The video offers.
        var videos = UiKit.Card(column, "AdOffers", UiKit.Top, Vector2.Zero, new Vector2(540f, 330f), "Free rewards", UiStyle.Yellow);
        RatePanelLayout.Localize(videos.title!, "ids_free_rewards");
        CardSize(videos.rect);
        var buttons = UiKit.Fill("Buttons", videos.content);
        var stack = buttons.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.padding = new RectOffset(0, 0, 30, 20);
        stack.spacing = 26f;
        stack.childAlignment = TextAnchor.UpperCenter;
        // With control and expansion off, the group only positions the buttons; they keep their
        // own 460 by 84 size.
        stack.childControlWidth = false;
        stack.childControlHeight = false;
        stack.childForceExpandWidth = false;
        stack.childForceExpandHeight = false;

        var coins = UiKit.Button(buttons, "WatchAdButton", "Watch a video: +20 coins", UiIcons.Video, UiStyle.Orange, UiKit.Top, Vector2.Zero,
            new Vector2(460f, 84f), UiKit.ButtonSize - 2f);
        RatePanelLayout.Localize(coins.label!, "ids_shop_coins_for_video");
        var blink = coins.gameObject.AddComponent<BlinkingButton>();
        // Blinking waits for the controller, whose UpdateWatchAdButton starts it only while an ad
        // is ready.
        blink.blinkOnStart = false;
        blink.buttonImage = coins.face;
        blink.blinkSprite1 = coins.face.sprite;
        // The second blink frame starts at white and ends halfway between orange and white, a
        // paler face than the normal one.
        blink.blinkSprite2 = Sprites.Gradient(Color.white, Color.Lerp(UiColors.Orange, Color.white, 0.5f), UiKit.Radius);
        coins.button.onClick.AddListener(page.OnButtonWatchAd);
        // UpdateWatchAdButton looks up the BlinkingButton on this object and silently does nothing
        // if either is missing.
        page.watchAdButton = coins.gameObject;

        var energy = UiKit.Button(buttons, "EnergyByAdButton", "Watch a video: +2 energy", UiIcons.Video, UiStyle.Purple, UiKit.Top, Vector2.Zero,
            new Vector2(460f, 84f), UiKit.ButtonSize - 2f);
        RatePanelLayout.Localize(energy.label!, "ids_shop_energy_for_video");
        energy.button.onClick.AddListener(page.OnButtonEnergyByAd);
        page.energyByAdButton = energy.gameObject;
        // The whole card is handed over, so hiding it removes both video offers and leaves the
        // energy pack in place.
        page.adOffers = videos.gameObject;
    }

    /// <summary>The card keeps its built size in the flow.</summary>
    private static void CardSize(RectTransform card)
    {
        var element = card.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = card.sizeDelta.X;
        element.preferredHeight = card.sizeDelta.Y;
    }
}
