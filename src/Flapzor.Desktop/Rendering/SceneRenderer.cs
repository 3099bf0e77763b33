using System.Numerics;
using Flapzor.Engine;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Color = Flapzor.Engine.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Flapzor.Desktop.Rendering;

/// <summary>What the last <see cref="SceneRenderer.Render"/> drew.</summary>
public struct RenderStats
{
    public int Cameras;
    public int MeshesDrawn;
    public int MeshesCulled;
    /// <summary>Meshes drawn in a simpler form because they covered few pixels.</summary>
    public int SimplerForms;
    /// <summary>Meshes drawn as a picture of themselves (see <see cref="MeshPictures"/>).</summary>
    public int Pictures;
    public int Batches;
    public int DrawCalls;
    public int Vertices;
    /// <summary>Triangles handed to the driver for meshes, pictures, particles and lines (texts not counted).</summary>
    public int Triangles;
    public int Particles;
    /// <summary>Particles left out: off screen, fully transparent or of no size.</summary>
    public int ParticlesCulled;
    public int Lines;
    public int Texts;
    public int TextsCulled;
    /// <summary>Time the drawing thread spent placing, culling, moving and lighting meshes (all cameras),
    /// waiting for the helper threads included.</summary>
    public double GatherMilliseconds;
    /// <summary>CPU time the helper threads spent moving and lighting their pieces of the meshes and
    /// building their pieces of the particles.</summary>
    public double GatherHelperMilliseconds;
    /// <summary>The most pieces a camera's meshes were gathered in (0 or 1: all at once on the drawing thread).</summary>
    public int GatherSlices;
    /// <summary>CPU time spent uploading and issuing the mesh draws (all cameras).</summary>
    public double SubmitMilliseconds;
    /// <summary>CPU time spent building and drawing particle and line quads (all cameras).</summary>
    public double QuadMilliseconds;
    /// <summary>CPU time spent laying out and drawing 3D texts (all cameras).</summary>
    public double TextMilliseconds;
    /// <summary>The part of <see cref="GatherMilliseconds"/> spent placing, culling and listing the meshes
    /// before their pieces are moved and lit.</summary>
    public double PlaceMilliseconds;
    /// <summary>The parts of <see cref="SubmitMilliseconds"/>, <see cref="QuadMilliseconds"/> and
    /// <see cref="TextMilliseconds"/> spent inside the driver, when <see cref="SceneRenderer.DriverClock"/> is set.</summary>
    public double SubmitDriverMilliseconds, QuadDriverMilliseconds, TextDriverMilliseconds;
}

/// <summary>Draws a scene's render description with MonoGame: every enabled camera in depth order, into its
/// target texture or the screen. Solid meshes are gathered into one vertex stream (one-sided) and one for
/// two-sided materials, their vertices moved and lit on the CPU with the material's colour baked in, so
/// the number of draw calls stays the same however many objects and materials there are; faces turned
/// away from the camera are left out before that work, and a mesh that covers few pixels is drawn in its
/// simpler form when it has one; blended meshes follow from back to front, then particles (one camera-facing
/// triangle each, off-screen ones left out) and lines (quads) in one stream, then 3D text as glyph quads in
/// one stream.
/// <para>Conventions: the engine's world and view space are left-handed (+Z forward); MonoGame's view space is
/// right-handed (-Z forward), so the view matrix is the engine's with Z negated and the projection takes the
/// negation back: the same clip space, +X right and +Y up on screen. Front faces wind clockwise on screen.</para>
/// <para>Lighting: BasicEffect's ambient term ignores vertex colours, so the light (one directional sun plus a
/// sky/ground ambient) is evaluated per vertex while the vertices are moved, and BasicEffect draws the lit
/// vertex colours with fog.</para></summary>
public sealed partial class SceneRenderer : IDisposable, ICameraCapture
{
    private readonly GraphicsDevice device;
    private readonly BasicEffect meshEffect;
    private readonly BasicEffect spriteEffect;
    private readonly Texture2D discTexture;
    // World texts go through the UI's quad batcher: glyph quads straight into one stream, no sprite sort.
    private readonly Flapzor.Desktop.UI.UiBatcher textBatch;
    private readonly RasterizerState cullClockwiseFront = RasterizerState.CullCounterClockwise;

    // Every opaque mesh, whatever its material, goes into one of two streams (one-sided, two-sided): the
    // material's colour and lighting are baked into the vertex colours, so materials need no calls of their own.
    private readonly GeometryStream<VertexPositionColor> transparentStream;
    private readonly GeometryStream<VertexPositionColorTexture> quadStream;
    private readonly List<Camera> cameraOrder = new();
    private readonly List<RenderTarget2D> ownedTargets = new();
    private TransparentItem[] transparent = new TransparentItem[64];
    // Sorting a span with a cached comparison allocates nothing (an IComparer passed to Array.Sort is
    // wrapped in a new delegate on every call).
    private static readonly Comparison<TransparentItem> transparentOrder = TransparentOrder.Compare;
    private RenderTarget2D? captureSurface;
    private XColor[]? capturePixels;
    private readonly Material fallbackMaterial = new(new Color(1f, 0f, 1f), "Missing material");

    private int frame;
    private int pass;
    private RenderStats stats;
    private bool disposed;

