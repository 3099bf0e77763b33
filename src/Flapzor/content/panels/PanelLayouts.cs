using Flapzor.Frontend;
using Flapzor.Progression;

namespace Flapzor.Content;

/// <summary>
/// The panel templates laid out in code, by template name (which is also the <see cref="UIManager"/>
/// field in PascalCase: "GameOver1Panel", "LoadingPanel", ...). Each group of screens keeps its layouts
/// in its own class, whose <c>Register</c> adds its builders to the table below; a panel with no layout
/// stays the empty stretched template carrying its controller (<see cref="GameTemplates"/>).
/// A builder gets the scene's <see cref="GameTemplates"/> (for the models and effects a panel shows) and
/// returns a new template root (<see cref="UiKit.PanelTemplate"/>) carrying the panel's controller.
/// </summary>
public static class PanelLayouts
{
    private static readonly Dictionary<string, Func<GameTemplates, GameObject>> Builders = MakeBuilders();

    private static Dictionary<string, Func<GameTemplates, GameObject>> MakeBuilders()
    {
        var builders = new Dictionary<string, Func<GameTemplates, GameObject>>(StringComparer.Ordinal);
        FrontEndLayouts.Register(builders);
        GameScreenLayouts.Register(builders);
        ProgressionPanelLayouts.Register(builders);
        CharacterLayouts.Register(builders);
        RewardPanelLayouts.Register(builders);
        return builders;
    }

    public static bool Has(string name) => Builders.ContainsKey(name);

    /// <summary>Builds the laid-out template of <paramref name="name"/>; false when that panel has no layout.</summary>
    public static bool TryBuild(string name, GameTemplates templates, out GameObject template)
    {
        if (Builders.TryGetValue(name, out var build))
        {
            var built = build(templates);
            if (built.name != name)
            {
                Log.Warning("Panel layout '" + name + "' built a template named '" + built.name + "'; renamed");
                built.name = name;
            }
            template = built;
            return true;
        }
        template = null!;
        return false;
    }
}
