/*
 * Checks the engine's rendering side without a window: camera conversions, the scene's registry of
 * drawables, materials, meshes, particles, text and lines. A test that needs a scene makes a
 * HeadlessRunner before its GameObjects, then moves time on through the runner or by calling
 * Simulate on an emitter. Tests that depend on a screen size set it before making the runner and
 * the camera, since a camera without a target texture takes its aspect from Screen. Expected
 * values are worked out by hand or by a plain second calculation, and GameCamera, Fountain,
 * MakeMesh and Snapshot supply the shared set-ups.
 */
using System.Numerics;

namespace Flapzor.Engine.Tests;

// Screen is process-wide: the tests that set it run one at a time in this collection.
[CollectionDefinition("Screen", DisableParallelization = true)]
public class ScreenCollection { }

[Collection("Screen")]
public class RenderingTests
{
    /// <summary>
    /// Default tolerance for Near. Checks that go through pixel coordinates pass a wider one,
    /// because larger numbers leave fewer float digits for the fraction.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Compares by straight-line distance, not by component, and the distance must be strictly
    /// below eps. A NaN in either vector fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>The game's view: orthographic, turned 30 degrees of yaw and tilted down 50 degrees.</summary>
    private static Camera GameCamera(float size = 16f)
    {
        // The tag is what lets Camera.main find this camera; an untagged one is passed over.
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(3f, 20f, -12f);
        go.transform.rotation = VMath.Euler(50f, 30f, 0f);
        var cam = go.AddComponent<Camera>();
        // The size is half the height of the view: with 16 the picture spans 32 units from bottom
        // to top, and 32 times the aspect across.
        cam.orthographicSize = size;
        return cam;
    }

