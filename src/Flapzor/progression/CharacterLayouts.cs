using Flapzor.Content;

namespace Flapzor.Progression;

/// <summary>The character screens' layouts: the pick-character panel and the unlock page.</summary>
public static class CharacterLayouts
{
    public static void Register(Dictionary<string, Func<GameTemplates, GameObject>> into)
    {
        into["PickCharacterPanel"] = _ => PickCharacterLayout.Panel();
        into["UnlockCharacterPanel"] = _ => UnlockCharacterLayout.Panel();
    }
}
