using System.Numerics;
using Flapzor.Engine;
using Microsoft.Xna.Framework.Graphics;
using Color = Flapzor.Engine.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Flapzor.Desktop.Rendering;

/// <summary>Particles (one camera-facing triangle each, built in pieces on the helper threads while the
/// meshes are submitted) and lines (a quad a segment), drawn in one stream after the meshes.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>Lists the emitters this camera draws, with their placement read here, cuts them into pieces
    /// of about equal particle counts and hands those, after the texts' piece, to the helper run the
    /// meshes' pieces are in (with no helpers, they are built when the quads are drawn).</summary>
    private void BeginParticles(RenderWorld world, Camera cam)
    {
        BeginTexts(world, cam);
        var emitters = world.Emitters;
        int n = 0;
        long total = 0;
        int count = emitters.Count;
        for (int i = 0; i < count; i++)
        {
            // Most emitters are idle: each is asked for a few ahead (and its object, for the layer) so the
            // look at its particle count does not wait on memory.
            if (i + PrefetchAhead < count) Prefetch(emitters[i + PrefetchAhead], 2);
            if (i + PrefetchAhead / 2 < count) Prefetch(emitters[i + PrefetchAhead / 2].gameObject, 1);
            var e = emitters[i];
            if (e.particleCount == 0 || !cam.DrawsLayer(e.gameObject.Layer)) continue;
            if (n == emitterItems.Length) { Array.Resize(ref emitterItems, n * 2); scratchGrowths++; }
            emitterItems[n++] = new EmitterItem
            {
                emitter = e,
                matrix = e.SimulationToWorld,
                local = e.simulationSpace == ParticleSpace.Local,
                halfSize = e.SimulationSizeScale * 0.5f,
            };
            total += e.particleCount + EmitterCost;
        }
        int pieces = workers is null ? 1 : (int)Math.Clamp(total / ParticlePieceCost, 1, quadPieces.Length);
        long share = total / pieces, sum = 0;
        int piece = 0;
        quadPieces[0].Start = 0;
        for (int i = 0; i < n && piece < pieces - 1; i++)
        {
            sum += emitterItems[i].emitter.particleCount + EmitterCost;
            if (sum >= share * (piece + 1)) { quadPieces[piece].End = i + 1; quadPieces[++piece].Start = i + 1; }
        }
        quadPieces[piece].End = n;
        usedQuadPieces = piece + 1;
        particlesBegun = helpersOpen;
        if (!particlesBegun) return;
        // The texts' piece (the longest, so it is taken first) follows the meshes'; the particle pieces follow it.
        Volatile.Write(ref textPiece, usedSlices);
        workers!.Publish(usedSlices + 1 + usedQuadPieces);
        workers.Close();
    }

    /// <summary>Builds one piece of the particle triangles into its stream (on any thread: it reads the
    /// camera's values and the emitters' particles, and writes only the piece's own stream).</summary>
    private void BuildParticles(int index, bool onCaller)
    {
        var piece = quadPieces[index];
        piece.OnCaller = onCaller;
        double t0 = onCaller ? 0 : ThreadTime.Milliseconds();
        piece.Stream.Clear();
        piece.Particles = piece.Culled = 0;
        try
        {
            for (int i = piece.Start; i < piece.End; i++) AppendParticles(piece, in emitterItems[i]);
        }
        catch (Exception e)
        {
            piece.Failure = e;
        }
        if (!onCaller) piece.Milliseconds = ThreadTime.Milliseconds() - t0;
    }

    private void DrawQuads(RenderWorld world, Camera cam)
    {
        if (particlesBegun) FinishHelpers();
        else for (int k = 0; k < usedQuadPieces; k++) BuildParticles(k, true);
        quadStream.Clear();
        var lines = world.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.positionCount < 2 || !cam.DrawsLayer(l.gameObject.Layer)) continue;
            AppendLine(l);
        }
        // Particle triangles reach past the disc texture's edges, which must not repeat. The disc is drawn
        // smaller than its texture almost always (a smoke puff is about 26 pixels across, the disc 64
        // texels), where a linear filter without mipmaps reads much the same texels as the nearest one:
        // nearest sampling gives the same picture (no pixel of a mission-200 frame moves by 10%) for a
        // seventh less of the software rasteriser's particle work.
        device.SamplerStates[0] = SamplerState.PointClamp;
        // In the emitters' order, then the lines.
        for (int k = 0; k < usedQuadPieces; k++)
        {
            var piece = quadPieces[k];
            stats.Particles += piece.Particles;
            stats.ParticlesCulled += piece.Culled;
            if (!piece.OnCaller) stats.GatherHelperMilliseconds += piece.Milliseconds;
            if (piece.Failure is { } e) { piece.Failure = null; Log.Error($"SceneRenderer: building particles failed: {e.Message}"); }
            DrawParticleStream(piece.Stream);
        }
        for (int i = 0; i < emitterItems.Length && emitterItems[i].emitter is not null; i++) emitterItems[i].emitter = null!;
        DrawQuadStream(quadStream);
    }

    /// <summary>Draws a piece's particle triangles, blended and additive ones alike, in one call a run: their
    /// colours are premultiplied (an additive particle has no alpha, so it adds to what is behind it and
    /// covers none of it).</summary>
    private void DrawParticleStream(GeometryStream<VertexPositionColorTexture> stream)
    {
        if (stream.IndexCount == 0) return;
        stream.Upload();
        if (!stream.Bind()) return;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        var runs = stream.Runs;
        for (int k = 0; k < stream.RunCount; k++)
        {
            ref var run = ref runs[k];
            if (run.indexCount == 0) continue;
            spriteEffect.CurrentTechnique.Passes[0].Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, run.vertexStart, run.indexStart, run.indexCount / 3);
            Host.DriverFlush.Submitted(run.indexCount / 3);
            stats.DrawCalls++;
            stats.Triangles += run.indexCount / 3;
        }
    }

    private void DrawQuadStream(GeometryStream<VertexPositionColorTexture> stream)
    {
        if (stream.IndexCount == 0) return;
        stream.Upload();
        if (!stream.Bind()) return;
        DrawRuns(stream.Runs, stream.RunCount, spriteEffect);
    }

    /// <summary>An emitter drawn by this camera, with what is read of it on the drawing thread.</summary>
    private struct EmitterItem
    {
        public ParticleEmitter emitter;
        public Matrix4x4 matrix;
        public bool local;
        public float halfSize;
    }

    /// <summary>One piece of the particles: its range of emitters and its stream.</summary>
    private sealed class QuadPiece
    {
        public readonly GeometryStream<VertexPositionColorTexture> Stream;
        public int Start, End, Particles, Culled;
        public double Milliseconds;
        public bool OnCaller;
        public Exception? Failure;

        public QuadPiece(GraphicsDevice device) { Stream = new GeometryStream<VertexPositionColorTexture>(device); }
    }

    /// <summary>An emitter's cost in a piece beyond its particles.</summary>
    private const int EmitterCost = 8;
    /// <summary>The fewest particles worth a piece of their own.</summary>
    private const int ParticlePieceCost = 1000;

    private EmitterItem[] emitterItems = new EmitterItem[64];
    private readonly QuadPiece[] quadPieces = new QuadPiece[8];
    private int usedQuadPieces;
    private bool particlesBegun;

    private void AppendParticles(QuadPiece piece, in EmitterItem item)
    {
        var e = item.emitter;
        var ps = e.Live;
        int count = ps.Count;
        piece.Particles += count;
        var m = item.matrix;
        bool local = item.local;
        float sizeScale = item.halfSize;
        // One mode for every emitter: the run goes on across emitters (see DrawParticleStream).
        const DrawMode mode = DrawMode.BlendedTwoSided;
        bool additive = e.additive;
        bool gray = grayPass;
        var quadStream = piece.Stream;
        // Each particle is one triangle around its disc (its inscribed circle): half the triangles of a
        // quad. Corner k sits at corner[k] * size from the centre, in camera right/up units.
        var upTop = camUp * ParticleCorner.Reach;
        var rightSide = camRight * ParticleCorner.Side;
        var upSide = camUp * -ParticleCorner.Drop;
        var a = upTop;                    // top
        var b = upSide - rightSide;       // bottom left
        var c = upSide + rightSide;       // bottom right
        // Off-screen particles are left out: the distance from the view's centre along the camera's right
        // and up axes against the half extents (orthographic; a perspective view keeps them all).
        bool cull = camOrtho && FrustumCulling;
        var centre = camPos + camRight * ((openX0 + openX1) * 0.5f * halfW) + camUp * ((openY0 + openY1) * 0.5f * halfH);
        float hw = (openX1 - openX0) * 0.5f * halfW, hh = (openY1 - openY0) * 0.5f * halfH;
        var uvA = new XVector2(0.5f, ParticleCorner.TopV);
        var uvB = new XVector2(ParticleCorner.LeftU, ParticleCorner.BottomV);
        var uvC = new XVector2(ParticleCorner.RightU, ParticleCorner.BottomV);
        int done = 0;
        while (done < count)
        {
            int chunk = Math.Min(count - done, GeometryStream<VertexPositionColorTexture>.MaxRunVertices / 3);
            int rel = quadStream.Reserve(chunk * 3, chunk * 3, mode);
            var v = quadStream.Vertices;
            var idx = quadStream.Indices;
            int vo = quadStream.VertexCount, io = quadStream.IndexCount;
            int written = 0;
            for (int k = 0; k < chunk; k++)
            {
                int j = done + k;
                var pos = local ? Vector3.Transform(ps.Position(j), m) : ps.Position(j);
                float h = ps.Size(j) * sizeScale;
                if (!(h > 0f)) continue;
                if (cull && OffScreen(pos - centre, h, camRight, camUp, hw, hh)) continue;
                var color = ps.Color(j);
                if (color.a <= 0f) continue;
                var col = PackParticle(color, gray, additive);
                if (!Shows(col)) continue;
                ref var v0 = ref v[vo];
                v0.Position = ToXV(pos + a * h); v0.Color = col; v0.TextureCoordinate = uvA;
                ref var v1 = ref v[vo + 1];
                v1.Position = ToXV(pos + b * h); v1.Color = col; v1.TextureCoordinate = uvB;
                ref var v2 = ref v[vo + 2];
                v2.Position = ToXV(pos + c * h); v2.Color = col; v2.TextureCoordinate = uvC;
                ushort first = (ushort)(rel + written * 3);
                idx[io] = first; idx[io + 1] = (ushort)(first + 1); idx[io + 2] = (ushort)(first + 2);
                io += 3;
                vo += 3;
                written++;
            }
            // The run was reserved for the whole chunk; what was left out is given back.
            int unused = chunk - written;
            ref var run = ref quadStream.Runs[quadStream.RunCount - 1];
            run.vertexCount -= unused * 3;
            run.indexCount -= unused * 3;
            quadStream.VertexCount = vo;
            quadStream.IndexCount = io;
            piece.Culled += unused;
            done += chunk;
        }
    }

    /// <summary>True when a disc of <paramref name="radius"/> at <paramref name="offset"/> from an orthographic
    /// camera is wholly outside its view of 2 * <paramref name="halfWidth"/> by 2 * <paramref name="halfHeight"/>
    /// (along the camera's <paramref name="right"/> and <paramref name="up"/> axes).</summary>
    public static bool OffScreen(Vector3 offset, float radius, Vector3 right, Vector3 up, float halfWidth, float halfHeight) =>
        MathF.Abs(Vector3.Dot(offset, right)) - radius > halfWidth || MathF.Abs(Vector3.Dot(offset, up)) - radius > halfHeight;

    /// <summary>The least a particle adds to a pixel, in 255ths of its premultiplied colour's strongest
    /// channel, to be drawn. Fainter ones (a smoke puff's last tenth of its life) are left out: at mission 200
    /// they are nearly a fifth of the smoke's pixels, and leaving them out moves no pixel by 10%.</summary>
    public const int FaintestDrawn = 16;

    /// <summary>Whether a particle of premultiplied colour <paramref name="c"/> (see <see cref="PackParticle"/>) is drawn.</summary>
    public static bool Shows(XColor c) => Math.Max(Math.Max(c.R, c.G), Math.Max(c.B, c.A)) >= FaintestDrawn;

    /// <summary>A particle's colour as premultiplied bytes (desaturated in a grayscale pass); an additive
    /// particle's alpha is 0, so blending adds its colour and keeps all of what is behind it.</summary>
    public static XColor PackParticle(Color c, bool gray, bool additive)
    {
        var v = new Vector4(c.r, c.g, c.b, c.a);
        if (gray)
        {
            float l = 0.299f * v.X + 0.587f * v.Y + 0.114f * v.Z;
            v = new Vector4(l, l, l, v.W);
        }
        // Each channel truncated like MonoGame's own float colour, then multiplied by the alpha so
        // truncated, rounded: the product the blend of the plain colour and alpha used to make.
        v = Vector4.Clamp(v * 255f, Vector4.Zero, new Vector4(255f));
        int a = (int)v.W;
        int r = ((int)v.X * a + 127) / 255, g = ((int)v.Y * a + 127) / 255, b = ((int)v.Z * a + 127) / 255;
        return new XColor((byte)r, (byte)g, (byte)b, additive ? (byte)0 : (byte)a);
    }

    /// <summary>Where a particle's triangle corners and texture coordinates lie. The triangle is equilateral
    /// with the particle's disc as its inscribed circle: in units of the disc's radius the top corner is 2 up,
    /// the bottom ones 1 down and sqrt(3) to the sides. The disc texture has a clear border, so the
    /// coordinates past its edges (clamped) sample nothing.</summary>
    public static class ParticleCorner
    {
        public const int DiscTexels = 64, BorderTexels = 2, TextureTexels = DiscTexels + 2 * BorderTexels;
        public const float Reach = 2f, Drop = 1f;
        public static readonly float Side = MathF.Sqrt(3f);
        /// <summary>The disc's radius in texture coordinates.</summary>
        public const float DiscUv = DiscTexels * 0.5f / TextureTexels;
        public const float TopV = 0.5f - Reach * DiscUv, BottomV = 0.5f + Drop * DiscUv;
        public static readonly float LeftU = 0.5f - Side * DiscUv, RightU = 0.5f + Side * DiscUv;
    }

    private void AppendLine(LineRenderer l)
    {
        var pts = l.Positions;
        var m = l.LineToWorld;
        int segs = l.loop ? pts.Length : pts.Length - 1;
        if (segs * 4 > GeometryStream<VertexPositionColorTexture>.MaxRunVertices) segs = GeometryStream<VertexPositionColorTexture>.MaxRunVertices / 4;
        bool gray = grayPass;
        int rel = quadStream.Reserve(segs * 4, segs * 6, DrawMode.BlendedTwoSided);
        var v = quadStream.Vertices;
        var idx = quadStream.Indices;
        int vo = quadStream.VertexCount, io = quadStream.IndexCount;
        var uv = new XVector2(0.5f, 0.5f); // the opaque centre of the disc texture
        float last = MathF.Max(1, pts.Length - 1);
        for (int s = 0; s < segs; s++)
        {
            int j = (s + 1) % pts.Length;
            var a = Vector3.Transform(pts[s], m);
            var b = Vector3.Transform(pts[j], m);
            float ta = s / last, tb = j == 0 ? 1f : j / last;
            var viewDir = camOrtho ? camForward : a - camPos;
            var side = VMath.SafeNormalize(Vector3.Cross(b - a, viewDir));
            if (side == Vector3.Zero) side = camRight;
            float wa = Mathf.LerpUnclamped(l.startWidth, l.endWidth, ta) * 0.5f;
            float wb = Mathf.LerpUnclamped(l.startWidth, l.endWidth, tb) * 0.5f;
            var ca = ToX(Gray(Color.LerpUnclamped(l.startColor, l.endColor, ta), gray));
            var cb = ToX(Gray(Color.LerpUnclamped(l.startColor, l.endColor, tb), gray));
            v[vo + 0] = new VertexPositionColorTexture(ToXV(a - side * wa), ca, uv);
            v[vo + 1] = new VertexPositionColorTexture(ToXV(a + side * wa), ca, uv);
            v[vo + 2] = new VertexPositionColorTexture(ToXV(b + side * wb), cb, uv);
            v[vo + 3] = new VertexPositionColorTexture(ToXV(b - side * wb), cb, uv);
            ushort k = (ushort)(rel + s * 4);
            idx[io++] = k; idx[io++] = (ushort)(k + 1); idx[io++] = (ushort)(k + 2);
            idx[io++] = k; idx[io++] = (ushort)(k + 2); idx[io++] = (ushort)(k + 3);
            vo += 4;
        }
        quadStream.VertexCount = vo;
        quadStream.IndexCount = io;
        stats.Lines++;
    }

    private static Texture2D MakeDisc(GraphicsDevice device)
    {
        int size = ParticleCorner.TextureTexels;
        var tex = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        var px = new XColor[size * size];
        float r = ParticleCorner.DiscTexels * 0.5f, mid = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - mid) / r, dy = (y + 0.5f - mid) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A solid core with a short soft rim: round particles that still read as flat shapes.
                float a = Mathf.Clamp01((1f - d) / 0.18f);
                // Premultiplied (the particles blend so); the opaque core that lines sample is plain white.
                byte b = (byte)(a * 255f);
                px[y * size + x] = new XColor(b, b, b, b);
            }
        tex.SetData(px);
        return tex;
    }
}
