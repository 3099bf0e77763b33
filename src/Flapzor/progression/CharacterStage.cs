using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>
/// A small off-screen set where character models turn on round stands, filmed by its own camera
/// into a texture that the character screens show. Stands stand in a row along +X, one every
/// <see cref="Spacing"/> units; <see cref="LookAt"/> slides the camera along the row, so a carousel
/// moves the camera as its pages move. Everything on the set is on the "UI" layer, which only the
/// set's camera draws.
/// </summary>
public sealed class CharacterStage : Component
{
    public const string LayerName = "UI";
    public const float Spacing = 4.7f;
    /// <summary>Height of a model's centre above the floor of its stand.</summary>
    public const float ModelHeight = 1.2f;

    public Camera? stageCamera;
    public RenderTexture? texture;
    /// <summary>One per entry: the stand, whose child "ModelContainer" holds the entry's model.</summary>
    public List<Transform> stands = new();

    private static readonly Mesh StandMesh = BuildStandMesh();
    private static readonly Material StandMaterial = new(Color.white, "CharacterStand");
    /// <summary>The look of a locked character: its own colours, desaturated.</summary>
    public static readonly Material LockedMaterial = new(Color.white, "CharacterLocked") { grayscale = true };

    public static int Layer => Layers.NameToLayer(LayerName);

    /// <summary>
    /// A new set at <paramref name="origin"/> (far from the play area) filmed at
    /// <paramref name="width"/> × <paramref name="height"/> pixels; the main camera stops drawing its layer.
    /// </summary>
    public static CharacterStage Create(Scene scene, string name, Vector3 origin, int width, int height, float distance = 8.2f)
    {
        int layer = Layer;
        var root = new GameObject(name);
        root.Layer = layer;
        root.transform.position = origin;
        var stage = root.AddComponent<CharacterStage>();
        var cameraObject = GameObject.CreateChild("StageCamera", root.transform);
        cameraObject.Layer = layer;
        var cam = cameraObject.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 30f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 80f;
        cam.cullingMask = 1 << layer;
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.depth = -10f;
        cam.targetTexture = new RenderTexture(width, height, name);
        stage.stageCamera = cam;
        stage.texture = cam.targetTexture;
        stage.cameraDistance = distance;
        stage.LookAt(0f);
        var main = Camera.main;
        if (main is not null)
            main.cullingMask &= ~(1 << layer);
        return stage;
    }

    private float cameraDistance = 11f;

    /// <summary>Puts the camera in front of stand position <paramref name="slot"/> (fractions between stands).</summary>
    public void LookAt(float slot)
    {
        if (stageCamera is null)
            return;
        const float pitch = 24f;
        float rad = pitch * Mathf.Deg2Rad;
        var target = new Vector3(slot * Spacing, ModelHeight * 0.8f, 0f);
        var t = stageCamera.transform;
        t.localPosition = target + new Vector3(0f, MathF.Sin(rad) * cameraDistance, -MathF.Cos(rad) * cameraDistance);
        t.localRotation = VMath.Euler(pitch, 0f, 0f);
    }

    /// <summary>
    /// Adds a stand at the next place and puts a copy of <paramref name="modelTemplate"/> (a template's
    /// "Model" child) on it, turned to show its top and side; returns the copy (null without a model).
    /// </summary>
    public GameObject? AddStand(GameObject? modelTemplate, float modelScale = 1f)
    {
        int layer = Layer;
        var stand = GameObject.CreateChild("Stand" + stands.Count, transform);
        stand.transform.localPosition = new Vector3(stands.Count * Spacing, 0f, 0f);
        var disc = GameObject.CreateChild("Disc", stand.transform);
        disc.AddComponent<MeshRenderer>().Set(StandMesh, StandMaterial);
        var container = GameObject.CreateChild("ModelContainer", stand.transform);
        container.transform.localPosition = new Vector3(0f, ModelHeight, 0f);
        stands.Add(stand.transform);
        GameObject? model = null;
        if (modelTemplate is not null)
        {
            model = Scene.Instantiate(modelTemplate, container.transform);
            model.name = "Model";
            var mt = model.transform;
            mt.localPosition = Vector3.Zero;
            mt.localRotation = Quaternion.Identity;
            mt.localScale = mt.localScale * modelScale;
            // Tipped toward the camera a little, so the wings read as a silhouette while it turns.
            container.transform.localRotation = VMath.Euler(-14f, 0f, 0f);
        }
        MiscUtil.SetLayer(stand, layer);
        return model;
    }

    /// <summary>Pixels of the texture per canvas unit of the picture that shows it, and the largest side.</summary>
    public const float PixelsPerUnit = 1.6f;
    public const int MaxTextureSide = 1600;

    /// <summary>
    /// Sizes the texture to the shape of <paramref name="picture"/>, so the picture shows the set
    /// undistorted whatever room the page gives it (the camera keeps its vertical view).
    /// </summary>
    public void FitTo(RectTransform picture)
    {
        if (texture is null)
            return;
        var size = picture.rect.size;
        if (size.X < 1f || size.Y < 1f)
            return;
        float scale = MathF.Min(PixelsPerUnit, MaxTextureSide / MathF.Max(size.X, size.Y));
        int w = Math.Max(16, (int)MathF.Round(size.X * scale));
        int h = Math.Max(16, (int)MathF.Round(size.Y * scale));
        if (Math.Abs(w - texture.Width) > 2 || Math.Abs(h - texture.Height) > 2)
        {
            texture.Width = w;
            texture.Height = h;
        }
    }

    /// <summary>Gives every renderer under <paramref name="model"/> the locked look, or back its own material.</summary>
    public static void SetLockedLook(GameObject model, bool locked, Dictionary<Renderer, Material?> originals)
    {
        var renderers = new List<Renderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (!originals.ContainsKey(r))
                originals[r] = r.sharedMaterial;
            r.sharedMaterial = locked ? LockedMaterial : originals[r];
        }
    }

    protected override void OnDestroy()
    {
        if (stageCamera is not null)
            stageCamera.targetTexture = null;
    }

    /// <summary>A low round stand: a dark rim under a light top with a coloured ring.</summary>
    private static Mesh BuildStandMesh()
    {
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Cylinder(1.85f, 0.35f, 32, 2.0f, Color.white), new Vector3(0f, -0.2f, 0f), Quaternion.Identity, Vector3.One,
            Color.FromBytes(40, 52, 110));
        b.Add(MeshBuilder.Cylinder(1.72f, 0.12f, 32, 1.72f, Color.white), new Vector3(0f, 0.02f, 0f), Quaternion.Identity, Vector3.One,
            Color.FromBytes(110, 200, 255));
        b.Add(MeshBuilder.Cylinder(1.5f, 0.14f, 32, 1.5f, Color.white), new Vector3(0f, 0.05f, 0f), Quaternion.Identity, Vector3.One,
            Color.FromBytes(235, 246, 255));
        return b.Build("CharacterStand");
    }
}
