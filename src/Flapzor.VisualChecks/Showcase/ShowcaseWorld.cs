/*
 * Builds the showcase's 3D scenery from generated meshes and hands back the objects the UI and the
 * controller act on. BuildCamera places the view, and Build then creates the scenery, mostly
 * through Part, and ends with BuildAircraft. The result travels as a Parts record: the smoke and
 * clouds go to the UI's toggles, the flyer to the controller, which pokes it on each click.
 * ShowcaseFlyer runs by itself after that, starting its endless route in Start and killing it in
 * OnDestroy.
 */
using System.Numerics;
using Flapzor.Engine;

namespace Flapzor.VisualChecks;

/// <summary>
/// The 3D half of the showcase: a lit low-poly island under an orthographic camera turned 30 degrees
/// of yaw and tilted down, with semi-transparent cloud boxes, a smoking chimney (particles), a little
/// aircraft flying a looping tween sequence, a line path and a 3D label.
/// </summary>
public static class ShowcaseWorld
{
    public const float CameraYaw = 30f;
    public const float CameraPitch = 40f;
    /// <summary>
    /// Half the visible height, so the view covers 30 world units from bottom to top.
    /// </summary>
    public const float OrthographicSize = 15f;

    /// <summary>Where on the screen (0 bottom, 1 top) the island's centre is placed: above the UI.</summary>
    public const float IslandScreenHeight = 0.79f;

