using Flapzor.Engine;

namespace Flapzor.Bench;

/// <summary>
/// Leaves kinds of drawing out of a window frame (FLAPZOR_LEAVE_OUT=ground,clouds,...), so that what each
/// kind costs the rasteriser shows as the difference in its threads' CPU against a run with everything.
/// Only the draw is touched: meshes are taken away and particles, lines and texts moved to a layer the
/// cameras do not draw just before the frame is drawn, and everything is put back right after it, before
/// the next step.
/// </summary>
internal sealed class LeaveOut
{
    /// <summary>The kinds that can be left out.</summary>
    public static readonly string[] Kinds =
        ["ground", "clouds", "decorations", "aircraft", "shots", "othermeshes", "particles", "lines", "texts", "ui"];

    // A layer no camera of the game uses.
    private const int HiddenLayer = 31;

    private readonly HashSet<string> kinds;
    private readonly List<(MeshRenderer renderer, Mesh mesh)> meshes = new(1024);
    private readonly List<(GameObject go, int layer)> layers = new(1024);
    private readonly List<(Camera camera, int mask)> cameras = new(4);
    private long hiddenMeshes, hiddenOthers, kept, frames;

    private LeaveOut(HashSet<string> kinds) => this.kinds = kinds;

    /// <summary>The kinds named by FLAPZOR_LEAVE_OUT, or null when it is not set; an unknown kind fails.</summary>
    public static LeaveOut? FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable("FLAPZOR_LEAVE_OUT");
        if (string.IsNullOrWhiteSpace(value)) return null;
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Array.IndexOf(Kinds, k.ToLowerInvariant()) < 0)
                throw new ArgumentException($"FLAPZOR_LEAVE_OUT: unknown kind '{k}' (kinds: {string.Join(", ", Kinds)})");
            set.Add(k.ToLowerInvariant());
        }
        return new LeaveOut(set);
    }

    public bool Ui => kinds.Contains("ui");

    public string Describe() =>
        $"left out: {string.Join(", ", kinds)} ({(frames == 0 ? 0 : hiddenMeshes / frames)} meshes and {(frames == 0 ? 0 : hiddenOthers / frames)} emitters, lines or texts a frame; {(frames == 0 ? 0 : kept / frames)} kept for carrying physics)";

    /// <summary>The kind a mesh renderer's drawing belongs to.</summary>
    public static string KindOf(MeshRenderer r)
    {
        var go = r.gameObject;
        if (go.name == "Ground") return "ground";
        if (go.name.StartsWith("Cloud", StringComparison.Ordinal)) return "clouds";
        for (var t = r.transform; t is not null; t = t.Parent)
        {
            var g = t.gameObject;
            if (g.name == "GroundObjects") return "decorations";
            switch (g.tag)
            {
                case "Bullet" or "Missile" or "Laser": return "shots";
                case "Enemy" or "Boss" or "Player" or "Drone": return "aircraft";
            }
        }
        return "othermeshes";
    }

    /// <summary>Hides the chosen kinds in <paramref name="scene"/> for the coming draw.</summary>
    public void Hide(Scene scene)
    {
        frames++;
        var world = RenderWorld.Of(scene);
        var rs = world.Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (r.mesh is null || !kinds.Contains(KindOf(r))) continue;
            meshes.Add((r, r.mesh));
            r.mesh = null;
        }
        hiddenMeshes += meshes.Count;
        if (kinds.Contains("particles"))
            for (int i = 0; i < world.Emitters.Count; i++) MoveAway(world.Emitters[i].gameObject);
        if (kinds.Contains("lines"))
            for (int i = 0; i < world.Lines.Count; i++) MoveAway(world.Lines[i].gameObject);
        if (kinds.Contains("texts"))
            for (int i = 0; i < world.Texts.Count; i++) MoveAway(world.Texts[i].gameObject);
        hiddenOthers += layers.Count;
        if (layers.Count > 0)
            for (int i = 0; i < world.Cameras.Count; i++)
            {
                var c = world.Cameras[i];
                cameras.Add((c, c.cullingMask));
                c.cullingMask &= ~(1 << HiddenLayer);
            }
    }

    private void MoveAway(GameObject go)
    {
        // A layer change on an object with a collider would reach the physics world: such objects stay.
        if (go.GetComponent<Collider>() is not null || go.Layer == HiddenLayer) { kept++; return; }
        layers.Add((go, go.Layer));
        go.Layer = HiddenLayer;
    }

    /// <summary>Puts back what <see cref="Hide"/> took away.</summary>
    public void Restore()
    {
        foreach (var (r, m) in meshes) r.mesh = m;
        meshes.Clear();
        foreach (var (go, layer) in layers) go.Layer = layer;
        layers.Clear();
        foreach (var (c, mask) in cameras) c.cullingMask = mask;
        cameras.Clear();
    }
}

/// <summary>
/// What the particles ask of the rasteriser, by emitter (FLAPZOR_PARTICLE_CENSUS=1): particles a frame,
/// the pixels their triangles cover, and how many of them are all but invisible.
/// </summary>
internal sealed class ParticleCensus
{
    private sealed class Row { public long particles, faint, invisible; public double pixels, pixels16, pixels40; }

    private readonly Dictionary<string, Row> rows = new();
    private long frames;

    public static ParticleCensus? FromEnvironment() =>
        Environment.GetEnvironmentVariable("FLAPZOR_PARTICLE_CENSUS") == "1" ? new ParticleCensus() : null;

