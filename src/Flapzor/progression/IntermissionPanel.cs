using Flapzor.Combat;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>One boost the intermission can offer: its kind, picture, description and price.</summary>
public sealed class IntermissionItem
{
    public enum IntermissionItemType
    {
        RestoreHp = 0,
        IncreaseMaxHp = 1,
        IncreaseSpeed = 2,
        IncreaseHandling = 3,
        IncreasePowerupFireballDuration = 4,
        IncreasePowerupFreezeDuration = 5,
        IncreasePowerupMagnetDuration = 6,
        IncreasePowerupShieldDuration = 7,
    }

    public IntermissionItemType type;
    /// <summary>The effect shown on the aircraft when the boost is applied, or null.</summary>
    public GameObject? effectTemplate;
    /// <summary>The offer's picture (an icon glyph's sprite).</summary>
    public Sprite? itemSprite;
    /// <summary>Localization key of the description.</summary>
    public string desc = "";
    /// <summary>The description shown when the language has no text for <see cref="desc"/>.</summary>
    public string descFallback = "";
    public int coinPrice;
}

/// <summary>
/// Between two missions: a choice of two boosts bought with coins. The two offers are exclusive
/// toggles; the selected one shows its description and price, and the buy button pays for it through
/// the checked coin path and applies it to the aircraft of the game. Short of coins, the HUD's coin
/// counter jumps and the uh-oh sound plays.
/// </summary>
public sealed class IntermissionPanel : Component
{
    public ToggleGroup? itemToggleGroup;
    public Toggle? item1Toggle, item2Toggle;
    public Button? buyButton;
    public Text? itemDesc, itemPrice;
    public Image? item1Image, item2Image;
    public Text? item1PriceText, item2PriceText;
    /// <summary>The two offers, first and second.</summary>
    public IntermissionItem[]? twoRandomItems;
    public IntermissionItem? selectedItem;

    /// <summary>The eight boosts the offers are drawn from.</summary>
    public IntermissionItem[] catalogue = Array.Empty<IntermissionItem>();