    public static Camera BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = OrthographicSize;
        cam.backgroundColor = Color.FromBytes(120, 190, 235);
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        var rotation = VMath.Euler(CameraPitch, CameraYaw, 0f);
        go.transform.rotation = rotation;
        // The camera looks along its local +Z, so turning that axis gives the view direction.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // The camera's own up, not the world's: a shift along it moves the picture straight up or
        // down. The shift is 30 * (0.79 - 0.5) = 8.7 units.
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Look at a point below the island so the island sits in the upper part of the screen.
        var lookAt = -up * (OrthographicSize * 2f * (IslandScreenHeight - 0.5f));
        // Distance doesn't change sizes in an orthographic view. The 60 units only keep the
        // scenery between the clip planes at 0.1 and 200.
        go.transform.position = lookAt - forward * 60f;
        return cam;
    }

    /// <summary>What the UI reaches into: the aircraft, the chimney smoke and the clouds.</summary>
    public sealed record Parts(ShowcaseFlyer Flyer, GameObject Smoke, GameObject[] Clouds);

    public static Parts Build(Scene scene)
    {
        var settings = RenderWorld.Of(scene).Settings;
        // The vector gives the way the light travels, mostly downwards, and is normalised because
        // only its direction matters.
        settings.lightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

        // Materials are created once and shared by the parts, so recolouring one changes every
        // part that uses it.
        var grass = Material.Lit(Color.FromBytes(112, 196, 92), "Grass");
        var dirt = Material.Lit(Color.FromBytes(176, 132, 88), "Dirt");
        var water = Material.Lit(Color.FromBytes(64, 150, 220), "Water");
        var wood = Material.Lit(Color.FromBytes(130, 86, 52), "Wood");
        var leaves = Material.Lit(Color.FromBytes(46, 150, 80), "Leaves");
        var stone = Material.Lit(Color.FromBytes(160, 160, 170), "Stone");
        var wall = Material.Lit(Color.FromBytes(245, 232, 205), "Wall");
        var roof = Material.Lit(Color.FromBytes(214, 72, 60), "Roof");
        var cloud = Material.Transparent(new Color(1f, 1f, 1f, 0.55f), "Cloud");
        var glass = Material.Transparent(new Color(0.45f, 0.8f, 1f, 0.45f), "Glass");

        var world = new GameObject("World");
        // Heights count from mesh centres. The sea's surface is at -0.8 + 0.2 = -0.6 and the
        // island's underside at -0.8, so the island stands in the water. The grass top, 0.3 + 0.15
        // = 0.45, is the ground level for house, trees and greenhouse.
        Part(world, "Sea", MeshBuilder.Box(new Vector3(120f, 0.4f, 120f)), water, new Vector3(0, -0.8f, 0));
        Part(world, "Island", MeshBuilder.Cylinder(7.5f, 1f, 9), dirt, new Vector3(0, -0.3f, 0));
        Part(world, "Grass", MeshBuilder.Cylinder(7.2f, 0.3f, 9), grass, new Vector3(0, 0.3f, 0));

        // A house with a ramp roof and a chimney.
        var house = Part(world, "House", MeshBuilder.Box(new Vector3(3f, 2f, 2.4f)), wall, new Vector3(-2f, 1.45f, 1.5f));
        // Roof and chimney are children of the house, so their positions count from its centre: 1
        // (half the walls) + 0.55 (half the wedge) = 1.55 sets the roof on the walls.
        Part(house, "RoofFront", MeshBuilder.Wedge(new Vector3(3.2f, 1.1f, 1.3f)), roof, new Vector3(0, 1.55f, -0.6f));
        var back = Part(house, "RoofBack", MeshBuilder.Wedge(new Vector3(3.2f, 1.1f, 1.3f)), roof, new Vector3(0, 1.55f, 0.6f));
        // Turned half round so that the two slopes rise towards a common ridge.
        back.transform.localRotation = VMath.Euler(0, 180f, 0);
        var chimney = Part(house, "Chimney", MeshBuilder.Box(new Vector3(0.45f, 1.2f, 0.45f)), stone, new Vector3(0.9f, 1.9f, 0.5f));
        // The smoke has an object of its own so that the toggle can switch it off while the
        // chimney stays.
        var smoke = GameObject.CreateChild("Smoke", chimney.transform);
        smoke.transform.localPosition = new Vector3(0, 0.7f, 0);
        smoke.transform.localRotation = VMath.Euler(-90f, 0, 0); // emit along +Y
        var emitter = smoke.AddComponent<ParticleEmitter>();
        emitter.shape = ParticleShape.Cone;
        emitter.coneAngle = 14f;
        emitter.radius = 0.15f;
        // At 14 particles a second living at most 2.4 seconds, about 34 are alive at once, well
        // under the cap of 200.
        emitter.emissionRate = 14f;
        emitter.startLifetime = new FloatRange(1.6f, 2.4f);
        emitter.startSpeed = new FloatRange(1.2f, 1.8f);
        emitter.startSize = new FloatRange(0.35f, 0.6f);
        emitter.startColor = new Color(0.95f, 0.95f, 0.95f, 0.9f);
        emitter.startColor2 = new Color(0.75f, 0.75f, 0.8f, 0.9f);
        emitter.useColorOverLifetime = true;
        // Puffs fade to nothing while growing from 0.6 to 1.8 times their start size, so they thin
        // out rather than vanish abruptly.
        emitter.colorOverLifetime = ColorGradient.Two(Color.white, Color.white.WithAlpha(0f));
        emitter.useSizeOverLifetime = true;
        emitter.sizeOverLifetime = FloatCurve.Two(0.6f, 1.8f);
        emitter.simulationSpace = ParticleSpace.World;
        emitter.maxParticles = 200;
        emitter.randomSeed = 7;

        // Trees: trunks and layered cones.
        Vector3[] trees = { new(3.5f, 0.45f, 2.5f), new(4.6f, 0.45f, -0.8f), new(2.2f, 0.45f, -3.8f), new(-4.6f, 0.45f, -2.2f) };
        for (int i = 0; i < trees.Length; i++)
        {
            // The tree points lie on the ground, so the trunk is raised by half its height of 1.2.
            // The crown cones are placed from the trunk's centre.
            var trunk = Part(world, "Tree" + i, MeshBuilder.Cylinder(0.22f, 1.2f, 6), wood, trees[i] + new Vector3(0, 0.6f, 0));
            Part(trunk, "Crown", MeshBuilder.Cone(1.1f, 1.8f, 7), leaves, new Vector3(0, 1.3f, 0));
            Part(trunk, "Top", MeshBuilder.Cone(0.8f, 1.3f, 7), leaves, new Vector3(0, 2f, 0));
        }

        // Rocks and a glass greenhouse (transparent, drawn back to front with the clouds).
        Part(world, "Rock", MeshBuilder.Sphere(0.8f, 0), stone, new Vector3(-0.8f, 0.7f, -3.2f));
        Part(world, "Pebble", MeshBuilder.Sphere(0.45f, 1), stone, new Vector3(0.4f, 0.6f, -4.6f));
        Part(world, "Greenhouse", MeshBuilder.Box(new Vector3(1.6f, 1.2f, 1.6f)), glass, new Vector3(1.2f, 1.05f, 0.6f));
        // Shares the greenhouse's x and z and fits inside its walls, so an opaque object can be
        // seen through the glass.
        Part(world, "Plant", MeshBuilder.Sphere(0.4f, 1), leaves, new Vector3(1.2f, 0.85f, 0.6f));

        // Clouds of semi-transparent boxes.
        var rng = new Rng(3);
        Vector3[] clouds = { new(1.4f, 2.5f, -9.5f), new(-9.4f, 5f, -3.3f) };
        var cloudObjects = new GameObject[clouds.Length];
        for (int c = 0; c < clouds.Length; c++)
        {
            // Each cloud is a root object with its puffs as children, so switching it off hides
            // them together.
            var cloudRoot = cloudObjects[c] = new GameObject("Cloud" + c);
            cloudRoot.transform.position = clouds[c];
            for (int k = 0; k < 4; k++)
            {
                // The generator has a fixed seed, so the clouds look the same on every run. An
                // extra or reordered draw changes all the values after it.
                var size = new Vector3(rng.Range(1.4f, 2.6f), rng.Range(0.8f, 1.3f), rng.Range(1.2f, 2f));
                // Puff centres are at x -1.6, -0.5, 0.6 and 1.7. The spacing of 1.1 is less than
                // the smallest width of 1.4, so neighbours overlap into one cloud.
                Part(cloudRoot, "Puff", MeshBuilder.Box(size), cloud, new Vector3(k * 1.1f - 1.6f, rng.Range(-0.3f, 0.3f), rng.Range(-0.5f, 0.5f)));
            }
        }

        // A dotted route around the island.
        var route = new GameObject("Route").AddComponent<LineRenderer>();
        Span<Vector3> points = stackalloc Vector3[16];
        for (int i = 0; i < points.Length; i++)
        {
            // Sixteen points, 22.5 degrees apart, on a circle of 8.8, outside the island's 7.5.
            // Point 4 is at 90 degrees: (8.8, 0.05, 0). The last stops one step short of the
            // first, and the loop flag closes the gap.
            float a = i * MathF.Tau / points.Length;
            points[i] = new Vector3(MathF.Sin(a) * 8.8f, 0.05f, MathF.Cos(a) * 8.8f);
        }
        route.SetPositions(points);
        route.loop = true;
        route.startWidth = route.endWidth = 0.18f;
        route.startColor = Color.FromBytes(255, 235, 120);
        route.endColor = Color.FromBytes(255, 150, 60);

        var label = new GameObject("Label3D");
        label.transform.position = new Vector3(-2f, 4.8f, 1.5f);
        var text = label.AddComponent<TextMesh>();
        text.text = "Flapzor";
        text.characterSize = 0.9f;
        text.color = Color.white;
        text.outlineColor = Color.FromBytes(40, 60, 110);
        text.outlineWidth = 0.08f;

        return new Parts(BuildAircraft(), smoke, cloudObjects);
    }

    private static ShowcaseFlyer BuildAircraft()
    {
        var body = Material.Lit(Color.FromBytes(250, 200, 40), "PlaneBody");
        // All pieces go into one mesh, so a single transform moves, rolls and scales the whole
        // aircraft. The nose points along +Z, which the flyer's headings rely on.
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, 0), new Vector3(0.6f, 0.55f, 2.4f), Color.white);
        b.AddBox(new Vector3(0, 0.05f, 0.2f), new Vector3(3f, 0.12f, 0.8f), Color.FromBytes(230, 80, 60));
        b.AddBox(new Vector3(0, 0.45f, -1f), new Vector3(0.12f, 0.6f, 0.5f), Color.FromBytes(230, 80, 60));
        b.AddBox(new Vector3(0, 0.1f, -1.05f), new Vector3(1.2f, 0.1f, 0.4f), Color.FromBytes(230, 80, 60));
        b.AddWedge(new Vector3(0, 0.05f, 1.45f), new Vector3(0.5f, 0.45f, 0.5f), Color.FromBytes(90, 90, 110));
        var go = new GameObject("Aircraft");
        go.AddComponent<MeshRenderer>().Set(b.Build("Aircraft"), body);
        go.transform.position = new Vector3(0, 4f, -5f);
        return go.AddComponent<ShowcaseFlyer>();
    }

    /// <summary>
    /// Size is built into the mesh and the scale left alone, so children inherit only their
    /// parent's position and rotation.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = GameObject.CreateChild(name, parent.transform);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshRenderer>().Set(mesh, material);
        return go;
    }
}

