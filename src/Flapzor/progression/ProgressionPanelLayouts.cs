using Flapzor.Progression;

namespace Flapzor.Content;

// The progression screens' layouts, each built next to its controller.
public static partial class PanelLayouts
{
    static partial void AddProgressionLayouts(Dictionary<string, Func<GameTemplates, GameObject>> into)
    {
        into["SelectLevelPanel"] = _ => SelectLevelLayout.Build();
    }
}