    public void Count(Scene scene, int screenHeight)
    {
        frames++;
        var world = RenderWorld.Of(scene);
        Camera? cam = null;
        for (int i = 0; i < world.Cameras.Count; i++)
            if (world.Cameras[i].orthographic && world.Cameras[i].targetTexture is null) cam = world.Cameras[i];
        if (cam is null) return;
        float pxPerUnit = screenHeight / (2f * cam.orthographicSize);
        var centre = cam.transform.position;
        float hw = cam.orthographicSize * cam.aspect, hh = cam.orthographicSize;
        var right = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, cam.transform.rotation);
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, cam.transform.rotation);
        for (int i = 0; i < world.Emitters.Count; i++)
        {
            var e = world.Emitters[i];
            var ps = e.Live;
            if (ps.Count == 0) continue;
            var parent = e.transform.Parent;
            string key = e.gameObject.name + (parent is null ? "" : " in " + parent.gameObject.name) + (e.additive ? " (additive)" : "");
            if (!rows.TryGetValue(key, out var row)) rows[key] = row = new Row();
            var m = e.SimulationToWorld;
            bool local = e.simulationSpace == ParticleSpace.Local;
            float half = e.SimulationSizeScale * 0.5f;
            for (int j = 0; j < ps.Count; j++)
            {
                var pos = local ? System.Numerics.Vector3.Transform(ps.Position(j), m) : ps.Position(j);
                float h = ps.Size(j) * half;
                var d = pos - centre;
                if (MathF.Abs(System.Numerics.Vector3.Dot(d, right)) - h > hw || MathF.Abs(System.Numerics.Vector3.Dot(d, up)) - h > hh) continue;
                row.particles++;
                float r = h * pxPerUnit;
                // The particle's triangle: its disc is the inscribed circle.
                float area = 3f * MathF.Sqrt(3f) * r * r;
                row.pixels += area;
                var c = ps.Color(j);
                float strength = e.additive ? MathF.Max(c.r, MathF.Max(c.g, c.b)) * c.a : c.a;
                if (strength * 255f < 16f) row.pixels16 += area;
                if (strength * 255f < 40f) row.pixels40 += area;
                if (strength * 255f < 1f) row.invisible++;
                else if (strength * 255f < 8f) row.faint++;
            }
        }
    }

    public void Print()
    {
        if (frames == 0) return;
        double all = 0;
        foreach (var r in rows.Values) all += r.pixels;
        Console.WriteLine(FormattableString.Invariant($"window   particles on screen by emitter ({all / frames:0} pixels of triangles a frame):"));
        foreach (var (k, r) in rows.OrderByDescending(kv => kv.Value.pixels).Take(20))
            Console.WriteLine(FormattableString.Invariant(
                $"window     {k,-44} {r.particles / (double)frames,7:0} particles {r.pixels / frames,9:0} pixels ({r.pixels / all * 100,4:0}%), {r.pixels / Math.Max(1, r.particles),6:0} px each; below 1/255: {r.invisible / (double)frames:0}, below 8/255: {r.faint / (double)frames:0}; pixels of those below 16/255 {r.pixels16 / r.pixels * 100:0}%, below 40/255 {r.pixels40 / r.pixels * 100:0}%"));
    }
}

/// <summary>
/// What the UI asks of the rasteriser (FLAPZOR_UI_CENSUS=1): the pixels its graphics cover a frame, the
/// biggest first, with their opacity.
/// </summary>
internal sealed class UiCensus
{
    private sealed class Row { public long items; public double pixels, alpha; }

    private readonly Dictionary<string, Row> rows = new();
    private long frames;

    public static UiCensus? FromEnvironment() =>
        Environment.GetEnvironmentVariable("FLAPZOR_UI_CENSUS") == "1" ? new UiCensus() : null;

    public void Count(Scene scene, int screenWidth)
    {
        var sys = UiSystem.Find(scene);
        if (sys is null) return;
        frames++;
        foreach (var canvas in sys.Canvases)
        {
            if (canvas.Size.X <= 0) continue;
            float px = screenWidth / canvas.Size.X;
            foreach (ref readonly var it in canvas.DrawItems)
            {
                if (it.alpha <= 0.001f) continue;
                var m = it.matrix;
                float area = MathF.Abs(it.rect.width * it.rect.height * (m.M11 * m.M22 - m.M12 * m.M21)) * px * px;
                var parent = it.graphic.transform.Parent;
                string key = $"{it.graphic.GetType().Name} {it.graphic.gameObject.name}" + (parent is null ? "" : " in " + parent.gameObject.name);
                if (!rows.TryGetValue(key, out var row)) rows[key] = row = new Row();
                row.items++;
                row.pixels += area;
                row.alpha += it.alpha * it.graphic.color.a;
            }
        }
    }

    public void Print()
    {
        if (frames == 0) return;
        double all = 0;
        foreach (var r in rows.Values) all += r.pixels;
        Console.WriteLine(FormattableString.Invariant($"window   UI graphics by name ({all / frames:0} pixels a frame):"));
        foreach (var (k, r) in rows.OrderByDescending(kv => kv.Value.pixels).Take(20))
            Console.WriteLine(FormattableString.Invariant(
                $"window     {k,-52} {r.items / (double)frames,6:0.0} items {r.pixels / frames,9:0} pixels, opacity {r.alpha / r.items:0.00}"));
    }
}
