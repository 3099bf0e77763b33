using Flapzor.Content;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>
/// The main menu's free gift page: the capture ball hopping on its stand and the button that opens the
/// capture-ball popup, built under <see cref="MenuPageController.content"/>.
/// </summary>
public sealed class LuckyBoxPageController : MenuPageController
{
    public override MenuPage Page => MenuPage.LUCKY_BOX;

    public Pokeball? pokeball;

    public void OnButtonOpenPokeball()
    {
        UIManager.Instance.mainScreen?.OpenPopup<Popup>(GameResources.PokeballPopup);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    /// <summary>The page under <paramref name="page"/>: its frame and title, the ball and its button.</summary>
    public static LuckyBoxPageController Build(RectTransform page)
    {
        var c = BuildFrame<LuckyBoxPageController>(page, "Free gift", "ids_free_gift", UiStyle.Purple);
        var area = c.content!;
        // The ball's shadow on the page: an oval just under it, which it hops away from and lands on.
        var stand = UiKit.Node("Stand", area, UiKit.Center, new Vector2(0f, -6f), new Vector2(210f, 40f));
        UiKit.Image(stand, Sprites.Circle, new Color(0f, 0f, 0f, 0.28f));
        c.pokeball = PokeballLayout.Ball(area, "Pokeball", 240f, UiKit.Center, new Vector2(0f, 120f));
        var open = UiKit.Button(area, "OpenPokeballButton", "Lucky ball", UiIcons.Gift, UiStyle.Purple, UiKit.Bottom,
            new Vector2(0f, 120f), new Vector2(380f, 104f), 40f);
        open.button.onClick.AddListener(c.OnButtonOpenPokeball);
        if (open.label is not null)
        {
            var localized = open.label.gameObject.AddComponent<LocalizedText>();
            localized.key = "ids_lucky_ball";
            localized.label = open.label;
        }
        return c;
    }
}