/// <summary>The showcase aircraft: flies a looping tween sequence around the island and rolls when poked.</summary>
public sealed class ShowcaseFlyer : Component
{
    private Sequence? route;

    protected override void Start()
    {
        var t = transform;
        // Position and heading must equal the end of the route below, or the aircraft would jump
        // at each loop.
        t.position = new Vector3(-5f, 4f, -4f);
        t.rotation = VMath.Euler(0, 90f, 0);
        // Flies a rectangle, turning 90 degrees the same way at each corner. The final yaw of -270
        // is the same heading as the starting 90. One lap takes 4 * (2.2 + 0.6) = 11.2 seconds;
        // the scale punch is joined to the last turn and adds no time.
        route = Tween.Sequence()
            .Append(t.DOMove(new Vector3(5f, 4.5f, -4f), 2.2f).SetEase(Ease.InOutSine))
            .Append(t.DORotate(new Vector3(0, 0, 0), 0.6f))
            .Append(t.DOMove(new Vector3(5f, 4f, 4f), 2.2f).SetEase(Ease.InOutSine))
            .Append(t.DORotate(new Vector3(0, -90f, 0), 0.6f))
            .Append(t.DOMove(new Vector3(-5f, 4.5f, 4f), 2.2f).SetEase(Ease.InOutSine))
            .Append(t.DORotate(new Vector3(0, -180f, 0), 0.6f))
            .Append(t.DOMove(new Vector3(-5f, 4f, -4f), 2.2f).SetEase(Ease.InOutSine))
            .Append(t.DORotate(new Vector3(0, -270f, 0), 0.6f))
            .Join(t.DOPunchScale(new Vector3(0.3f), 0.6f, 6))
            .SetLoops(-1)
            .SetTarget(this);
    }

    /// <summary>
    /// False until Start has created the route, and again once it is killed.
    /// </summary>
    public bool IsFlying => route is not null && route.IsActive();

    /// <summary>A quick jump and wobble (the showcase button pokes it).</summary>
    public void Poke() => transform.DOPunchRotation(new Vector3(0, 0, 35f), 0.5f, 8);

    /// <summary>
    /// The route loops without end, so it has to be stopped here or it would go on driving a
    /// destroyed object. It is null if Start never ran.
    /// </summary>
    protected override void OnDestroy() => route?.Kill();
}