    // ----- camera -----

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Orthographic_viewport_points_follow_the_view_at_any_aspect(int w, int h)
    {
        Screen.SetSize(w, h);
        var run = new HeadlessRunner();
        var cam = GameCamera();
        var t = cam.transform;
        float aspect = (float)w / h;
        // A point straight ahead lands in the middle of the picture, and its Z is the distance
        // along the view, here 25.
        var centre = t.position + t.forward * 25f;

        Near(new Vector3(0.5f, 0.5f, 25f), cam.WorldToViewportPoint(centre));
        // 8 units up out of a height of 32 is a quarter of the picture, so Y goes from 0.5 to
        // 0.75.
        Near(new Vector3(0.5f, 0.75f, 25f), cam.WorldToViewportPoint(centre + t.up * 8f));
        // The width is 32 * aspect, so 8 * aspect is again a quarter. Scaling the step by the
        // aspect lets one expected value serve both screen shapes.
        Near(new Vector3(0.75f, 0.5f, 25f), cam.WorldToViewportPoint(centre + t.right * (8f * aspect)));
        // 16 down and 16 * aspect left of the axis is exactly the lower left corner, which shows
        // that viewport Y counts from the bottom.
        Near(new Vector3(0f, 0f, 10f), cam.WorldToViewportPoint(t.position + t.forward * 10f - t.up * 16f - t.right * 16f * aspect));

        // Screen points are the same in pixels, and both conversions invert.
        Near(new Vector3(w * 0.5f, h * 0.75f, 25f), cam.WorldToScreenPoint(centre + t.up * 8f), 0.05f);
        // A fixed seed gives the same twenty points on each run, so a failure can be repeated.
        var rng = new Rng(5);
        for (int i = 0; i < 20; i++)
        {
            var p = new Vector3(rng.Range(-50f, 50f), rng.Range(-5f, 5f), rng.Range(-50f, 50f));
            Near(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)));
            Near(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)), 2e-3f);
        }
        Assert.True(cam.IsInView(centre));
        // 17 units up is just past the half height of 16.
        Assert.False(cam.IsInView(centre + t.up * 17f));
    }

    [Fact]
    public void View_is_left_handed_with_x_right_and_depth_forward()
    {
        Screen.SetSize(800, 600);
        var run = new HeadlessRunner();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // Planes at 1 and 101 are simple to hit exactly in the depth checks at the end.
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 101f;

        // An identity camera looks along +Z with +X to the right of the picture.
        var right = cam.WorldToViewportPoint(new Vector3(1f, 0f, 10f));
        // X is only checked for its side, while Z must be 10: the depth is measured from the
        // camera itself, not from the near plane at 1.
        Assert.True(right.X > 0.5f && MathF.Abs(right.Y - 0.5f) < Eps && MathF.Abs(right.Z - 10f) < Eps);

        // Positive yaw turns clockwise seen from above: the camera then looks towards +X.
        go.transform.rotation = VMath.Euler(0f, 90f, 0f);
        Near(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(10f, 0f, 0f)));
        Assert.True(cam.WorldToViewportPoint(new Vector3(10f, 0f, -1f)).X > 0.5f); // -Z is now to the right

        // The projection puts the near plane at depth 0 and the far plane at 1.
        var vp = cam.viewProjectionMatrix;
        // The camera still has its 90 degree yaw, so points on the X axis lie along its view: x =
        // 1 is on the near plane and x = 101 on the far one. Z is read without dividing by W,
        // which holds because an orthographic projection leaves W at 1.
        Assert.Equal(0f, Vector4.Transform(new Vector3(1f, 0f, 0f), vp).Z, 3);
        Assert.Equal(1f, Vector4.Transform(new Vector3(101f, 0f, 0f), vp).Z, 3);
    }

    [Fact]
    public void Perspective_and_render_texture_cameras_convert_both_ways()
    {
        Screen.SetSize(540, 960);
        var run = new HeadlessRunner();
        var cam = GameCamera();
        cam.orthographic = false;
        cam.fieldOfView = 60f;
        // The texture takes the place of the 540 by 960 screen, so the aspect becomes 400 / 200 =
        // 2 and screen points are counted in the texture's pixels.
        cam.targetTexture = new RenderTexture(400, 200);
        Assert.Equal(2f, cam.aspect);
        var t = cam.transform;

        Near(new Vector3(0.5f, 0.5f, 30f), cam.WorldToViewportPoint(t.position + t.forward * 30f));
        // tan(30 deg) * 30 up the view is the top edge.
        Near(new Vector3(0.5f, 1f, 30f), cam.WorldToViewportPoint(t.position + t.forward * 30f + t.up * (MathF.Tan(MathF.PI / 6f) * 30f)));
        var p = new Vector3(4f, 1f, 9f);
        Near(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)), 2e-3f);
        // The middle of a 400 by 200 texture is pixel (200, 100), whatever the size of the screen.
        Near(new Vector3(200f, 100f, 30f), cam.WorldToScreenPoint(t.position + t.forward * 30f), 0.05f);

        var ray = cam.ScreenPointToRay(new Vector3(200f, 100f, 0f));
        Near(t.forward, ray.direction);
        // Rays start on the near plane, not at the camera's position, so distances along them are
        // shorter than view depths by nearClipPlane.
        Near(t.position + t.forward * cam.nearClipPlane, ray.origin);

        cam.orthographic = true;
        var oray = cam.ViewportPointToRay(new Vector3(0.5f, 0.75f, 0f));
        Near(t.forward, oray.direction);
        // The near distance is taken off because the ray already starts that far in: a point at 10
        // - near along it has a view depth of 10. An orthographic ray runs parallel to the view,
        // so it keeps its viewport X and Y.
        Near(new Vector3(0.5f, 0.75f, 10f), cam.WorldToViewportPoint(oray.GetPoint(10f - cam.nearClipPlane)));
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one()
    {
        var run = new HeadlessRunner();
        Assert.Null(Camera.main);
        // An enabled camera without the tag must not be taken as a substitute for the main one.
        var other = new GameObject("ui").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var main = GameCamera();
        Assert.Same(main, Camera.main);

        // Both ways of switching a camera off are tried, first the component's own flag, then its
        // whole object, and each must be undone by switching back on.
        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        main.gameObject.SetActive(true);
        Assert.Same(main, Camera.main);

        var world = RenderWorld.Of(run.Scene);
        // The untagged camera was made first but gets the higher depth, so the expected order can
        // only come from sorting by depth, not from creation.
        other.depth = 5f;
        var order = new List<Camera>();
        world.GetCamerasInDrawOrder(order);
        Assert.Equal(new[] { main, other }, order);

        EngineObject.Destroy(main.gameObject);
        // The step comes before the checks so that the destroy has been carried out by then; only
        // the untagged camera remains registered.
        run.Step();
        Assert.Null(Camera.main);
        Assert.Equal(1, world.Cameras.Count);
    }

    // ----- registry -----

    [Fact]
    public void Registry_follows_enable_disable_destroy_and_copies()
    {
        var run = new HeadlessRunner();
        var world = RenderWorld.Of(run.Scene);
        var mat = new Material(Color.red);
        var mesh = MeshBuilder.Box(Vector3.One);

        var template = GameObject.CreateTemplate("crate");
        template.AddComponent<MeshRenderer>().Set(mesh, mat);
        // Kept from starting by itself: registration is expected of an emitter that is enabled,
        // whether or not it plays.
        template.AddComponent<ParticleEmitter>().playOnAwake = false;
        template.AddComponent<TextMesh>();
        template.AddComponent<LineRenderer>();
        Assert.Equal(0, world.Renderers.Count); // templates draw nothing

        var a = run.Scene.Instantiate(template);
        var b = run.Scene.Instantiate(template);
        var c = run.Scene.Instantiate(a); // a copy of a live object registers itself too
        Assert.Equal(3, world.Renderers.Count);
        Assert.Equal(3, world.Emitters.Count);
        Assert.Equal(3, world.Texts.Count);
        Assert.Equal(3, world.Lines.Count);

        // Switching off the object takes out its four components, while the next line takes out
        // one renderer only. That leaves c's renderer alone in its list, but the texts of both b
        // and c.
        a.SetActive(false);
        b.GetComponent<MeshRenderer>()!.enabled = false;
        Assert.Equal(1, world.Renderers.Count);
        Assert.Same(c.GetComponent<MeshRenderer>(), world.Renderers[0]);
        Assert.Equal(2, world.Texts.Count);

        EngineObject.Destroy(c);
        run.Step();
        Assert.Equal(0, world.Renderers.Count);
        // Coming back on must register each renderer once: a and b make two, as c is gone.
        a.SetActive(true);
        b.GetComponent<MeshRenderer>()!.enabled = true;
        Assert.Equal(2, world.Renderers.Count);
        Assert.Same(mat, world.Renderers[0].sharedMaterial); // copies share the material: one batch
        Assert.Same(mat, world.Renderers[1].sharedMaterial);
    }

    // ----- materials -----

    [Fact]
    public void Material_is_copied_on_first_write_and_copies_stay_separate()
    {
        var run = new HeadlessRunner();
        // Settings other than colour are given here so that the copy made below can be checked for
        // carrying them over.
        var shared = new Material(Color.white, "paint") { lit = false, emission = Color.gray };
        var r1 = new GameObject("a").AddComponent<MeshRenderer>();
        var r2 = new GameObject("b").AddComponent<MeshRenderer>();
        r1.sharedMaterial = shared;
        r2.sharedMaterial = shared;

        // Reading material, unlike sharedMaterial, gives the renderer its own copy, so this write
        // must not reach the shared one or r2.
        r1.material.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, r2.sharedMaterial);
        Assert.NotSame(shared, r1.sharedMaterial);
        Assert.Same(r1.material, r1.sharedMaterial); // copied once only
        Assert.False(r1.material.lit);               // the copy keeps every setting
        Assert.Equal(Color.gray, r1.material.emission);
        Assert.True(r1.HasOwnMaterial);

        // A new shared material ends the ownership: the next read copies it.
        var other = new Material(Color.blue);
        r1.sharedMaterial = other;
        // Ownership ended with the assignment above, so this read copies again. Without that copy
        // the write would make other, and whatever else uses it, half transparent.
        r1.material.opacity = 0.5f;
        Assert.Equal(1f, other.color.a);
        Assert.True(r1.material.IsBlended);

        // An object copied with its own material: each copy makes its own on first write.
        var copy1 = run.Scene.Instantiate(r1.gameObject).GetComponent<MeshRenderer>()!;
        var copy2 = run.Scene.Instantiate(r1.gameObject).GetComponent<MeshRenderer>()!;
        // r1 owns its material, but a copied renderer must not claim that ownership, or a write to
        // one copy would change the others.
        Assert.False(copy1.HasOwnMaterial);
        copy1.material.color = Color.green;
        // Blue at half opacity is what r1 had when it was copied; copy1 turning green has left it
        // alone.
        Assert.Equal(Color.blue.WithAlpha(0.5f), copy2.material.color);
        Assert.NotSame(copy1.material, copy2.material);
        Assert.NotSame(r1.material, copy1.material);
    }

    // ----- meshes -----

    public static TheoryData<string, float> ClosedMeshes() => new()
    {
        { "box", 2f * 3f * 4f },
        { "wedge", 2f * 3f * 4f / 2f },
        { "cylinder6", 6f * 0.5f * MathF.Sin(MathF.PI / 3f) * 3f },      // hexagon of radius 1, height 3
        { "frustum8", float.NaN },
        { "cone5", float.NaN },
        { "sphere0", float.NaN },
        { "sphere2", float.NaN },
        { "mirroredParts", 2f * 3f * 4f + 1f },
    };

    /// <summary>
    /// Makes the mesh for a name listed in ClosedMeshes; a name missing here throws, so a new entry
    /// needs a line in both.
    /// </summary>
    private static Mesh MakeMesh(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(2f, 3f, 4f)),
        "wedge" => MeshBuilder.Wedge(new Vector3(2f, 3f, 4f)),
        "cylinder6" => MeshBuilder.Cylinder(1f, 3f, 6),
        "frustum8" => MeshBuilder.Cylinder(1f, 2f, 8, 0.4f),
        "cone5" => MeshBuilder.Cone(1f, 2f, 5),
        "sphere0" => MeshBuilder.Sphere(1f, 0),
        "sphere2" => MeshBuilder.Sphere(2f, 2),
        // Parts joined with a mirroring transform (negative scale) must stay wound outward.
        "mirroredParts" => new MeshBuilder()
            .Add(MeshBuilder.Box(new Vector3(2f, 3f, 4f)), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f), Color.red)
            .Add(MeshBuilder.Box(Vector3.One), new Vector3(-5f, 0f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), Vector3.One, Color.blue)
            .Build("parts"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Procedural_meshes_are_closed_with_outward_face_normals(string kind, float expectedVolume)
    {
        var mesh = MakeMesh(kind);
        Assert.True(mesh.IsDrawable);
        var v = mesh.Vertices; var n = mesh.Normals; var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.Colors.Length);

        // Every directed edge is met by exactly one reverse edge (closed, consistently wound).
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Flat normals mean that a corner shared by several faces is stored once per face, so
        // edges are matched by position, not by index. Rounding to 4 decimals joins corners that
        // differ only by float error.
        static Vector3 Q(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                // The edge runs from corner k to the next one, and the modulo closes the triangle:
                // for k = 2 it leads back to corner 0.
                var key = (Q(v[t[i + k]]), Q(v[t[i + (k + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), count) in edges)
        {
            // A count of 2 would mean that two triangles run along this edge in the same
            // direction, so one of them is wound the wrong way or is a duplicate.
            Assert.Equal(1, count);
            Assert.True(edges.TryGetValue((b, a), out int back) && back == 1, $"{kind}: edge {a}->{b} has no partner");
        }

        // Stored normals are the faces' own (flat) and point away from the inside; the volume is positive.
        double volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The order of the corners decides the sign of this normal, so comparing it with the
            // stored ones tests the winding and the normals together.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++) Near(face, n[t[i + k]], 1e-3f);
            // Adds the signed volume of the tetrahedron between the origin and this triangle. For
            // a closed mesh the sum is the enclosed volume wherever the origin lies, so the parts
            // shifted to x = 5 and x = -5 count correctly too.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        Assert.True(volume > 0, $"{kind}: faces wound inward");
        // NaN in the table marks a shape whose volume is only checked for its sign. The joined
        // parts, for example, must give 24 + 1 = 25, which a part wound inward would reduce.
        if (!float.IsNaN(expectedVolume)) Assert.Equal(expectedVolume, (float)volume, 2);

        if (kind != "mirroredParts") // convex primitives: each face looks away from the centre of the bounds
        {
            // The wedge is half of its box, so the centre of its bounds lies on the slanted face
            // and would give a dot product of zero there. Its centroid is used instead: with
            // corners at Y -1.5, -1.5, 1.5 and Z 2, 2, -2 the means are -0.5 and 2/3.
            var centre = kind == "wedge" ? new Vector3(0f, -0.5f, 2f / 3f) : mesh.bounds.center;
            for (int i = 0; i < t.Length; i += 3)
            {
                var fc = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                Assert.True(Vector3.Dot(n[t[i]], fc - centre) > 0f, $"{kind}: face {i / 3} looks inward");
            }
        }
    }

    [Fact]
    public void Builder_places_parts_with_their_colours_and_bounds()
    {
        var wing = MeshBuilder.Wedge(new Vector3(4f, 0.2f, 1f));
        var body = MeshBuilder.Cylinder(0.5f, 3f, 8);
        // The parts reach furthest on different axes: the wing gives X from -2 to 2, the turned
        // cylinder gives Y 0.5 and Z 1.5 either way. The bounds checked below therefore need both
        // parts and the rotation.
        var plane = new MeshBuilder()
            .Add(body, Vector3.Zero, VMath.Euler(90f, 0f, 0f), Vector3.One, Color.red) // fuselage along +Z
            .Add(wing, new Vector3(0f, 0f, 0.2f), Color.white * 0.5f)
            .Build("plane");
        Assert.Equal(body.vertexCount + wing.vertexCount, plane.vertexCount);
        Assert.Equal(Color.red, plane.Colors[0]);
        // Multiplying a colour scales its alpha as well, so half white has an alpha of 0.5. Parts
        // keep the order they were added in, so the last vertex belongs to the wing.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), plane.Colors[^1]);
        Near(new Vector3(-2f, -0.5f, -1.5f), plane.bounds.min);
        Near(new Vector3(2f, 0.5f, 1.5f), plane.bounds.max);

        var pl = MeshBuilder.Plane(2f, 3f);
        Assert.Equal(2, pl.triangleCount);
        Near(Vector3.UnitY, pl.Normals[0]);

        // Moved bounds enclose the moved box.
        var wb = MeshBuilder.Box(Vector3.One).bounds.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(10f, 0f, 0f));
        // A unit box turned by 45 degrees reaches 0.5 * (cos 45 + sin 45) = sqrt(0.5), about
        // 0.707, along X and Z, while Y stays at 0.5.
        Near(new Vector3(10f - MathF.Sqrt(0.5f), -0.5f, -MathF.Sqrt(0.5f)), wb.min);

        // A damaged mesh is not drawn and not merged.
        var bad = new Mesh("bad") { Vertices = new[] { Vector3.Zero, Vector3.One, Vector3.UnitX } };
        // Index 7 points past the three vertices.
        bad.Triangles = new[] { 0, 1, 7 };
        Assert.False(bad.IsDrawable);
        Assert.Equal(0, new MeshBuilder().Add(bad).VertexCount);
    }

    // ----- particles -----

    private static ParticleEmitter Fountain(Scene scene)
    {
        var go = new GameObject("fx");
        // Away from the origin, so that mixing up local and world positions shows in the results.
        go.transform.position = new Vector3(1f, 2f, 3f);
        var e = go.AddComponent<ParticleEmitter>();
        // With lives of 0.5 to 1 second, about 40 * 0.75 = 30 particles are alive once the numbers
        // settle.
        e.emissionRate = 40f;
        e.startLifetime = new FloatRange(0.5f, 1f);
        e.startSpeed = new FloatRange(2f, 4f);
        e.startSize = new FloatRange(0.2f, 0.4f);
        e.gravity = 9.8f;
        e.shape = ParticleShape.Cone;
        e.useColorOverLifetime = true;
        e.colorOverLifetime = ColorGradient.Three(Color.yellow, Color.red, Color.black.WithAlpha(0f));
        e.useSizeOverLifetime = true;
        e.maxParticles = 200;
        return e;
    }

    /// <summary>
    /// Reads the live particles out in index order. An index does not stay with a particle: when
    /// one dies, the last takes its place.
    /// </summary>
    private static Particle[] Snapshot(ParticleEmitter e)
    {
        var all = new Particle[e.particleCount];
        for (int i = 0; i < all.Length; i++) all[i] = e.GetParticle(i);
        return all;
    }

    [Fact]
    public void Particles_repeat_exactly_from_the_same_seed()
    {
        static Particle[] Run(int seed)
        {
            var run = new HeadlessRunner(seed);
            var e = Fountain(run.Scene);
            run.StepFrames(90);
            return Snapshot(e);
        }
        var a = Run(7);
        var b = Run(7);
        var c = Run(8);
        // Makes sure that there is something to compare; two empty runs would match as well.
        Assert.True(a.Length > 20);
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].position, b[i].position);
            Assert.Equal(a[i].color, b[i].color);
        }
        Assert.NotEqual(a[0].position, c[0].position);
    }

    [Fact]
    public void Particles_emit_at_the_rate_and_die_at_the_end_of_their_life()
    {
        var run = new HeadlessRunner();
        var e = Fountain(run.Scene);
        // Long enough that no particle dies before the counts are checked, so each count equals
        // the number emitted.
        e.startLifetime = 10f;
        e.duration = 1f;
        e.loop = false;
        e.bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 7) };
        // Clears and starts over, so that the cycle runs from time zero with the settings just
        // made, including the burst at 0.
        e.Stop(true);
        e.Play();
        run.StepSeconds(0.25f);
        Assert.InRange(e.particleCount, 5 + 9, 5 + 10); // 40 a second for a quarter second
        run.StepSeconds(1f);
        // 1.25 seconds have passed, but emission stops at 1: 40 from the rate plus both bursts.
        // One particle fewer is allowed for rounding in the time steps.
        Assert.InRange(e.particleCount, 5 + 7 + 39, 5 + 7 + 40); // the cycle ended after one second
        Assert.False(e.isEmitting);
        // Still playing, though no longer emitting, because live particles remain.
        Assert.True(e.isPlaying);

        // Colour and size follow the curves; gravity pulls down; the cone points along +Z.
        var p = e.GetParticle(0);
        Assert.True(p.velocity.Y < 0f);
        Assert.True(p.size < p.startSize);
        Assert.True(e.GetWorldPosition(0).Z > 3f);

        // Applies to new particles only. Those already alive keep their 10 seconds, which is why
        // the wait below is 10.5: the last of them was born at about 1 second and is gone by 11.
        e.startLifetime = 0.2f;
        e.destroyWhenFinished = true;
        e.Emit(3);
        run.StepSeconds(10.5f);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);
        Assert.True(e.gameObject.IsDestroyed);
    }

    [Fact]
    public void Particle_count_is_capped_and_world_particles_stay_behind()
    {
        var run = new HeadlessRunner();
        var e = Fountain(run.Scene);
        e.emissionRate = 5000f;
        e.maxParticles = 50;
        run.StepFrames(10);
        Assert.Equal(50, e.particleCount);

        e.Stop(clear: true);
        Assert.Equal(0, e.particleCount);
        // With no speed, gravity or radius a particle is born exactly at the emitter and stays
        // put, so a change of position can only come from the simulation space.
        e.emissionRate = 0f;
        e.gravity = 0f;
        e.startSpeed = 0f;
        e.shape = ParticleShape.Sphere;
        e.radius = 0f;
        e.simulationSpace = ParticleSpace.World;
        e.Emit(1);
        // The space is switched between two emits, so one emitter holds both kinds: index 0 was
        // born in world space, index 1 in local space.
        e.simulationSpace = ParticleSpace.Local;
        e.Emit(1);
        e.transform.position += new Vector3(10f, 0f, 0f);
        run.Step();
        var a = e.GetParticle(0); // emitted in world space: stays where it was born
        Near(new Vector3(1f, 2f, 3f), a.position);
        // the local one moved with the emitter
        Near(new Vector3(11f, 2f, 3f), e.GetWorldPosition(1));
    }

    [Fact]
    public void Particles_allocate_nothing_in_steady_state()
    {
        var run = new HeadlessRunner();
        var e = Fountain(run.Scene);
        e.shape = ParticleShape.Sphere;
        var e2 = Fountain(run.Scene);
        e2.shape = ParticleShape.Circle;
        e2.simulationSpace = ParticleSpace.World;
        e2.bursts = new[] { new ParticleBurst(0.1f, 10) };
        e2.duration = 0.5f;
        run.StepFrames(120); // warm up: buffers made, counts settled

        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result. The asserts stay outside the measured stretch because they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float seen = 0f;
        for (int i = 0; i < 600; i++)
        {
            // Alternates between the runner's step and direct calls, so neither route may
            // allocate.
            if (i % 2 == 0) run.Step(); // the scene's pass over its emitters
            else { e.Simulate(1f / 60f); e2.Simulate(1f / 60f); }
            var live = e2.Live; // as the window reads them
            for (int k = 0; k < live.Count; k++) seen += live.Size(k) + live.Color(k).a + live.Position(k).X;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against a hollow pass: emitters that had run empty would allocate nothing either.
        Assert.True(e.particleCount > 10 && e2.particleCount > 10 && seen != 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particle_size_and_colour_follow_their_curves_over_life(bool threePoints)
    {
        var run = new HeadlessRunner();
        var e = Fountain(run.Scene);
        e.emissionRate = 200f;
        e.startLifetime = new FloatRange(0.3f, 0.9f);
        e.colorOverLifetime = threePoints
            ? ColorGradient.Three(Color.yellow, new Color(0.2f, 0.4f, 0.9f, 0.5f), Color.black.WithAlpha(0f), 0.3f)
            : ColorGradient.Two(Color.white, new Color(0.1f, 0.2f, 0.3f, 0f));
        e.sizeOverLifetime = threePoints ? FloatCurve.Three(0.5f, 2f, 0.1f, 0.7f) : FloatCurve.Two(1f, 0.2f);
        run.StepFrames(40);
        Assert.True(e.particleCount > 50);
        foreach (var p in Snapshot(e))
        {
            // Age as a fraction of this particle's own lifetime; lifetimes vary from 0.3 to 0.9,
            // so equal ages give different points on the curves.
            float t = p.age / p.lifetime;
            Assert.Equal(p.startSize * e.sizeOverLifetime.Evaluate(t), p.size, 4);
            var c = p.startColor * e.colorOverLifetime.Evaluate(t);
            Assert.Equal(c.r, p.color.r, 4);
            Assert.Equal(c.g, p.color.g, 4);
            Assert.Equal(c.b, p.color.b, 4);
            Assert.Equal(c.a, p.color.a, 4);
        }
    }

    /// <summary>One frame of a particle's life done the plain way, one particle at a time, against which
    /// the emitter's step is checked bit for bit.</summary>
    private static List<Particle> PlainStep(List<Particle> ps, float dt, Vector3 g, float keep, bool moves)
    {
        // Works on a copy, as the caller still needs the old count to work out how many died.
        var list = new List<Particle>(ps);
        int n = list.Count;
        for (int i = 0; i < n;)
        {
            // On a death i stays where it is, because the particle moved into the hole has yet to
            // be stepped. With three particles and the first dying, the third moves to index 0, n
            // becomes 2 and index 0 is handled again.
            var p = list[i];
            float age = p.age + dt;
            if (age >= p.lifetime) { list[i] = list[--n]; continue; } // the last fills the hole
            p.age = age;
            // Velocity changes before position, so the new velocity already carries this frame's
            // move; g has been multiplied by dt by the caller.
            if (moves) p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            list[i++] = p;
        }
        // Cuts off the tail, which still holds dead or already moved entries.
        list.RemoveRange(n, list.Count - n);
        return list;
    }

    [Theory]
    [InlineData(0f, 0f, ParticleSpace.World, 37)]
    [InlineData(9.8f, 0f, ParticleSpace.World, 200)]
    [InlineData(-1f, 2.5f, ParticleSpace.World, 13)]
    [InlineData(4f, 1f, ParticleSpace.Local, 64)]
    public void Particle_steps_match_a_plain_one_at_a_time_step(float gravity, float drag, ParticleSpace space, int max)
    {
        var run = new HeadlessRunner(3);
        var e = Fountain(run.Scene);
        e.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0f);
        e.gravity = gravity;
        e.drag = drag;
        e.simulationSpace = space;
        e.maxParticles = max;
        e.emissionRate = 400f; // enough to keep the buffer full, so particles die every frame
        e.startLifetime = new FloatRange(0.05f, 0.4f);
        const float dt = 1f / 60f;
        var g = new Vector3(0f, -gravity * dt, 0f);
        // A local particle moves in the emitter's own axes, so the world's downward pull is turned
        // into them. The emitter does not rotate during the test, so once is enough.
        if (space == ParticleSpace.Local) g = Vector3.Transform(g, Quaternion.Inverse(e.transform.rotation));
        // The share of velocity left after one frame: drag 2.5 gives 1 - 2.5 / 60, about 0.958. It
        // is held at zero so that strong drag cannot reverse the motion.
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int deaths = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            var before = new List<Particle>(Snapshot(e));
            var expected = PlainStep(before, dt, g, keep, gravity != 0f || drag > 0f);
            deaths += before.Count - expected.Count;
            e.Simulate(dt);
            var after = Snapshot(e);
            // The emitter also adds new particles in the same call. They come after the survivors,
            // so only the first expected.Count entries are compared.
            Assert.True(after.Length >= expected.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i].age, after[i].age);
                Assert.Equal(expected[i].position, after[i].position);
                Assert.Equal(expected[i].velocity, after[i].velocity);
                // The start colour never changes during a life, so a mismatch means that the swap
                // on death did not move the whole particle.
                Assert.Equal(expected[i].startColor, after[i].startColor);
                float t = after[i].age / after[i].lifetime;
                Assert.Equal(after[i].startSize * e.sizeOverLifetime.Evaluate(t), after[i].size, 5);
            }
        }
        // Proves that the removal path was well used. A cap of 13 asks for more than 65 deaths;
        // the larger caps here all ask for more than 150.
        Assert.True(deaths > Math.Min(150, 5 * max), $"only {deaths} particles died");
    }

    [Fact]
    public void A_culled_emitter_rests_far_off_screen_and_emits_again_near_it()
    {
        var run = new HeadlessRunner();
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        var e = Fountain(run.Scene);
        e.simulationSpace = ParticleSpace.World;
        e.cullOffScreen = true;
        e.cullMargin = 2f;
        // Worked out from the camera's aspect, since the screen size is shared and other tests set
        // it.
        float halfWidth = 5f * camera.aspect;
        e.transform.position = new Vector3(halfWidth + 1.5f, 0f, 0f); // off screen, within the margin
        run.StepFrames(30);
        Assert.False(e.isResting);
        Assert.True(e.particleCount > 5);

        // The margin is 2, so 1.5 past the edge still counted as near, and 2.5 does not.
        e.transform.position = new Vector3(halfWidth + 2.5f, 0f, 0f);
        run.StepFrames(30);
        Assert.True(e.isResting);
        Assert.Equal(0, e.particleCount);
        // Resting is separate from stopping: the emitter still counts as emitting, so it can
        // resume without a call to Play.
        Assert.True(e.isEmitting);

        // Simulating on demand never rests; near the view again it emits in the same frame.
        e.Simulate(0.1f);
        Assert.True(e.particleCount > 0);
        e.transform.position = Vector3.Zero;
        run.Step();
        Assert.False(e.isResting);
        Assert.True(e.particleCount > 0);
    }

    [Fact]
    public void A_world_text_shows_numbers_from_its_buffer_and_its_copies_keep_them()
    {
        var run = new HeadlessRunner();
        var go = new GameObject("label");
        var t = go.AddComponent<TextMesh>();
        // Done before measuring, together with a first number, so that setting up the buffer is
        // not counted.
        t.PrepareNumber();
        t.SetNumber(12);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            t.SetNumber(1_000_000_000L + i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last value set is 1000000000 + 99. Until text is read, the digits exist only in the
        // buffer.
        Assert.Equal("1000000099", t.Buffered!.ToString());
        Assert.False(t.IsEmpty);
        Assert.Equal("1000000099", t.text); // reading makes the string once
        Assert.Null(t.Buffered);
        t.SetNumber(-5);
        // Copied while -5 is still in the buffer. The 7 set afterwards must not reach the copy, so
        // the two cannot share one buffer.
        var copy = run.Scene.Instantiate(go).GetComponent<TextMesh>()!;
        t.SetNumber(7);
        Assert.Equal("-5", copy.text);
        Assert.Equal("7", t.text);
        t.text = "";
        Assert.True(t.IsEmpty);
    }

    [Fact]
    public void Line_points_grow_and_text_anchors_map_to_pivots()
    {
        var run = new HeadlessRunner();
        var line = new GameObject("l").AddComponent<LineRenderer>();
        // Five points have the indices 0 to 4, so 4 is the last valid one.
        line.positionCount = 5;
        line.SetPosition(4, Vector3.One);
        line.SetPosition(5, Vector3.One); // past the end: ignored with a log line
        Assert.Equal(5, line.Positions.Length);
        Assert.Equal(Vector3.One, line.GetPosition(4));
        // Replaces the whole line, so the count drops from 5 to the length of the array.
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        Assert.Equal(2, line.positionCount);

        // Pivot Y runs downwards, 0 at the top and 1 at the bottom, the opposite of viewport
        // points.
        Assert.Equal(new Vector2(0f, 0f), TextMesh.AnchorPivot(TextAnchor.UpperLeft));
        Assert.Equal(new Vector2(0.5f, 0.5f), TextMesh.AnchorPivot(TextAnchor.MiddleCenter));
        Assert.Equal(new Vector2(1f, 1f), TextMesh.AnchorPivot(TextAnchor.LowerRight));
    }
}
