using Flapzor.Combat;
using Flapzor.GameFlow;

namespace Flapzor.Frontend;

/// <summary>
/// The curtain of 3D clouds that covers scene changes: two banks of semi-transparent boxes, one on each
/// side, that slide together to close and apart to open, with a ribbon carrying a text (the mission
/// number) and a high-score sign. The clouds are built once when the curtain starts; every move shows
/// the curtain again, and the game flow hides it once it has opened.
/// The curtain lies flat over the ground, turned to the camera's heading so that its right is the
/// screen's right and its forward the screen's up: the banks part sideways and the ribbon leaves upwards.
/// </summary>
public sealed class CloudsCurtain : Component
{
    public Material? cloudMat;
    public List<GameObject>? leftCurtain;
    public List<GameObject>? rightCurtain;
    public List<Vector3>? leftCurtainCloudPositions;
    public List<Vector3>? rightCurtainCloudPositions;
    public GameObject? ribbon;
    public TextMesh? ribbonText;
    public GameObject? highScore;

    public int numCloudsPerRowPerCurtain = 8;
    public int numCloudsPerColPerCurtain = 30;
    public Vector3 averageCloudSize = new(5f, 1f, 3f);
    public float distanceToHide = 20f;
    public float cloudMoveMinDuration = 0.5f;
    public float cloudMoveMaxDuration = 1.5f;
    public float ribbonMoveDuration = 1f;

    /// <summary>Where the banks were last sent (0 closed, <see cref="OpenDistance"/> open).</summary>
    public float cloudsDistance;
    /// <summary>Whether the ribbon was last sent in (to the centre) rather than out.</summary>
    public bool isRibbonIn;

    // The clouds' looks and move times come from a stream of their own, so that building the curtain
    // leaves the game's random sequence alone.
    private Rng looks = new(0x5C0D);
    private static Mesh? unitBox;

    /// <summary>Whether the curtain is shown.</summary>
    public bool isShown => gameObject.ActiveSelf;

    protected override void OnCopied()
    {
        looks = new Rng(0x5C0D);
        viewCamera = null;
    }

    protected override void Start()
    {
        numCloudsPerRowPerCurtain = 8;
        numCloudsPerColPerCurtain = 30;
        averageCloudSize = new Vector3(5f, 1f, 3f);
        distanceToHide = 30f;
        cloudMoveMinDuration = 0.5f;
        cloudMoveMaxDuration = 1.5f;
        ribbonMoveDuration = 1f;
        if (leftCurtain is null && rightCurtain is null)
            MakeCloudCurtains();
        MoveClouds(0f, false);
        MoveClouds(OpenDistance, false);
    }

    /// <summary>
    /// Builds both banks: columns 0 to 7 outwards from the middle, 30 clouds deep each (they share the middle
    /// column), and more columns where the camera's view is wider than that reaches.
    /// </summary>
    public void MakeCloudCurtains()
    {
        leftCurtain = new List<GameObject>();
        rightCurtain = new List<GameObject>();
        leftCurtainCloudPositions = new List<Vector3>();
        rightCurtainCloudPositions = new List<Vector3>();
        columnsBuilt = 0;
        AddColumns(numCloudsPerRowPerCurtain);
        FitView();
    }

    /// <summary>Columns each bank holds.</summary>
    public int ColumnsPerBank => columnsBuilt;

    /// <summary>How far the banks part to open: far enough that the view, however wide, shows none of them.</summary>
    public float OpenDistance => MathF.Max(distanceToHide, viewHalfWidth + ClearanceWhenOpen);

    // Room the inner column's clouds take beside their centre, so an opened bank is wholly off the view.
    private const float ClearanceWhenOpen = 12f;
    private int columnsBuilt;
    private float viewHalfWidth;
    private Camera? viewCamera;

    protected override void Update() => FitView();

    /// <summary>
    /// Keeps the banks as wide as the camera's view (the window can be turned or resized at any time):
    /// adds columns on both outer sides once the view reaches past the last one.
    /// </summary>
    public void FitView()
    {
        var camera = viewCamera ??= GetComponentInParent<Camera>();
        if (camera is null || !camera.orthographic || leftCurtain is null)
            return;
        // The curtain is turned to the camera's heading, so the view's width lies along its right axis;
        // a little more covers the camera's shake.
        viewHalfWidth = camera.orthographicSize * camera.aspect + 1f;
        float spacing = averageCloudSize.X * 0.5f;
        // The outer column stands past the view's edge, so that the ragged ends of the clouds lie outside it.
        int wanted = (int)MathF.Ceiling(viewHalfWidth / spacing) + 2;
        if (wanted > columnsBuilt)
            AddColumns(wanted);
    }

