using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Services;

/// <summary>
/// The ground's look per chapter. The theme follows the chapter of the loaded mission, cycling
/// through the eleven themes. Each theme has its ground material and decoration kinds; the current
/// theme's pair is published as <see cref="groundMaterial"/> and <see cref="groundObjects"/>, which
/// the fly-zone tiles read when they next rebuild (setting a theme changes nothing on screen by itself).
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

    public Material? seaGroundMaterial;
    public GroundObj[] seaObjectTemplates = Array.Empty<GroundObj>();
    public Material? grassGroundMaterial;
    public GroundObj[] grassObjectsTemplates = Array.Empty<GroundObj>();
    public Material? dirtGroundMaterial;
    public GroundObj[] dirtObjectsTemplates = Array.Empty<GroundObj>();
    public Material? quantumGroundMaterial;
    public GroundObj[] quantumObjectsTemplates = Array.Empty<GroundObj>();
    public Material? snowGroundMaterial;
    public GroundObj[] snowObjectsTemplates = Array.Empty<GroundObj>();
    public Material? dirt2GroundMaterial;
    public GroundObj[] dirt2ObjectsTemplates = Array.Empty<GroundObj>();
    public Material? cityGroundMaterial;
    public GroundObj[] cityObjectsTemplates = Array.Empty<GroundObj>();
    public Material? sea2GroundMaterial;
    public GroundObj[] sea2ObjectTemplates = Array.Empty<GroundObj>();
    public Material? futuristicGroundMaterial;
    public GroundObj[] futuristicObjectTemplates = Array.Empty<GroundObj>();
    public Material? darkBlueGroundMaterial;
    public GroundObj[] darkBlueObjectTemplates = Array.Empty<GroundObj>();
    public Material? outerSpaceGroundMaterial;
    public GroundObj[] outerSpaceObjectTemplates = Array.Empty<GroundObj>();
    /// <summary>The cloud decoration, common to all themes.</summary>
    public GameObject? cloudTemplate;
    /// <summary>The current theme's pair, read by the fly-zone tiles.</summary>
    public Material? groundMaterial;
    public GroundObj[] groundObjects = Array.Empty<GroundObj>();

    /// <summary>The fly-zone grid: the most tiles that show one theme's decorations at once.</summary>
    public const int TilesInGrid = 9;

    /// <summary>Which themes already have their decoration pools filled.</summary>
    private readonly bool[] filled = new bool[ThemeCount];
    private bool cloudsFilled;
    private readonly List<GameObject> filling = new();

    protected override void Start() => SetRandomTheme();

    /// <summary>
    /// Fills the pools of the current theme's decorations (and the clouds) the first time its tiles
    /// build, with as many copies as a full grid can show, so that later rebuilds and theme changes
    /// only take copies from pools.
    /// </summary>
    public void FillPools()
    {
        int t = (int)currentTheme;
        if (t >= 0 && t < ThemeCount && !filled[t])
        {
            filled[t] = true;
            var objs = groundObjects;
            for (int i = 0; i < objs.Length; i++)
            {
                if (objs[i]?.objectTemplate is { } template)
                    Fill(template, objs[i].maxQuantity * TilesInGrid);
            }
        }
        if (!cloudsFilled && cloudTemplate is not null)
        {
            cloudsFilled = true;
            Fill(cloudTemplate, FlyZone.MaxClouds * TilesInGrid);
        }
    }

    private void Fill(GameObject template, int count)
    {
        var pool = PoolManager.GetPool(template);
        if (pool is null)
            return;
        filling.Clear();
        while (pool.CreatedCount < count)
        {
            var copy = pool.Get();
            if (copy is null)
                break;
            filling.Add(copy);
        }
        for (int i = 0; i < filling.Count; i++)
            pool.Free(filling[i]);
        filling.Clear();
    }

    public void SetTheme(Theme theme)
    {
        currentTheme = theme;
        if ((int)theme < 0 || (int)theme >= ThemeCount)
        {
            groundMaterial = null;
            groundObjects = Array.Empty<GroundObj>();
            return;
        }
        (groundMaterial, groundObjects) = PairOf(theme);
    }

    /// <summary>The ground material and decorations of <paramref name="theme"/>.</summary>
    public (Material?, GroundObj[]) PairOf(Theme theme) => theme switch
    {
        Theme.SEA => (seaGroundMaterial, seaObjectTemplates),
        Theme.GRASS => (grassGroundMaterial, grassObjectsTemplates),
        Theme.DIRT2 => (dirt2GroundMaterial, dirt2ObjectsTemplates),
        Theme.OUTER_SPACE => (outerSpaceGroundMaterial, outerSpaceObjectTemplates),
        Theme.CITY => (cityGroundMaterial, cityObjectsTemplates),
        Theme.QUANTUM => (quantumGroundMaterial, quantumObjectsTemplates),
        Theme.FUTURISTIC => (futuristicGroundMaterial, futuristicObjectTemplates),
        Theme.DARK_BLUE => (darkBlueGroundMaterial, darkBlueObjectTemplates),
        Theme.SEA2 => (sea2GroundMaterial, sea2ObjectTemplates),
        Theme.DIRT => (dirtGroundMaterial, dirtObjectsTemplates),
        Theme.SNOW => (snowGroundMaterial, snowObjectsTemplates),
        _ => (null, Array.Empty<GroundObj>()),
    };

    /// <summary>Gives every theme its ground material and decorations.</summary>
    public void SetPairs(Func<Theme, Material> material, Func<Theme, GroundObj[]> objects)
    {
        seaGroundMaterial = material(Theme.SEA); seaObjectTemplates = objects(Theme.SEA);
        grassGroundMaterial = material(Theme.GRASS); grassObjectsTemplates = objects(Theme.GRASS);
        dirt2GroundMaterial = material(Theme.DIRT2); dirt2ObjectsTemplates = objects(Theme.DIRT2);
        outerSpaceGroundMaterial = material(Theme.OUTER_SPACE); outerSpaceObjectTemplates = objects(Theme.OUTER_SPACE);
        cityGroundMaterial = material(Theme.CITY); cityObjectsTemplates = objects(Theme.CITY);
        quantumGroundMaterial = material(Theme.QUANTUM); quantumObjectsTemplates = objects(Theme.QUANTUM);
        futuristicGroundMaterial = material(Theme.FUTURISTIC); futuristicObjectTemplates = objects(Theme.FUTURISTIC);
        darkBlueGroundMaterial = material(Theme.DARK_BLUE); darkBlueObjectTemplates = objects(Theme.DARK_BLUE);
        sea2GroundMaterial = material(Theme.SEA2); sea2ObjectTemplates = objects(Theme.SEA2);
        dirtGroundMaterial = material(Theme.DIRT); dirtObjectsTemplates = objects(Theme.DIRT);
        snowGroundMaterial = material(Theme.SNOW); snowObjectsTemplates = objects(Theme.SNOW);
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