    // ----- per camera pass -----
    private Matrix4x4 view;
    private Vector3 camPos, camRight, camUp, camForward;
    private bool camOrtho;
    private float halfW, halfH, tanX, tanY, near, far;
    // The part of the view that is seen, in normalised device units (-1..1, y up): all of it, or the
    // screen's opening (OpenArea) for a camera drawing to the screen.
    private float openX0 = -1f, openX1 = 1f, openY0 = -1f, openY1 = 1f;
    private int targetW, targetH;
    private bool grayPass;
    private Vector3 lightDir, sun, ambSky, ambGround;

    /// <param name="gatherThreads">Threads that move and light the opaque meshes of a busy scene, the drawing
    /// one included (1 = all on the drawing thread; default: a third of the processors, at most 4).</param>
    public SceneRenderer(GraphicsDevice device, Func<float, SpriteFontBase>? fontProvider = null, int? gatherThreads = null)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        FontProvider = fontProvider;
        meshEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
        spriteEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = true };
        discTexture = MakeDisc(device);
        spriteEffect.Texture = discTexture;
        textBatch = new Flapzor.Desktop.UI.UiBatcher(device);
        // A busy scene is gathered in a few pieces by this thread and some helpers (none on a small machine).
        int threads = Math.Clamp(gatherThreads ?? Environment.ProcessorCount / 3, 1, 4);
        gather = new Slice[threads > 1 ? MostGatherPieces : 1];
        for (int k = 0; k < gather.Length; k++) gather[k] = new Slice(device);
        for (int k = 0; k < quadPieces.Length; k++) quadPieces[k] = new QuadPiece(device);
        frameJob = FramePiece;
        if (threads > 1) workers = new GatherWorkers(threads - 1, "Scene gather");
        transparentStream = new GeometryStream<VertexPositionColor>(device);
        quadStream = new GeometryStream<VertexPositionColorTexture>(device);
        pictures = new MeshPictures(device);
    }

    private readonly MeshPictures pictures;

    public GraphicsDevice Device => device;

    /// <summary>Gives the font for a pixel size (3D text is skipped while unset). Sizes asked for are
    /// rounded to a few steps so a growing text does not make a font per size.</summary>
    public Func<float, SpriteFontBase>? FontProvider { get; set; }

    /// <summary>Desaturates every colour drawn while on (the pause and game-over look).</summary>
    public bool Grayscale { get; set; }

    /// <summary>The part of the screen left open by what is drawn over the scene (an iris closing over it), in
    /// pixels of the screen target; null: all of it. Cameras drawing to the screen leave out the meshes and
    /// particles wholly outside it, and draw nothing after their clear when it is empty; what is inside
    /// comes out as without it.</summary>
    public Microsoft.Xna.Framework.Rectangle? OpenArea { get; set; }

    /// <summary>Skips meshes whose bounds are outside a camera's view.</summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>Leaves out the faces of one-sided meshes that are turned away from the camera (the
    /// rasteriser would drop them anyway) before their vertices are moved and lit.</summary>
    public bool FaceCulling { get; set; } = true;

    /// <summary>Draws a mesh's simpler form (see <see cref="Mesh.SimplerForms"/>) while it covers few pixels.</summary>
    public bool LevelOfDetail { get; set; } = true;

    /// <summary>Draws small unlit meshes in an orthographic view as camera-facing pictures of themselves
    /// (see <see cref="MeshPictures"/>).</summary>
    public bool Pictures { get; set; } = true;

    /// <summary>Multisampling of the surfaces made for cameras' target textures (0 = none).</summary>
    public int TargetMultiSampleCount { get; set; }

    public RenderStats Stats => stats;

    /// <summary>Times the renderer has grown a vertex stream, buffer or scratch array (a frame in which
    /// this changed allocated for growth, not for its own drawing).</summary>
    public static int Growths => GeometryStream<VertexPositionColor>.Growths + GeometryStream<VertexPositionColorTexture>.Growths + Flapzor.Desktop.Rendering.FaceCulling.Growths + TextLayout.Growths + GlyphQuads.Growths + MeshPictures.Growths + scratchGrowths;

    private static int scratchGrowths;

    /// <summary>Draws every enabled camera of <paramref name="scene"/> by depth. Cameras without a target
    /// texture draw into <paramref name="screen"/> (null = the back buffer). Registers this renderer as the
    /// scene's camera capture. The render target is left set to <paramref name="screen"/>.</summary>
    public void Render(Scene scene, RenderTarget2D? screen = null)
    {
        if (disposed) return;
        frame++;
        stats = default;
        var world = RenderWorld.Of(scene);
        world.Capture ??= this;
        world.GetCamerasInDrawOrder(cameraOrder);
        // The pictures asked for last frame go into their textures before anything is drawn with them.
        try
        {
            pictures.Bake();
        }
        catch (Exception e)
        {
            Log.Error($"SceneRenderer: making mesh pictures failed: {e.Message}");
        }
        for (int i = 0; i < cameraOrder.Count; i++)
        {
            var cam = cameraOrder[i];
            try
            {
                RenderCamera(world, cam, screen);
            }
            catch (Exception e)
            {
                Log.Error($"SceneRenderer: camera '{cam.gameObject?.name}' failed to draw: {e.Message}");
            }
        }
        device.SetRenderTarget(screen);
    }

    /// <summary>Draws one camera (enabled or not) into its target texture or <paramref name="screen"/>.</summary>
    public void RenderCamera(Camera camera, RenderTarget2D? screen = null)
    {
        if (disposed) return;
        var scene = camera.gameObject.Scene;
        if (scene is null) return;
        RenderCamera(RenderWorld.Of(scene), camera, screen);
    }

    /// <summary>The surface that holds what cameras drew into <paramref name="texture"/> (null before the
    /// first draw), for the UI to show.</summary>
    public Texture2D? GetTexture(RenderTexture texture) =>
        texture.HostHandle is RenderTarget2D t && !t.IsDisposed ? t : null;

    /// <summary>Draws <paramref name="camera"/> into a fresh off-screen surface and reads the pixels back
    /// (bottom row first).</summary>
    public CapturedImage? Capture(Camera camera, int width, int height)
    {
        if (disposed || width <= 0 || height <= 0) return null;
        var scene = camera.gameObject.Scene;
        if (scene is null) { Log.Warning("SceneRenderer: cannot capture a camera outside a scene"); return null; }
        var previous = camera.targetTexture;
        int previousSamples = TargetMultiSampleCount;
        var temp = new RenderTexture(width, height, "capture");
        try
        {
            // The surface and the read-back buffer are kept for the next capture of the same size (the
            // results screen takes one each time it opens).
            if (captureSurface is null || captureSurface.IsDisposed || captureSurface.Width != width || captureSurface.Height != height)
            {
                captureSurface?.Dispose();
                captureSurface = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
            }
            temp.HostHandle = captureSurface;
            camera.targetTexture = temp;
            TargetMultiSampleCount = 0; // read back directly, no resolve step
            RenderCamera(RenderWorld.Of(scene), camera, null);
            var surface = temp.HostHandle as RenderTarget2D;
            if (surface is null) return null;
            device.SetRenderTarget(null);
            if (capturePixels is null || capturePixels.Length != width * height) capturePixels = new XColor[width * height];
            var pixels = capturePixels;
            surface.GetData(pixels);
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                int src = (height - 1 - y) * width, dst = y * width * 4;
                for (int x = 0; x < width; x++)
                {
                    var c = pixels[src + x];
                    rgba[dst++] = c.R; rgba[dst++] = c.G; rgba[dst++] = c.B; rgba[dst++] = c.A;
                }
            }
            return new CapturedImage(width, height, rgba);
        }
        catch (Exception e)
        {
            Log.Warning($"SceneRenderer: capture of camera '{camera.gameObject.name}' failed: {e.Message}");
            return null;
        }
        finally
        {
            camera.targetTexture = previous;
            TargetMultiSampleCount = previousSamples;
            // A surface made for another size while drawing (it replaced the kept one) is not kept.
            if (temp.HostHandle is RenderTarget2D made && !ReferenceEquals(made, captureSurface)) { ownedTargets.Remove(made); made.Dispose(); }
            temp.HostHandle = null;
        }
    }

    // =====================================================================================
    // one camera
    // =====================================================================================

    /// <summary>Stopwatch ticks spent inside the driver so far, when something counts them (the benchmark
    /// does): the stats then tell the renderer's own time from the driver's.</summary>
    public static Func<long>? DriverClock { get; set; }

    private static double DriverMilliseconds() => (DriverClock?.Invoke() ?? 0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private void RenderCamera(RenderWorld world, Camera cam, RenderTarget2D? screen)
    {
        RenderTarget2D? target = screen;
        if (cam.targetTexture is { } rt)
        {
            target = TargetFor(rt);
            if (target is null) return;
        }
        device.SetRenderTarget(target);
        targetW = target?.Width ?? device.PresentationParameters.BackBufferWidth;
        targetH = target?.Height ?? device.PresentationParameters.BackBufferHeight;
        stats.Cameras++;
        pass++;

        grayPass = Grayscale || cam.grayscale;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, ToX(Gray(cam.backgroundColor, grayPass)), 1f, 0);
                break;
            case CameraClearFlags.Depth:
                device.Clear(ClearOptions.DepthBuffer, XColor.Transparent, 1f, 0);
                break;
        }

        openX0 = openY0 = -1f;
        openX1 = openY1 = 1f;
        if (cam.targetTexture is null && OpenArea is { } open && targetW > 0 && targetH > 0)
        {
            if (open.Width <= 0 || open.Height <= 0) return; // all covered
            openX0 = Math.Max(-1f, open.Left * 2f / targetW - 1f);
            openX1 = Math.Min(1f, open.Right * 2f / targetW - 1f);
            openY0 = Math.Max(-1f, 1f - open.Bottom * 2f / targetH);
            openY1 = Math.Min(1f, 1f - open.Top * 2f / targetH);
        }
        SetupCamera(cam, world.Settings);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), t1, t2;
        double d1, d2;
        try
        {
            // The meshes are moved and lit on the helper threads while this one places the later ones; the
            // particles are built and the texts placed there while this one submits the meshes.
            GatherMeshes(world, cam);
            t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            d1 = d2 = DriverMilliseconds();
            DrawOpaque();
            DrawTransparent(world);
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            d2 = DriverMilliseconds();
            stats.GatherMilliseconds += (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            stats.SubmitMilliseconds += (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            DrawQuads(world, cam);
        }
        finally
        {
            // Whatever failed, the helpers are done with this camera's work before the next one.
            FinishHelpers();
        }
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        double d3 = DriverMilliseconds();
        DrawTexts(world, cam);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.SubmitDriverMilliseconds += d2 - d1;
        stats.QuadDriverMilliseconds += d3 - d2;
        stats.TextDriverMilliseconds += DriverMilliseconds() - d3;
        stats.QuadMilliseconds += (t3 - t2) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        stats.TextMilliseconds += (t4 - t3) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    private void SetupCamera(Camera cam, RenderSettings settings)
    {
        view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var t = cam.transform;
        camPos = t.position;
        var rot = t.rotation;
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camForward = Vector3.Transform(Vector3.UnitZ, rot);
        camOrtho = cam.orthographic;
        near = cam.nearClipPlane;
        far = cam.farClipPlane;
        halfH = 1f / proj.M22;
        halfW = 1f / proj.M11;
        tanX = halfW; // for perspective these are the tangents of the half angles
        tanY = halfH;

        // Engine view space is left-handed; MonoGame's is right-handed. Negating Z in the view and again in
        // the projection gives MonoGame the same clip space.
        var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
        var xView = ToX(view * flip);
        var xProj = ToX(flip * proj);

        lightDir = VMath.SafeNormalize(settings.lightDirection);
        if (lightDir == Vector3.Zero) lightDir = -Vector3.UnitY;
        sun = ToV(Gray(settings.lightColor, grayPass));
        ambSky = ToV(Gray(settings.ambientColor, grayPass));
        ambGround = ToV(Gray(settings.ambientGroundColor, grayPass));

        SetupEffect(meshEffect, xView, xProj, settings);
        SetupEffect(spriteEffect, xView, xProj, settings);
        pictures.BeginPass(xView, xProj, settings.fog, ToXV(Gray(settings.fogColor, grayPass)), settings.fogStart, MathF.Max(settings.fogEnd, settings.fogStart + 0.01f));
    }

    private void SetupEffect(BasicEffect fx, in XMatrix xView, in XMatrix xProj, RenderSettings settings)
    {
        fx.World = XMatrix.Identity;
        fx.View = xView;
        fx.Projection = xProj;
        fx.FogEnabled = settings.fog;
        if (settings.fog)
        {
            fx.FogColor = ToXV(Gray(settings.fogColor, grayPass));
            fx.FogStart = settings.fogStart;
            fx.FogEnd = MathF.Max(settings.fogEnd, settings.fogStart + 0.01f);
        }
    }

    // ----- gathering -----

    private void GatherMeshes(RenderWorld world, Camera cam)
    {
        int transparentCount = 0, opaqueCount = 0;
        long cost = 0, pieceCost = 0;
        long placing = System.Diagnostics.Stopwatch.GetTimestamp();
        // With helpers, the opaque meshes are cut into pieces of about equal cost (vertices and a share per
        // mesh) as they are listed, and each piece is handed out at once, so the helpers move and light the
        // first pieces while this thread places the rest. The cost of a piece follows from last frame's
        // total; a frame with much more than that goes on into a few more pieces, the last one takes the rest.
        int slice = 0, lastSlice = gather.Length - 1;
        long target = Math.Max(SliceCost, lastOpaqueCost / GatherPieces);
        gather[0].Start = 0;
        textPiece = int.MaxValue;
        usedSlices = 0;
        if (workers is not null) { workers.Open(frameJob); helpersOpen = true; }
        var list = world.Renderers;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            // Each renderer, its object and its transform are far apart in memory and rarely in the cache:
            // they (and the transform's parent) are asked for a few renderers ahead, each once the one it is
            // read from has arrived.
            if (i + PrefetchAhead < count) Prefetch(list[i + PrefetchAhead], 1);
            if (i + PrefetchAhead / 2 < count) Prefetch(list[i + PrefetchAhead / 2].gameObject, 1);
            if (i + PrefetchAhead / 4 < count) Prefetch(list[i + PrefetchAhead / 4].gameObject?.transform, 4);
            if (i + PrefetchAhead / 8 < count) Prefetch(list[i + PrefetchAhead / 8].gameObject?.transform?.Parent, 4);
            var r = list[i];
            var mesh = r.mesh;
            if (mesh is null || !mesh.IsDrawable) continue;
            if (!cam.DrawsLayer(r.gameObject.Layer)) continue;
            var mat = r.sharedMaterial ?? fallbackMaterial;
            var m = r.transform.LocalToWorld;

            var b = mesh.bounds;
            var centre = Vector3.Transform(b.center, m);
            float scale = MathF.Sqrt(MathF.Max(RowLen2(m, 0), MathF.Max(RowLen2(m, 1), RowLen2(m, 2))));
            float radius = b.extents.Length() * scale;
            var vc = Vector3.Transform(centre, view);
            if (FrustumCulling && Outside(vc, radius)) { stats.MeshesCulled++; continue; }
            stats.MeshesDrawn++;
            float pixels = -1f;
            if (mesh.SimplerForms.Length > 0 && LevelOfDetail)
            {
                pixels = PixelsAcross(radius, vc.Z, camOrtho, halfH, tanY, targetH);
                var form = mesh.FormFor(pixels);
                if (!ReferenceEquals(form, mesh) && form.IsDrawable) { mesh = form; stats.SimplerForms++; }
            }
            if (mesh.vertexCount > GeometryStream<VertexPositionColor>.MaxRunVertices)
            {
                // Too big for one 16-bit run; meshes here are small, so such a mesh is skipped with one log line.
                if (!warnedHugeMesh) { warnedHugeMesh = true; Log.Warning($"SceneRenderer: mesh '{mesh.name}' has {mesh.vertexCount} vertices, over {GeometryStream<VertexPositionColor>.MaxRunVertices}; not drawn"); }
                continue;
            }
            // Unlit, faces meeting at a corner of one colour share its vertex.
            if (!mat.lit || !mesh.HasNormals)
            {
                mesh = Flapzor.Desktop.Rendering.FaceCulling.UnlitForm(mesh);
                // Small and opaque in an orthographic view: a camera-facing picture of it, once made.
                if (Pictures && camOrtho && !mat.IsBlended)
                {
                    if (pixels < 0f) pixels = PixelsAcross(radius, vc.Z, camOrtho, halfH, tanY, targetH);
                    if (MeshPictures.Fit(mesh, mat, in m, camOrtho, grayPass, pixels, out float uniformScale) == PictureFit.Fits
                        && pictures.TryAdd(mesh, mat, in m, uniformScale, camForward, targetH / (2f * halfH)))
                    {
                        stats.Pictures++;
                        stats.Vertices += 4;
                        continue;
                    }
                }
            }
            // Face planes (and the rest of a mesh's derived forms) are made here, on this thread, before any
            // piece that draws the mesh is handed out; the pieces only read them.
            if (FaceCulling && !mat.doubleSided) Flapzor.Desktop.Rendering.FaceCulling.FacePlanes(mesh);

            if (mat.IsBlended)
            {
                if (transparentCount == transparent.Length) { Array.Resize(ref transparent, transparent.Length * 2); scratchGrowths++; }
                transparent[transparentCount++] = new TransparentItem { depth = vc.Z, order = r.sortingOrder, renderer = r, mesh = mesh, matrix = m };
                continue;
            }
            // A piece being moved and lit may read the list while it grows: the old array keeps what it had.
            if (opaqueCount == opaque.Length) { Array.Resize(ref opaque, opaque.Length * 2); scratchGrowths++; }
            opaque[opaqueCount++] = new OpaqueItem { mesh = mesh, material = mat, matrix = m };
            long itemCost = mesh.vertexCount + ItemCost;
            cost += itemCost;
            pieceCost += itemCost;
            if (pieceCost >= target && slice < lastSlice)
            {
                gather[slice].End = opaqueCount;
                gather[++slice].Start = opaqueCount;
                pieceCost = 0;
                workers!.Publish(slice);
            }
        }
        this.transparentCount = transparentCount;
        this.opaqueCount = opaqueCount;
        lastOpaqueCost = cost;
        gather[slice].End = opaqueCount;
        usedSlices = slice + 1;
        stats.PlaceMilliseconds += (System.Diagnostics.Stopwatch.GetTimestamp() - placing) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (workers is not null) workers.Publish(usedSlices);
        else GatherSlice(0, true);

        // The texts' layouts and the particles' emitters are seen to while the helpers finish the meshes.
        BeginParticles(world, cam);
        workers?.WaitFor(0, usedSlices);
        for (int k = 0; k < usedSlices; k++)
        {
            var g = gather[k];
            stats.Vertices += g.Vertices;
            if (!g.OnCaller) stats.GatherHelperMilliseconds += g.Milliseconds;
            if (g.Failure is { } e) { g.Failure = null; Log.Error($"SceneRenderer: gathering meshes failed: {e.Message}"); }
        }
        if (usedSlices > 1) stats.GatherSlices = Math.Max(stats.GatherSlices, usedSlices);
    }

    /// <summary>One piece of a camera's helper run: the pieces of the opaque meshes, then the texts (see
    /// <see cref="textPiece"/>), then the particles.</summary>
    private void FramePiece(int index, bool onCaller)
    {
        int texts = Volatile.Read(ref textPiece);
        if (index < texts) GatherSlice(index, onCaller);
        else if (index == texts) GatherTexts(onCaller);
        else BuildParticles(index - texts - 1, onCaller);
    }

    /// <summary>Waits for the helpers to finish the camera's run (nothing when none is open).</summary>
    private void FinishHelpers()
    {
        if (!helpersOpen) return;
        helpersOpen = false;
        particlesBegun = false;
        workers!.Finish();
    }

    /// <summary>How many renderers ahead of the one placed its renderer is asked for.</summary>
    private const int PrefetchAhead = 16;

    /// <summary>Asks for the first <paramref name="lines"/> cache lines of an object (nothing when null).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(object? o, int lines)
    {
        if (o is null || !System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        byte* at = (byte*)System.Runtime.CompilerServices.Unsafe.As<object, nint>(ref o);
        for (int k = 0; k < lines; k++) System.Runtime.Intrinsics.X86.Sse.Prefetch0(at + 64 * k);
    }

    /// <summary>Moves and lights one piece of the opaque meshes into its streams (on any thread: it reads
    /// the camera's values and writes only the piece's own streams and scratch).</summary>
    private void GatherSlice(int index, bool onCaller)
    {
        var g = gather[index];
        g.OnCaller = onCaller;
        double t0 = onCaller ? 0 : ThreadTime.Milliseconds();
        g.Solid.Clear();
        g.TwoSided.Clear();
        g.Vertices = 0;
        try
        {
            for (int i = g.Start; i < g.End; i++)
            {
                ref var it = ref opaque[i];
                if (it.material.doubleSided) AppendMesh(g, g.TwoSided, it.mesh, in it.matrix, it.material, DrawMode.SolidTwoSided);
                else AppendMesh(g, g.Solid, it.mesh, in it.matrix, it.material, DrawMode.Solid);
            }
        }
        catch (Exception e)
        {
            g.Failure = e;
        }
        if (!onCaller) g.Milliseconds = ThreadTime.Milliseconds() - t0;
    }

    /// <summary>A mesh's cost in a slice beyond its vertices (placing, culling its faces).</summary>
    private const int ItemCost = 24;
    /// <summary>The least cost (about vertices) worth a piece of its own.</summary>
    private const int SliceCost = 12000;
    /// <summary>The pieces a camera's opaque meshes are cut into when helpers share the work (of about
    /// equal cost by last frame's total), and the most there can be when a frame has more to draw.</summary>
    private const int GatherPieces = 8, MostGatherPieces = 12;

    private struct OpaqueItem
    {
        public Mesh mesh;
        public Material material;
        public Matrix4x4 matrix;
    }

    /// <summary>One piece of the opaque gather: its range of items, streams and face-culling scratch.</summary>
    private sealed class Slice
    {
        public readonly FaceCulling Faces = new();
        public readonly GeometryStream<VertexPositionColor> Solid, TwoSided;
        public int Start, End, Vertices;
        public double Milliseconds;
        public bool OnCaller;
        public Exception? Failure;

        public Slice(GraphicsDevice device)
        {
            Solid = new GeometryStream<VertexPositionColor>(device);
            TwoSided = new GeometryStream<VertexPositionColor>(device);
        }
    }

    private OpaqueItem[] opaque = new OpaqueItem[256];
    private int opaqueCount, usedSlices = 1;
    private long lastOpaqueCost;
    /// <summary>The number of the helper run's piece that places the texts: the pieces before it are
    /// the opaque meshes', those after it the particles' (none of the meshes' is handed out as long as
    /// this is unset, at its highest value).</summary>
    private int textPiece = int.MaxValue;
    private bool helpersOpen;
    private readonly Slice[] gather;
    private readonly GatherWorkers? workers;
    private readonly Action<int, bool> frameJob;

    private int transparentCount;
    private bool warnedHugeMesh;

    private bool Outside(Vector3 vc, float r)
    {
        if (vc.Z + r < near || vc.Z - r > far) return true;
        if (camOrtho)
            return vc.X - r > openX1 * halfW || vc.X + r < openX0 * halfW || vc.Y - r > openY1 * halfH || vc.Y + r < openY0 * halfH;
        float z = MathF.Max(vc.Z, 0f);
        float kx = r * MathF.Sqrt(1f + tanX * tanX * MathF.Max(openX0 * openX0, openX1 * openX1));
        float ky = r * MathF.Sqrt(1f + tanY * tanY * MathF.Max(openY0 * openY0, openY1 * openY1));
        return vc.X > z * tanX * openX1 + kx || vc.X < z * tanX * openX0 - kx
            || vc.Y > z * tanY * openY1 + ky || vc.Y < z * tanY * openY0 - ky;
    }

    /// <summary>How many pixels of a <paramref name="targetHeight"/>-pixel target a sphere of
    /// <paramref name="radius"/> at <paramref name="depth"/> in view covers across: an orthographic view shows
    /// 2 * <paramref name="halfHeight"/> units from bottom to top, a perspective one 2 * depth *
    /// <paramref name="tanHalfFov"/> (a sphere reaching the camera counts as filling the screen).</summary>
    public static float PixelsAcross(float radius, float depth, bool orthographic, float halfHeight, float tanHalfFov, int targetHeight)
    {
        float span = orthographic ? 2f * halfHeight : 2f * MathF.Max(depth - radius, 0f) * tanHalfFov;
        if (!(span > 1e-6f)) return float.PositiveInfinity;
        return 2f * radius * targetHeight / span;
    }

    private static float RowLen2(in Matrix4x4 m, int row) => row switch
    {
        0 => m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        1 => m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23,
        _ => m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33,
    };

    /// <summary>Moves a mesh's vertices into the world, lights them and appends them to a stream.</summary>
    private void AppendMesh(Slice slice, GeometryStream<VertexPositionColor> stream, Mesh mesh, in Matrix4x4 m, Material mat, DrawMode mode)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        int n = verts.Length;
        var faces = slice.Faces;
        // One-sided faces turned away from the camera would be dropped by the rasteriser after their
        // vertices had been moved, lit, uploaded and shaded: they are left out here instead.
        bool cullFaces = FaceCulling && mode is DrawMode.Solid or DrawMode.Blended;
        int keptCount = tris.Length / 3, used = n;
        if (cullFaces)
        {
            keptCount = faces.Keep(mesh, in m, camOrtho, camForward, camPos, out used, dropHidden: mode == DrawMode.Solid);
            if (keptCount == 0) return;
            // All faces kept: the mesh goes as it is.
            if (keptCount == tris.Length / 3 && used == n) cullFaces = false;
        }
        int rel = stream.Reserve(used, keptCount * 3, mode);
        int vOut = stream.VertexCount;
        var vArr = stream.Vertices;
        var order = faces.VertexOrder;

        bool gray = grayPass;
        var baseCol = mat.grayscale ? mat.color.Grayscale() : mat.color;
        var emission = ToV(mat.grayscale ? mat.emission.Grayscale() : mat.emission);
        bool lit = mat.lit && mesh.HasNormals;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        bool hasColors = mesh.HasColors;

        // Normals: the matrix itself divided by the scale when the scale is uniform, else its inverse
        // transpose (then normalised per vertex).
        Matrix4x4 nm = m;
        float l0 = RowLen2(m, 0), l1 = RowLen2(m, 1), l2 = RowLen2(m, 2);
        float lmax = MathF.Max(l0, MathF.Max(l1, l2)), lmin = MathF.Min(l0, MathF.Min(l1, l2));
        bool uniform = lmax - lmin <= 1e-3f * lmax;
        float invScale = uniform && lmax > 1e-12f ? 1f / MathF.Sqrt(lmax) : 1f;
        if (!uniform && Matrix4x4.Invert(m, out var inv)) nm = Matrix4x4.Transpose(inv);

        // Faces share a normal and usually a colour: the lit colour of the previous vertex is reused then.
        Vector3 lastN = new(float.NaN);
        Color lastC = default;
        XColor packed = default;
        for (int k = 0; k < used; k++)
        {
            int i = cullFaces ? order[k] : k;
            var p = Vector3.Transform(verts[i], m);
            var c = hasColors ? colors[i] : Color.white;
            var nObj = lit ? normals[i] : Vector3.Zero;
            if (k == 0 || nObj != lastN || c != lastC)
            {
                lastN = nObj;
                lastC = c;
                if (mat.grayscale && hasColors) c = c.Grayscale();
                var rgb = new Vector3(c.r * baseCol.r, c.g * baseCol.g, c.b * baseCol.b);
                float a = c.a * baseCol.a;
                if (lit)
                {
                    var nw = Vector3.TransformNormal(nObj, nm);
                    if (uniform) nw *= invScale;
                    else
                    {
                        float len = nw.Length();
                        if (len > 1e-8f) nw /= len;
                    }
                    float ndl = -Vector3.Dot(nw, lightDir);
                    if (ndl < 0f) ndl = 0f;
                    float hemi = nw.Y * 0.5f + 0.5f;
                    rgb = rgb * (ambGround + (ambSky - ambGround) * hemi + sun * ndl) + emission;
                }
                else rgb += emission;
                if (gray) rgb = new Vector3(0.299f * rgb.X + 0.587f * rgb.Y + 0.114f * rgb.Z);
                packed = Pack(rgb, a);
            }
            vArr[vOut + k] = new VertexPositionColor(new XVector3(p.X, p.Y, p.Z), packed);
        }
        stream.VertexCount += used;

        var iArr = stream.Indices;
        int iOut = stream.IndexCount;
        bool flip = m.GetDeterminant() < 0f;
        int o1 = flip ? 2 : 1, o2 = flip ? 1 : 2;
        if (cullFaces)
        {
            var kept = faces.KeptTriangles;
            var slot = faces.VertexSlot;
            for (int q = 0; q < keptCount; q++)
            {
                int t = kept[q];
                iArr[iOut++] = (ushort)(rel + slot[tris[t]]);
                iArr[iOut++] = (ushort)(rel + slot[tris[t + o1]]);
                iArr[iOut++] = (ushort)(rel + slot[tris[t + o2]]);
            }
        }
        else
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                iArr[iOut++] = (ushort)(rel + tris[t]);
                iArr[iOut++] = (ushort)(rel + tris[t + o1]);
                iArr[iOut++] = (ushort)(rel + tris[t + o2]);
            }
        }
        stream.IndexCount = iOut;
        slice.Vertices += used;
    }

    // ----- drawing -----

    private void DrawOpaque()
    {
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        for (int k = 0; k < usedSlices; k++) DrawStream(gather[k].Solid);
        for (int k = 0; k < usedSlices; k++) DrawStream(gather[k].TwoSided);
        pictures.Draw(ref stats.DrawCalls, ref stats.Triangles);
    }

    private void DrawStream(GeometryStream<VertexPositionColor> s)
    {
        if (s.IndexCount == 0) return;
        s.Upload();
        if (!s.Bind()) return;
        stats.Batches++;
        DrawRuns(s.Runs, s.RunCount, meshEffect);
    }

    private void DrawTransparent(RenderWorld world)
    {
        int n = transparentCount;
        if (n == 0) return;
        transparent.AsSpan(0, n).Sort(transparentOrder);
        transparentStream.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var it = ref transparent[i];
            var r = it.renderer;
            var mat = r.sharedMaterial ?? fallbackMaterial;
            var g = gather[0];
            int before = g.Vertices;
            AppendMesh(g, transparentStream, it.mesh, in it.matrix, mat, mat.doubleSided ? DrawMode.BlendedTwoSided : DrawMode.Blended);
            stats.Vertices += g.Vertices - before;
            it.renderer = null!; // do not keep objects alive from the scratch array
            it.mesh = null!;
        }
        transparentStream.Upload();
        if (!transparentStream.Bind()) return;
        stats.Batches++;
        DrawRuns(transparentStream.Runs, transparentStream.RunCount, meshEffect);
    }

    private void DrawRuns(DrawRun[] runs, int count, BasicEffect fx)
    {
        for (int k = 0; k < count; k++)
        {
            ref var run = ref runs[k];
            if (run.indexCount == 0) continue;
            ApplyMode(run.mode);
            fx.CurrentTechnique.Passes[0].Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, run.vertexStart, run.indexStart, run.indexCount / 3);
            Host.DriverFlush.Submitted(run.indexCount / 3);
            stats.DrawCalls++;
            stats.Triangles += run.indexCount / 3;
        }
    }

    private void ApplyMode(DrawMode mode)
    {
        switch (mode)
        {
            case DrawMode.Solid:
                device.BlendState = BlendState.Opaque;
                device.DepthStencilState = DepthStencilState.Default;
                device.RasterizerState = cullClockwiseFront;
                break;
            case DrawMode.SolidTwoSided:
                device.BlendState = BlendState.Opaque;
                device.DepthStencilState = DepthStencilState.Default;
                device.RasterizerState = RasterizerState.CullNone;
                break;
            case DrawMode.Blended:
                device.BlendState = BlendState.NonPremultiplied;
                device.DepthStencilState = DepthStencilState.DepthRead;
                device.RasterizerState = cullClockwiseFront;
                break;
            case DrawMode.BlendedTwoSided:
                device.BlendState = BlendState.NonPremultiplied;
                device.DepthStencilState = DepthStencilState.DepthRead;
                device.RasterizerState = RasterizerState.CullNone;
                break;
            case DrawMode.Additive:
                device.BlendState = BlendState.Additive;
                device.DepthStencilState = DepthStencilState.DepthRead;
                device.RasterizerState = RasterizerState.CullNone;
                break;
        }
    }



    // ----- render targets -----

    private RenderTarget2D? TargetFor(RenderTexture rt)
    {
        var t = rt.HostHandle as RenderTarget2D;
        if (rt.ReleaseRequested)
        {
            rt.ReleaseRequested = false;
            if (t is not null) { ownedTargets.Remove(t); t.Dispose(); }
            rt.HostHandle = null;
            t = null;
        }
        if (t is not null && !t.IsDisposed && t.Width == rt.Width && t.Height == rt.Height) return t;
        if (t is not null) { ownedTargets.Remove(t); t.Dispose(); }
        try
        {
            var depth = rt.depthBits >= 24 ? DepthFormat.Depth24 : rt.depthBits > 0 ? DepthFormat.Depth16 : DepthFormat.None;
            t = new RenderTarget2D(device, rt.Width, rt.Height, false, SurfaceFormat.Color, depth, TargetMultiSampleCount, RenderTargetUsage.PreserveContents);
        }
        catch (Exception e)
        {
            Log.Warning($"SceneRenderer: could not make a {rt.Width}x{rt.Height} surface for '{rt.name}': {e.Message}");
            rt.HostHandle = null;
            return null;
        }
        rt.HostHandle = t;
        ownedTargets.Add(t);
        return t;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        workers?.Dispose();
        foreach (var q in quadPieces) q.Stream.Dispose();
        foreach (var g in gather) { g.Solid.Dispose(); g.TwoSided.Dispose(); }
        transparentStream.Dispose();
        quadStream.Dispose();
        pictures.Dispose();
        for (int i = 0; i < ownedTargets.Count; i++) ownedTargets[i].Dispose();
        ownedTargets.Clear();
        captureSurface?.Dispose();
        meshEffect.Dispose();
        spriteEffect.Dispose();
        discTexture.Dispose();
        textBatch.Dispose();
    }

    // ----- helpers -----

    private static XColor Pack(Vector3 rgb, float a)
    {
        var v = Vector4.Clamp(new Vector4(rgb, a), Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return new XColor((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.W);
    }

    private static Color Gray(Color c, bool on) => on ? c.Grayscale() : c;
    private static XColor ToX(Color c) => new(c.r, c.g, c.b, c.a);
    private static XColor Premultiplied(Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
    private static Vector3 ToV(Color c) => new(c.r, c.g, c.b);
    private static XVector3 ToXV(Color c) => new(c.r, c.g, c.b);
    private static XVector3 ToXV(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static XMatrix ToX(in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    private struct TransparentItem
    {
        public float depth;
        public int order;
        public MeshRenderer renderer;
        public Mesh mesh;
        public Matrix4x4 matrix;
    }

    private static class TransparentOrder
    {
        // Lower sorting orders first; within an order, far before near.
        public static int Compare(TransparentItem a, TransparentItem b) =>
            a.order != b.order ? a.order.CompareTo(b.order) : b.depth.CompareTo(a.depth);
    }
}