    /// <summary>How much a bought boost adds: health share, speed and handling, and power-up time.</summary>
    public const float MaxHpGain = 0.25f, SpeedGain = 0.1f, HandlingGain = 0.15f, PowerupGain = 0.5f;

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        OnButtonClose();
        return true;
    };

    protected override void Start() => PreloadItems();

    /// <summary>Draws two different boosts from the catalogue and selects the first.</summary>
    public void PreloadItems()
    {
        if (catalogue.Length == 0)
            return;
        int first = Scene.Random.Range(0, catalogue.Length);
        var items = new List<IntermissionItem> { catalogue[first] };
        if (catalogue.Length > 1)
        {
            int second = Scene.Random.Range(0, catalogue.Length - 1);
            if (second >= first)
                second++;
            items.Add(catalogue[second]);
        }
        twoRandomItems = items.ToArray();
        Show(item1Image, item1PriceText, items[0]);
        if (items.Count > 1)
            Show(item2Image, item2PriceText, items[1]);
        else
            item2Toggle?.gameObject.SetActive(false);
        if (item1Toggle is not null)
        {
            item1Toggle.SetIsOnWithoutNotify(true);
            item2Toggle?.SetIsOnWithoutNotify(false);
        }
        OnToggleItem1(true);
    }

    private static void Show(Image? image, Text? price, IntermissionItem item)
    {
        if (image is not null && item.itemSprite is not null)
            image.sprite = item.itemSprite;
        if (price is not null)
            price.text = ScreenText.Number(item.coinPrice);
    }

    public void OnToggleItem1(bool isOn)
    {
        if (twoRandomItems is { Length: > 0 } items && isOn)
            Select(items[0]);
    }

    public void OnToggleItem2(bool isOn)
    {
        if (twoRandomItems is { Length: > 1 } items && isOn)
            Select(items[1]);
    }

    private void Select(IntermissionItem item)
    {
        selectedItem = item;
        if (itemDesc is not null)
            itemDesc.text = ScreenText.Get(item.desc, item.descFallback);
        if (itemPrice is not null)
            itemPrice.text = ScreenText.Number(item.coinPrice);
        if (buyButton is not null)
            buyButton.interactable = true;
    }

    /// <summary>
    /// Pays for the selected boost (stored before anything is shown), closes the panel and applies the
    /// boost; short of coins, the HUD's coin counter jumps and the uh-oh sound plays. Nothing without a selection.
    /// </summary>
    public void OnButtonBuy()
    {
        var item = selectedItem;
        if (item is null)
            return;
        var gm = GameManager.Instance;
        var hud = Scene.FindObjectOfType<GamePlayPanel>();
        if (!gm.TrySpendCoins(item.coinPrice, "the boost " + item.type))
        {
            if (hud?.numCoinsText is { } counter)
            {
                var t = counter.transform;
                t.DOKill();
                t.localScale = Vector3.One;
                t.DOPunchScale(new Vector3(2f, 2f, 2f), 0.5f, 10, 1f);
            }
            var sound = SoundManager.Instance;
            sound.PlaySfx(sound.uhohSound);
            return;
        }
        if (hud?.numCoinsText is { } coins)
            coins.text = ScreenText.Number(gm.numCoins);
        OnButtonClose();
        Apply(item, gm.player);
    }

    /// <summary>What a bought boost does to the aircraft of the game (power-up boosts last for the rest of the game).</summary>
    public static void Apply(IntermissionItem item, Player? player)
    {
        if (!IsAlive(player))
            return;
        var health = player!.healthComponent;
        var move = player.moveComponent;
        switch (item.type)
        {
            case IntermissionItem.IntermissionItemType.RestoreHp:
                health?.SetHealth(health.MaxHealth());
                break;
            case IntermissionItem.IntermissionItemType.IncreaseMaxHp:
                if (health is not null)
                {
                    float gain = health.MaxHealth() * MaxHpGain;
                    health.SetMaxHealth(health.MaxHealth() + gain);
                    health.SetHealth(health.Health() + gain);
                }
                break;
            case IntermissionItem.IntermissionItemType.IncreaseSpeed:
                if (move is not null)
                {
                    move.initialMoveSpeed *= 1f + SpeedGain;
                    move.moveSpeed *= 1f + SpeedGain;
                }
                break;
            case IntermissionItem.IntermissionItemType.IncreaseHandling:
                if (move is not null)
                    move.turnSpeed *= 1f + HandlingGain;
                break;
            default:
                player.gameObject.GetOrAddComponent<PowerupBoosts>().Lengthen(item.type, PowerupGain);
                break;
        }
        if (item.effectTemplate is not null)
        {
            var fx = player.gameObject.Scene!.Instantiate(item.effectTemplate, player.transform.position, Quaternion.Identity);
            fx.SetActive(true);
        }
    }

    public void OnButtonClose() => UIManager.Instance.CloseIntermission();
}

/// <summary>How much longer the power-ups last for the aircraft that carries it (bought between missions).</summary>
public sealed class PowerupBoosts : Component
{
    public float fireball = 1f, freeze = 1f, magnet = 1f, shield = 1f;

    public void Lengthen(IntermissionItem.IntermissionItemType type, float gain)
    {
        switch (type)
        {
            case IntermissionItem.IntermissionItemType.IncreasePowerupFireballDuration: fireball += gain; break;
            case IntermissionItem.IntermissionItemType.IncreasePowerupFreezeDuration: freeze += gain; break;
            case IntermissionItem.IntermissionItemType.IncreasePowerupMagnetDuration: magnet += gain; break;
            case IntermissionItem.IntermissionItemType.IncreasePowerupShieldDuration: shield += gain; break;
        }
    }

    /// <summary>The factor of one power-up's duration for <paramref name="player"/> (1 without a boost).</summary>
    public static float Of(Player? player, IntermissionItem.IntermissionItemType type)
    {
        var boosts = IsAlive(player) ? player!.GetComponent<PowerupBoosts>() : null;
        if (boosts is null)
            return 1f;
        return type switch
        {
            IntermissionItem.IntermissionItemType.IncreasePowerupFireballDuration => boosts.fireball,
            IntermissionItem.IntermissionItemType.IncreasePowerupFreezeDuration => boosts.freeze,
            IntermissionItem.IntermissionItemType.IncreasePowerupMagnetDuration => boosts.magnet,
            IntermissionItem.IntermissionItemType.IncreasePowerupShieldDuration => boosts.shield,
            _ => 1f,
        };
    }
}