    private void AddColumns(int columns)
    {
        int half = numCloudsPerColPerCurtain / 2;
        for (int bank = 0; bank < 2; bank++)
        {
            var clouds = bank == 0 ? leftCurtain! : rightCurtain!;
            var closed = bank == 0 ? leftCurtainCloudPositions! : rightCurtainCloudPositions!;
            float side = bank == 0 ? -1f : 1f;
            for (int i = columnsBuilt; i < columns; i++)
            {
                for (int j = 0; j < numCloudsPerColPerCurtain; j++)
                {
                    var cloud = ProcedurallyGenerateCloud();
                    var offset = new Vector3(averageCloudSize.X * side * i * 0.5f, looks.Range(1f, 1.5f), averageCloudSize.Z * (j - half) * 0.5f);
                    closed.Add(offset);
                    // A column added to a parted curtain stands where the rest of its bank was sent.
                    cloud.transform.localPosition = offset + new Vector3(side * cloudsDistance, 0f, 0f);
                    clouds.Add(cloud);
                }
            }
        }
        columnsBuilt = columns;
    }

    /// <summary>Moves both banks to <paramref name="toDistance"/> from the closed position, each cloud in its own time (in-out-quad), or at once.</summary>
    public void MoveClouds(float toDistance, bool animated)
    {
        if (leftCurtain is null || rightCurtain is null || leftCurtain.Count == 0 || rightCurtain.Count == 0)
            return;
        gameObject.SetActive(true);
        cloudsDistance = toDistance;
        MoveBank(leftCurtain, leftCurtainCloudPositions!, -toDistance, animated);
        MoveBank(rightCurtain, rightCurtainCloudPositions!, toDistance, animated);
    }

    private void MoveBank(List<GameObject> clouds, List<Vector3> closed, float offset, bool animated)
    {
        // The clouds are the curtain's children: its right axis is local X.
        for (int i = 0; i < clouds.Count && i < closed.Count; i++)
        {
            var t = clouds[i].transform;
            var target = closed[i] + new Vector3(offset, 0f, 0f);
            Scene.Tweens.KillTweensOf(t);
            if (animated)
                t.DOLocalMove(target, looks.Range(cloudMoveMinDuration, cloudMoveMaxDuration)).SetEase(Ease.InOutQuad);
            else
                t.localPosition = target;
        }
    }

    /// <summary>Closes the curtain from fully open.</summary>
    public void MoveCloudsIn(bool animated)
    {
        MoveClouds(OpenDistance, false);
        MoveClouds(0f, animated);
    }

    /// <summary>Opens the curtain from fully closed.</summary>
    public void MoveCloudsOut(bool animated)
    {
        MoveClouds(0f, false);
        MoveClouds(OpenDistance, animated);
    }

    /// <summary>Opens the curtain part way (15 units), animated.</summary>
    public void MoveCloudsBitOut()
    {
        MoveClouds(0f, false);
        MoveClouds(15f, true);
    }

    public void ShowClouds() => gameObject.SetActive(true);

    public void HideClouds() => gameObject.SetActive(false);

    /// <summary>The ribbon comes to the centre (out-quad), or jumps there.</summary>
    public void MoveRibbonIn(bool animated)
    {
        if (ribbon is null)
            return;
        gameObject.SetActive(true);
        isRibbonIn = true;
        var t = ribbon.transform;
        Scene.Tweens.KillTweensOf(t);
        if (animated)
            t.DOLocalMove(Vector3.Zero, ribbonMoveDuration).SetEase(Ease.OutQuad);
        else
            t.localPosition = Vector3.Zero;
    }

    /// <summary>The ribbon leaves the centre upwards by <see cref="distanceToHide"/> (in-quad), or jumps there.</summary>
    public void MoveRibbonOut(bool animated)
    {
        if (ribbon is null)
            return;
        gameObject.SetActive(true);
        isRibbonIn = false;
        var t = ribbon.transform;
        Scene.Tweens.KillTweensOf(t);
        t.localPosition = Vector3.Zero;
        var target = new Vector3(0f, 0f, distanceToHide);
        if (animated)
            t.DOLocalMove(target, ribbonMoveDuration).SetEase(Ease.InQuad);
        else
            t.localPosition = target;
    }

    public void SetRibbonText(string text)
    {
        if (ribbonText is not null)
            ribbonText.text = text ?? "";
    }

    /// <summary>The ribbon's text (empty without a ribbon).</summary>
    public string RibbonTextValue => ribbonText?.text ?? "";

    /// <summary>A record score: there is a best score above 0 and this game's score beats it.</summary>
    public bool IsHighscore()
    {
        var game = GameManager.Instance;
        return IsHighscore(game.bestScore, game.score);
    }

    /// <summary>A record needs a best score above zero and a score above it.</summary>
    public static bool IsHighscore(int bestScore, int score) => bestScore > 0 && score > bestScore;

