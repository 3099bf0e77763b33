/*
 * Assembles the boost shop's template and connects it to its IntermissionPanel component. Build
 * adds that component first, gives it the catalogue, then creates the widgets and stores those the
 * panel must update in its fields. Texts, prices and pictures set here are placeholders: when the
 * panel starts, it draws two boosts and fills them in. Toggles and buttons call back into the same
 * component, which handles selection, payment and closing.
 */
using Flapzor.Content;
using Flapzor.Frontend;
using static Flapzor.Progression.IntermissionItem;

namespace Flapzor.Progression;

/// <summary>
/// The intermission panel: a dim over the game and a card holding the two offers side by side (a
/// horizontal layout group of exclusive toggles, each a picture on a disc with its price), the selected
/// offer's description and price, the buy button and a round close button.
/// </summary>
public static class IntermissionPanelLayout
{
    public const string PanelName = "IntermissionPanel";

    /// <summary>The boosts on offer, with their pictures and prices.</summary>
    public static IntermissionItem[] Catalogue() => new[]
    {
        Item(IntermissionItemType.RestoreHp, UiIcons.Heart, "ids_boost_restore_hp", "Repair your aircraft to full health.", 30),
        Item(IntermissionItemType.IncreaseMaxHp, UiIcons.Shield, "ids_boost_max_hp", "A tougher hull: 25% more health.", 60),
        Item(IntermissionItemType.IncreaseSpeed, UiIcons.Rocket, "ids_boost_speed", "Fly 10% faster for the rest of the game.", 40),
        Item(IntermissionItemType.IncreaseHandling, UiIcons.Rotate, "ids_boost_handling", "Turn sharper for the rest of the game.", 40),
        Item(IntermissionItemType.IncreasePowerupFireballDuration, UiIcons.Fire, "ids_boost_fireball", "Fireballs last 50% longer.", 50),
        Item(IntermissionItemType.IncreasePowerupFreezeDuration, UiIcons.Snowflake, "ids_boost_freeze", "Freezes last 50% longer.", 50),
        Item(IntermissionItemType.IncreasePowerupMagnetDuration, UiIcons.Magnet, "ids_boost_magnet", "The coin magnet lasts 50% longer.", 50),
        Item(IntermissionItemType.IncreasePowerupShieldDuration, UiIcons.Shield, "ids_boost_shield", "Shields last 50% longer.", 50),
    };

    /// <summary>
    /// The fallback texts are fixed strings: their 25%, 10% and 50% must be kept in step with
    /// MaxHpGain, SpeedGain and PowerupGain in IntermissionPanel. The effect template stays null,
    /// so applying one of these boosts spawns no effect.
    /// </summary>
    private static IntermissionItem Item(IntermissionItemType type, string icon, string key, string fallback, int price) =>
        new() { type = type, itemSprite = Sprites.Icon(icon), desc = key, descFallback = fallback, coinPrice = price };

