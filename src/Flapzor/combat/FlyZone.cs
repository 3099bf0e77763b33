using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Combat;

/// <summary>One decoration kind of a theme: how many copies a tile gets and the template of one.</summary>
public sealed class GroundObj
{
    public int minQuantity;
    public int maxQuantity;
    public GameObject? objectTemplate;

    public GroundObj() { }

    public GroundObj(GameObject template, int min, int max)
    {
        objectTemplate = template;
        minQuantity = min;
        maxQuantity = max;
    }
}

/// <summary>
/// A square ground tile of the endless arena. Its box volume gives its bounds (and the grid
/// spacing); its decorations are rebuilt from the current theme whenever it leaves the player's
/// 3×3 neighbourhood.
/// </summary>
public sealed class FlyZone : Component
{
    /// <summary>Place in the grid, 0 to 2: row runs along world x, col along world z.</summary>
    public int row, col;
    public Transform? groundObjectsContainer;
    public MeshRenderer? groundRenderer;
    public Bounds flyZoneBounds;
    public BoxCollider? box;

    /// <summary>Local height of the ground decorations below the flying plane.</summary>
    public const float DecorationHeight = -20f;
    public const int MinClouds = 3, MaxClouds = 11;

    /// <summary>The decorations on the tile now, each with the pool it came from.</summary>
    private readonly List<(GameObject copy, Pooler? pool)> decorations = new();

    protected override void Awake() => box = GetComponent<BoxCollider>();

    protected override void Start()
    {
        if (box is not null)
            flyZoneBounds = box.bounds;
        NewEnvironment();
    }

    /// <summary>Gives the tile's decorations back to their pools (a tile taken off the map does this first, so its copies outlive it).</summary>
    public void ReturnDecorations()
    {
        for (int i = 0; i < decorations.Count; i++)
        {
            var (copy, pool) = decorations[i];
            if (!IsAlive(copy) || copy.IsDestroyedOrPending)
                continue;
            if (pool is not null)
                pool.Free(copy);
            else
                Destroy(copy);
        }
        decorations.Clear();
    }

    /// <summary>The grid spacing: the x size of the template's box volume (scaled).</summary>
    public static float TileSize(GameObject tileTemplate)
    {
        var b = tileTemplate.GetComponent<BoxCollider>();
        if (b is null)
            return 1f;
        return b.size.X * MathF.Abs(tileTemplate.transform.localScale.X);
    }

    /// <summary>Whether a world point lies inside the tile's box volume now.</summary>
    public bool Contains(Vector3 p) => box is not null && box.bounds.Contains(p);

    /// <summary>Replaces the decorations and the ground material from the current theme.</summary>
    public void NewEnvironment()
    {
        var container = groundObjectsContainer;
        if (container is null)
            return;
        // Decorations go back to their pools; anything else under the container is destroyed.
        ReturnDecorations();
        for (int i = container.ChildCount - 1; i >= 0; i--)
            Destroy(container.GetChild(i).gameObject);
        var theme = GameManager.Instance.themeManager;
        if (theme is null)
            return;
        theme.FillPools();
        if (groundRenderer is not null && theme.groundMaterial is not null)
            groundRenderer.sharedMaterial = theme.groundMaterial;
        float h = flyZoneBounds.extents.X;
        var rng = Scene.Random;
        var objs = theme.groundObjects;
        // Room for the most decorations the theme can give a tile, so that a later rebuild with more of
        // them than before (the counts are random) does not grow the lists.
        int most = MaxClouds;
        if (objs is not null)
            foreach (var kind in objs)
                most += kind is null ? 0 : Math.Max(0, kind.maxQuantity);
        decorations.EnsureCapacity(most);
        container.EnsureChildCapacity(most);
        if (objs is not null)
        {
            for (int g = 0; g < objs.Length; g++)
            {
                var kind = objs[g];
                if (kind?.objectTemplate is null)
                    continue;
                int n = rng.Range(kind.minQuantity, kind.maxQuantity + 1);
                for (int k = 0; k < n; k++)
                {
                    float x = rng.Range(-h, h), z = rng.Range(-h, h);
                    int quarter = rng.Range(0, 4);
                    Place(kind.objectTemplate, container, new Vector3(x, DecorationHeight, z), VMath.Euler(0f, 90f * quarter, 0f));
                }
            }
        }
        var cloud = theme.cloudTemplate;
        if (cloud is not null)
        {
            int clouds = rng.Range(MinClouds, MaxClouds + 1);
            for (int k = 0; k < clouds; k++)
            {
                float x = rng.Range(-h, h), z = rng.Range(-h, h);
                Place(cloud, container, new Vector3(x, 0f, z), Quaternion.Identity);
            }
        }
    }

    private void Place(GameObject template, Transform container, Vector3 localPos, Quaternion localRot)
    {
        var pool = PoolManager.GetPool(template);
        var copy = pool?.Get();
        if (copy is null)
        {
            pool = null;
            copy = Scene.Instantiate(template, container);
        }
        else
        {
            copy.transform.SetParent(container, false);
        }
        copy.transform.SetLocalPositionAndRotation(localPos, localRot);
        decorations.Add((copy, pool));
    }
}