    /// <summary>Shows or hides the high-score sign, reading "High score: " and the game's score.</summary>
    public void ShowHighscore(bool show)
    {
        if (highScore is null)
            return;
        highScore.SetActive(show);
        var label = highScore.GetComponentInChildren<TextMesh>(includeInactive: true);
        if (label is not null)
            label.text = LocalizationManager.Instance.GetLocalizedValue("ids_high_score", "") + ": " +
                         GameManager.Instance.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public float GetCloudsMoveDuration() => cloudMoveMaxDuration;

    public float GetRibbonMoveDuration() => ribbonMoveDuration;

    /// <summary>One cloud: 3 to 5 white boxes of random opacity, each put against a side of a random earlier one.</summary>
    public GameObject ProcedurallyGenerateCloud()
    {
        // Made at the world origin, then hung on the curtain keeping that placement.
        var cloud = GameObject.CreateChild("Cloud", transform);
        cloud.transform.position = Vector3.Zero;
        int pieces = looks.Range(3, 6);
        var pieceList = new List<Transform>(pieces);
        for (int k = 0; k < pieces; k++)
        {
            var piece = GameObject.CreateChild("CloudPiece", cloud.transform);
            piece.transform.position = Vector3.Zero;
            piece.Layer = GameLayers.Environment;
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.mesh = UnitBox;
            var mat = cloudMat is null ? Material.Transparent(Color.white, "Cloud") : new Material(cloudMat);
            mat.color = new Color(1f, 1f, 1f, looks.Range(0.25f, 0.75f));
            mat.transparent = true;
            renderer.material = mat;
            var size = averageCloudSize;
            piece.transform.localScale = new Vector3(
                looks.Range(size.X - 1f, size.X + 1f),
                looks.Range(size.Y - 0.25f, size.Y + 0.25f),
                looks.Range(size.Z - 0.5f, size.Z + 0.5f));
            pieceList.Add(piece.transform);
            var anchor = pieceList[looks.Range(0, pieceList.Count)];
            piece.transform.position = PointOnBoxSides(looks, anchor.position, anchor.localScale);
        }
        return cloud;
    }

    internal static Mesh UnitBox => unitBox ??= MeshBuilder.Box(Vector3.One);

    /// <summary>A random point on one of the four vertical faces of a box.</summary>
    internal static Vector3 PointOnBoxSides(Rng rng, Vector3 center, Vector3 size)
    {
        var p = new Vector3(
            rng.Range(center.X - size.X * 0.5f, center.X + size.X * 0.5f),
            rng.Range(center.Y - size.Y * 0.5f, center.Y + size.Y * 0.5f),
            rng.Range(center.Z - size.Z * 0.5f, center.Z + size.Z * 0.5f));
        switch (rng.Range(0, 4))
        {
            case 0: p.X = center.X - size.X * 0.5f; break;
            case 1: p.X = center.X + size.X * 0.5f; break;
            case 2: p.Z = center.Z - size.Z * 0.5f; break;
            default: p.Z = center.Z + size.Z * 0.5f; break;
        }
        return p;
    }
}

/// <summary>A standalone decorative cloud of 3 to 7 faint white boxes, built when it is created.</summary>
public sealed class Cloud : Component
{
    public Material? cloudMat;
    public Vector3 averageCloudPieceSize = new(1.5f, 0.5f, 1f);
    public Vector3 averageCloudPieceVariance = new(0.5f, 0.15f, 0.25f);

    protected override void Awake()
    {
        averageCloudPieceSize = new Vector3(1.5f, 0.5f, 1f);
        averageCloudPieceVariance = new Vector3(0.5f, 0.15f, 0.25f);
        var rng = Scene.Random;
        int pieces = rng.Range(3, 8);
        var pieceList = new List<Transform>(pieces);
        var lo = averageCloudPieceSize - averageCloudPieceVariance;
        var hi = averageCloudPieceSize + averageCloudPieceVariance;
        for (int k = 0; k < pieces; k++)
        {
            var piece = GameObject.CreateChild("CloudPiece", transform);
            piece.transform.position = Vector3.Zero;
            piece.Layer = GameLayers.Environment;
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.mesh = CloudsCurtain.UnitBox;
            var mat = cloudMat is null ? Material.Transparent(Color.white, "Cloud") : new Material(cloudMat);
            mat.color = new Color(1f, 1f, 1f, rng.Range(0.25f, 0.4f));
            mat.transparent = true;
            renderer.material = mat;
            piece.transform.localScale = new Vector3(rng.Range(lo.X, hi.X), rng.Range(lo.Y, hi.Y), rng.Range(lo.Z, hi.Z));
            pieceList.Add(piece.transform);
            var anchor = pieceList[rng.Range(0, pieceList.Count)];
            piece.transform.position = CloudsCurtain.PointOnBoxSides(rng, anchor.position, anchor.localScale);
        }
    }
}