    public static GameObject Build()
    {
        var root = UiKit.PanelTemplate(PanelName);
        var panel = root.gameObject.AddComponent<IntermissionPanel>();
        panel.catalogue = Catalogue();
        // Created before the card, so as the earlier sibling it is drawn behind it.
        UiKit.Dim(root, "Dim", 0.6f);

        // Larger than the 560 by 700 card, which leaves a margin of 40 at each side and 80 above
        // and below.
        var design = new Vector2(640f, 860f);
        var fit = UiKit.FitContent(root, design);

        var card = UiKit.Card(fit, "Card", UiKit.Center, Vector2.Zero, new Vector2(560f, 700f), "Boosts", UiStyle.Green);
        RatePanelLayout.Localize(card.title!, "ids_boosts");
        var column = UiKit.Fill("Column", card.content);
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(30, 30, 30, 30);
        layout.spacing = 24f;
        layout.childAlignment = TextAnchor.UpperCenter;
        // With control and forced expansion off, the children keep the sizes given to their nodes.
        // The four rows take 40 + 230 + 100 + 90 = 460, three gaps add 72 and the padding 60, so
        // the column needs 592 in height; check that sum before adding a row.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;

        var chooseRt = UiKit.Node("Choose", column, UiKit.Top, Vector2.Zero, new Vector2(480f, 40f));
        var choose = UiKit.Label(chooseRt, "Pick a boost for the next mission", UiKit.BodySize, UiColors.InkSoft);
        RatePanelLayout.Localize(choose, "ids_pick_a_boost");

        var offers = UiKit.Node("Offers", column, UiKit.Top, Vector2.Zero, new Vector2(480f, 230f));
        var row = offers.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Two offers of 200 and this gap make 440, which fits the row's 480.
        row.spacing = 40f;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        // Must exist before the offers are built, because both toggles join it and it is what
        // makes them exclusive.
        var group = offers.gameObject.AddComponent<ToggleGroup>();
        panel.itemToggleGroup = group;
        (panel.item1Toggle, panel.item1Image, panel.item1PriceText) = Offer(offers, "Item1", group);
        (panel.item2Toggle, panel.item2Image, panel.item2PriceText) = Offer(offers, "Item2", group);
        // Registered after the assignments above, since the toggle fields are null until then.
        // Changing the choice also notifies the toggle that goes off; the handlers ignore that
        // call and select on isOn alone.
        panel.item1Toggle.onValueChanged.AddListener(panel.OnToggleItem1);
        panel.item2Toggle.onValueChanged.AddListener(panel.OnToggleItem2);

        var descRt = UiKit.Node("Description", column, UiKit.Top, Vector2.Zero, new Vector2(480f, 100f));
        var desc = UiKit.Label(descRt, "", UiKit.BodySize + 2f, UiColors.Ink);
        // Translations vary in length: the text shrinks down to size 16 to fit its 480 by 100
        // area, and what still doesn't fit is cut off.
        desc.bestFit = true;
        desc.minSize = 16f;
        desc.maxSize = UiKit.BodySize + 2f;
        desc.verticalOverflow = VerticalWrapMode.Truncate;
        panel.itemDesc = desc;

        var buy = UiKit.Button(column, "BuyButton", "0", UiIcons.Coin, UiStyle.Green, UiKit.Top, Vector2.Zero, new Vector2(300f, 90f), 40f);
        buy.button.onClick.AddListener(panel.OnButtonBuy);
        // Select enables it again. With an empty catalogue nothing is selected and it stays
        // disabled. Having too few coins does not disable it; OnButtonBuy deals with that on the
        // click.
        buy.button.interactable = false; // until an offer is selected
        panel.buyButton = buy.button;
        panel.itemPrice = buy.label;

        // Parented to the card itself rather than the column, so the vertical layout doesn't treat
        // it as another row.
        var close = UiKit.RoundButton(card.rect, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(8f, 8f), 76f);
        close.button.onClick.AddListener(panel.OnButtonClose);
        return root.gameObject;
    }

    /// <summary>One offer: a toggle whose ring lights when selected, a picture on a disc and a price badge.</summary>
    private static (Toggle, Image, Text) Offer(RectTransform parent, string name, ToggleGroup group)
    {
        var rt = UiKit.Node(name, parent, UiKit.Center, Vector2.Zero, new Vector2(200f, 220f));
        // The disc receives the pointer, and the click passes up to the Toggle on its parent.
        var back = UiKit.Image(UiKit.Node("Disc", rt, UiKit.Top, Vector2.Zero, new Vector2(180f, 180f)), Sprites.Circle, UiColors.Sky, raycast: true);
        // The ring is 16 wider than the disc and raised by half of that, 8, so both share a centre
        // and the ring shows 8 beyond the disc all round.
        var ring = UiKit.Image(UiKit.Node("Selected", rt, UiKit.Top, new Vector2(0f, 8f), new Vector2(196f, 196f)), Sprites.Ring(0.08f), UiColors.Yellow);
        var picture = UiKit.Image(UiKit.Node("Picture", back.rectTransform, UiKit.Center, Vector2.Zero, new Vector2(100f, 100f)),
            Sprites.Icon(UiIcons.Star), UiColors.White);
        var price = UiKit.Badge(rt, "Price", "0", UiStyle.Yellow, UiKit.Bottom, new Vector2(0f, 10f), new Vector2(120f, 46f));
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        // As the toggle's graphic, the ring is visible while the offer is on and hidden while it
        // is off.
        toggle.graphic = ring;
        toggle.group = group;
        return (toggle, picture, price);
    }
}
