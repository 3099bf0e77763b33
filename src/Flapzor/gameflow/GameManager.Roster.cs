namespace Flapzor;

// Calls into the roster and the free gift, which come with their own parts of the game.
public sealed partial class GameManager
{
    /// <summary>
    /// The character that flies the next game. The roster's rule (the chosen character, or a random
    /// unlocked one) comes with the roster; until then it is the first template.
    /// </summary>
    public GameObject? GetSelectedPlayerTemplate() => playerTemplates.Length > 0 ? playerTemplates[0] : null;

    /// <summary>The free-gift map is not built yet: a gift request does nothing.</summary>
    public void OnRequestFreeGift(int giftValue) { }

    /// <summary>Unlocking characters is not built yet: the request does nothing.</summary>
    public void OnUnlockRandomCharacter() { }

    /// <summary>Unlocking characters is not built yet: the request does nothing.</summary>
    public void OnUnlockNoDuplicateCharater() { }
}
