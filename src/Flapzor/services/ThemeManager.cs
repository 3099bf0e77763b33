using Flapzor.Combat;
using Flapzor.GameFlow;

namespace Flapzor.Services;

/// <summary>
/// The ground's look per chapter. The theme follows the chapter of the loaded mission, cycling
/// through the eleven themes. The manager keeps which theme is current; every theme shows the sea's
/// ground and decorations.
/// </summary>
public sealed class ThemeManager : Component
{
    public enum Theme
    {
        SEA = 0,
        GRASS = 1,
        DIRT2 = 2,
        OUTER_SPACE = 3,
        CITY = 4,
        QUANTUM = 5,
        FUTURISTIC = 6,
        DARK_BLUE = 7,
        SEA2 = 8,
        DIRT = 9,
        SNOW = 10,
    }

    public const int ThemeCount = 11;

    public Theme currentTheme = Theme.SEA;

    /// <summary>The sea's ground material and decorations (the other themes bring theirs with their content).</summary>
    public Material? seaGroundMaterial;
    public GroundObj[] seaObjectTemplates = Array.Empty<GroundObj>();
    /// <summary>The cloud decoration, common to all themes.</summary>
    public GameObject? cloudTemplate;
    /// <summary>The current theme's pair, read by the fly-zone tiles.</summary>
    public Material? groundMaterial;
    public GroundObj[] groundObjects = Array.Empty<GroundObj>();

    protected override void Start() => SetRandomTheme();

    public void SetTheme(Theme theme)
    {
        currentTheme = theme;
        if ((int)theme < 0 || (int)theme >= ThemeCount)
        {
            groundMaterial = null;
            groundObjects = Array.Empty<GroundObj>();
            return;
        }
        // The sea's ground and decorations stand for every theme.
        groundMaterial = seaGroundMaterial;
        groundObjects = seaObjectTemplates;
    }

    /// <summary>The theme of the mission's chapter: (levelIndex / (numLevelsPerBoss + 1)) mod 11.</summary>
    public void SetTheme(int levelIndex)
    {
        int perChapter = GameManager.Instance.numLevelsPerBoss + 1;
        SetTheme((Theme)((levelIndex / perChapter) % ThemeCount));
    }

    /// <summary>From the second mission start ever on, any theme but the current one; before that the sea.</summary>
    public void SetRandomTheme()
    {
        if (GameManager.Instance.allTimeReplayCount > 1)
        {
            int k = GameRandom.Range(0, ThemeCount - 1);
            if (k >= (int)currentTheme)
                k++;
            SetTheme((Theme)k);
        }
        else
        {
            SetTheme(Theme.SEA);
        }
    }
}
