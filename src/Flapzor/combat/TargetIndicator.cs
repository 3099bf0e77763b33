using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Combat;

/// <summary>
/// The frozen look of an enemy: an icy shell shown over the aircraft while the enemies are frozen.
/// </summary>
public sealed class FreezeLook : Component, ISlotted
{
    public GameObject? iceShell;

    internal int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }
    private bool shown;

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        Show(gm.isFreezed);
        FreezeLooks.For(Scene).Add(this, gm);
    }

    protected override void OnDisable() => SceneInstance<FreezeLooks>.Stored(Scene)?.Remove(this);

    internal void Show(bool frozen)
    {
        shown = frozen;
        if (iceShell is not null && iceShell.ActiveSelf != frozen)
            iceShell.SetActive(frozen);
    }

    internal bool Shown => shown;
}

/// <summary>
/// Keeps the scene's ice shells in step with the freeze after every object has moved: one look at the
/// freeze a frame, and a pass over the enabled shells only when it starts or ends.
/// </summary>
public sealed class FreezeLooks : Component
{
    private readonly SlotList<FreezeLook> looks = new(64);
    private GameManager? gm;
    private bool frozen;

    /// <summary>Enabled looks.</summary>
    public int Count => looks.Count;

    /// <summary>The scene's looks manager, made on first demand.</summary>
    public static FreezeLooks For(Scene? scene)
    {
        var stored = SceneInstance<FreezeLooks>.Stored(scene);
        if (stored is not null || scene is null)
            return stored!;
        var previous = Scene.Current;
        Scene.Current = scene;
        try
        {
            return SceneInstance<FreezeLooks>.FindOrCreate("FreezeLooks");
        }
        finally
        {
            Scene.Current = previous;
        }
    }

    internal void Add(FreezeLook look, GameManager manager)
    {
        gm ??= manager;
        looks.Add(look);
    }

    internal void Remove(FreezeLook look) => looks.Remove(look);

    protected override void LateUpdate()
    {
        bool now = IsAlive(gm) && gm!.isFreezed;
        if (now == frozen)
            return;
        frozen = now;
        for (int i = 0; i < looks.Count; i++)
            if (looks[i].Shown != now)
                looks[i].Show(now);
    }
}

/// <summary>
/// An arrow at the edge of the player's view pointing toward this object while it is off screen
/// (carried by bosses and power-up boxes).
/// </summary>
public sealed class TargetIndicator : Component
{
    public GameObject? indicatorArrowTemplate;
    /// <summary>Distance from the player at which the arrow circles.</summary>
    public float indicatorOrbitDistance = 9f;
    public Transform? indicatorArrow;
    public Transform? player;

    private Renderer[] arrowRenderers = Array.Empty<Renderer>();
    private bool arrowShown = true;

    // The arrow is made when its carrier starts (a pooled box is started when its pool is filled) and is
    // a root object placed in world space every frame, so clearing the map does not take it away.
    protected override void Start() => EnsureArrow();

    private bool EnsureArrow()
    {
        if (indicatorArrow is not null && !indicatorArrow.IsDestroyedOrPending)
            return true;
        if (indicatorArrowTemplate is null)
            return false;
        indicatorArrow = Scene.Instantiate(indicatorArrowTemplate).transform;
        arrowRenderers = indicatorArrow.gameObject.GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
        arrowShown = true;
        if (!isActiveAndEnabled)
            SetArrowVisible(false);
        return true;
    }

    protected override void Update()
    {
        if (!EnsureArrow())
            return;
        var p = GameManager.Instance.player;
        player = IsAlive(p) ? p!.transform : null;
        if (MiscUtil.IsWithinMainCameraView(gameObject) || player is null)
        {
            SetArrowVisible(false);
            return;
        }
        SetArrowVisible(true);
        var from = player.position;
        var to = transform.position - from;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f)
            return;
        var dir = Vector3.Normalize(to);
        indicatorArrow.SetPositionAndRotation(from + dir * indicatorOrbitDistance, VMath.LookRotation(dir));
    }

    private void SetArrowVisible(bool show)
    {
        if (arrowShown == show)
            return;
        arrowShown = show;
        for (int i = 0; i < arrowRenderers.Length; i++)
            arrowRenderers[i].enabled = show;
    }

    protected override void OnDisable() => SetArrowVisible(false);

    protected override void OnDestroy()
    {
        if (indicatorArrow is not null && !indicatorArrow.IsDestroyedOrPending)
            Destroy(indicatorArrow.gameObject);
    }
}
