using Flapzor.Content;

namespace Flapzor.Progression;

/// <summary>The progression screens' layouts, each built next to its controller.</summary>
public static class ProgressionPanelLayouts
{
    public static void Register(Dictionary<string, Func<GameTemplates, GameObject>> into)
    {
        into["SelectLevelPanel"] = _ => SelectLevelLayout.Build();
        into[IntermissionPanelLayout.PanelName] = _ => IntermissionPanelLayout.Build();
    }
}
