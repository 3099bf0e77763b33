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

    // The dots go back to their pool when the radar is switched off (the HUD closes at the end of every
    // game); left on it they would go down with the HUD, and the next game's radar would make a full
    // arena's worth again. Switched on, it shows them again at its first step.
    protected override void OnDisable()
    {
        Trim(dots, 0);
        Trim(bossDots, 0);
    }

    protected override void OnEnable() => elapsedUpdateTime = updateRate;

    // The dots on show, kept from one refresh to the next: a refresh moves and tints them, takes more
    // from the pool when more are needed and gives back only those left over.
    private readonly List<GameObject> dots = new();
    private readonly List<GameObject> bossDots = new();

    /// <summary>One dot per enemy, boss and box around the player, in that order among the container's
    /// children; dots of the last refresh are reused.</summary>
    public void RebuildDots()
    {
        if (dotsContainer is null)
            return;
        var gm = GameManager.Instance;
        var c = IsAlive(gm.player) ? gm.player!.transform.position : Vector3.Zero;
        boundaryRadius = gm.boundaryRadius;
        if (boundaryRadius <= 0f)
        {
            Trim(dots, 0);
            Trim(bossDots, 0);
            return;
        }
        int n;
        while (true)
        {
            n = Scene.Physics.OverlapSphereNonAlloc(c, boundaryRadius, found, GameLayers.CharactersMask);
            if (n < found.Length)
                break;
            found = new Collider[found.Length * 2];
        }
        ReserveDots(gm.maxEnemiesOnScreen);
        var turn = VMath.Euler(0f, -headingAngleFix, 0f);
        int used = 0, bosses = 0;
        for (int i = 0; i < n; i++)
            if (found[i].gameObject.CompareTag(Tags.Enemy))
                PlaceDot(dots, ref used, dotTemplate, found[i].transform.position, c, turn, ColorName.radarDotRed, true);
        int enemyDots = used;
        for (int i = 0; i < n; i++)
            if (found[i].gameObject.CompareTag(Tags.Boss))
                PlaceDot(bossDots, ref bosses, dotBossTemplate, found[i].transform.position, c, turn, default, false);
        for (int i = 0; i < n; i++)
            if (found[i].gameObject.CompareTag(Tags.PowerupBox))
                PlaceDot(dots, ref used, dotTemplate, found[i].transform.position, c, turn, ColorName.radarDotYellow, true);
        Array.Clear(found, 0, n);
        Trim(dots, used);
        Trim(bossDots, bosses);
        // Boss dots sit between the enemies' and the boxes' dots.
        for (int i = 0; i < bossDots.Count; i++)
            if (bossDots[i].transform.GetSiblingIndex() != enemyDots + i)
                bossDots[i].transform.SetSiblingIndex(enemyDots + i);
    }

    private int reservedFor = -1;

    /// <summary>When the mission's enemy cap changed: the dot pool holds one dot per enemy and box the
    /// arena can have, so a filling arena takes dots without making them.</summary>
    private void ReserveDots(int cap)
    {
        if (cap == reservedFor || dotTemplate is null)
            return;
        reservedFor = cap;
        PoolManager.GetPool(dotTemplate)?.Reserve(cap + GameManager.ReservedBoxes + 8);
    }

    /// <summary>Dots past the first <paramref name="keep"/> go back to their pool.</summary>
    private static void Trim(List<GameObject> list, int keep)
    {
        for (int i = list.Count - 1; i >= keep; i--)
        {
            if (IsAlive(list[i]))
                EffectSpawner.Remove(list[i]);
            list.RemoveAt(i);
        }
    }

    private void PlaceDot(List<GameObject> list, ref int used, GameObject? template, Vector3 world, Vector3 centre, Quaternion turn, Color color, bool tint)
    {
        if (template is null)
            return;
        GameObject? dot = null;
        while (used < list.Count)
        {
            // A dot destroyed from outside (its container cleared) is dropped from the list.
            if (IsAlive(list[used]) && !list[used].IsDestroyedOrPending && list[used].transform.Parent == dotsContainer)
            {
                dot = list[used];
                break;
            }
            list.RemoveAt(used);
        }
        if (dot is null)
        {
            dot = PoolManager.GetPool(template)?.Get();
            if (dot is null)
                return;
            dot.transform.SetParent(dotsContainer, false);
            dot.transform.localScale = Vector3.One;
            list.Add(dot);
        }
        used++;
        var v = VMath.ClampMagnitude(world - centre, boundaryRadius) / boundaryRadius;
        v = Vector3.Transform(v, turn);
        dot.transform.localPosition = new Vector3(v.X * R, v.Z * R, 0f);
        if (tint && dot.GetComponent<Graphic>() is { } graphic)
            graphic.color = color;
    }
}
