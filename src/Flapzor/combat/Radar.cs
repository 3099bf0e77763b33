using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Combat;

/// <summary>
/// The HUD's radar: a needle showing the player's heading and, refreshed twice a second, a pooled
/// dot for every enemy (red), boss (its own dot) and power-up box (yellow) within the arena radius
/// of the player, placed by direction and distance (whatever lies farther sits on the rim). Sits on
/// a HUD element with a layout width, which sets the radar's radius.
/// </summary>
public sealed class Radar : Component
{
    /// <summary>The needle showing the player's heading.</summary>
    public Transform? heading;
    /// <summary>Parent of the dots.</summary>
    public Transform? dotsContainer;
    public GameObject? dotTemplate;
    public GameObject? dotBossTemplate;
    /// <summary>Seconds between dot refreshes.</summary>
    public float updateRate = 0.5f;
    /// <summary>Radar radius in UI units.</summary>
    public float R;
    /// <summary>Copy of the arena radius.</summary>
    public float boundaryRadius;
    /// <summary>Degrees added to the needle and removed from the dots (the camera's yaw).</summary>
    public float headingAngleFix = 30f;
    public float headingAngle;
    public float elapsedUpdateTime;

    private Collider[] found = new Collider[256];

    protected override void Start()
    {
        if (transform is RectTransform rt)
            R = LayoutUtility.GetPreferredWidth(rt) / 2f - 2f;
    }

    protected override void Update()
    {
        var player = GameManager.Instance.player;
        if (!IsAlive(player))
            return;
        elapsedUpdateTime += Scene.Time.deltaTime;
        if (elapsedUpdateTime >= updateRate)
        {
            RebuildDots();
            elapsedUpdateTime = 0f;
        }
        headingAngle = VMath.SignedAngle(player!.transform.forward, Vector3.UnitZ, Vector3.UnitY);
        if (heading is not null)
            heading.rotation = VMath.AngleAxis(headingAngle + headingAngleFix, Vector3.UnitZ);
    }

    /// <summary>Every old dot back to its pool, then one per enemy, boss and box around the player, in that order.</summary>
    public void RebuildDots()
    {
        if (dotsContainer is null)
            return;
        for (int i = dotsContainer.ChildCount - 1; i >= 0; i--)
            EffectSpawner.Remove(dotsContainer.GetChild(i).gameObject);
        var gm = GameManager.Instance;
        var c = IsAlive(gm.player) ? gm.player!.transform.position : Vector3.Zero;
        boundaryRadius = gm.boundaryRadius;
        if (boundaryRadius <= 0f)
            return;
        int n;
        while (true)
        {
            n = Scene.Physics.OverlapSphereNonAlloc(c, boundaryRadius, found, GameLayers.CharactersMask);
            if (n < found.Length)
                break;
            found = new Collider[found.Length * 2];
        }
        for (int i = 0; i < n; i++)
            if (found[i].gameObject.CompareTag(Tags.Enemy))
                PlaceDot(dotTemplate, found[i].transform.position, c, ColorName.radarDotRed, true);
        for (int i = 0; i < n; i++)
            if (found[i].gameObject.CompareTag(Tags.Boss))
                PlaceDot(dotBossTemplate, found[i].transform.position, c, default, false);
        for (int i = 0; i < n; i++)
            if (found[i].gameObject.CompareTag(Tags.PowerupBox))
                PlaceDot(dotTemplate, found[i].transform.position, c, ColorName.radarDotYellow, true);
        Array.Clear(found, 0, n);
    }

    private void PlaceDot(GameObject? template, Vector3 world, Vector3 centre, Color color, bool tint)
    {
        if (template is null)
            return;
        var dot = PoolManager.GetPool(template)?.Get();
        if (dot is null)
            return;
        var t = dot.transform;
        t.SetParent(dotsContainer, false);
        var v = VMath.ClampMagnitude(world - centre, boundaryRadius) / boundaryRadius;
        v = Vector3.Transform(v, VMath.Euler(0f, -headingAngleFix, 0f));
        t.localPosition = new Vector3(v.X * R, v.Z * R, 0f);
        t.localScale = Vector3.One;
        if (tint && dot.GetComponent<Graphic>() is { } graphic)
            graphic.color = color;
    }
}
