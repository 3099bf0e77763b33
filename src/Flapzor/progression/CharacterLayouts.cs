using Flapzor.Progression;

namespace Flapzor.Content;

public static partial class PanelLayouts
{
    static partial void AddCharacterLayouts(Dictionary<string, Func<GameTemplates, GameObject>> into)
    {
        into["PickCharacterPanel"] = _ => PickCharacterLayout.Panel();
        into["UnlockCharacterPanel"] = _ => UnlockCharacterLayout.Panel();
    }
}
