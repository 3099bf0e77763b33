using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Flapzor.Engine;

public enum ParticleShape
{
    /// <summary>From a ball of <see cref="ParticleEmitter.radius"/>, moving outward in every direction.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleEmitter.radius"/> across the local XY plane, moving along local +Z
    /// and spreading up to <see cref="ParticleEmitter.coneAngle"/> degrees.</summary>
    Cone,
    /// <summary>From a disc of <see cref="ParticleEmitter.radius"/> on the local XZ plane, moving outward in that plane.</summary>
    Circle,
}

public enum ParticleSpace
{
    /// <summary>Particles live in the emitter's space and move with it.</summary>
    Local,
    /// <summary>Particles are left behind in the world once emitted.</summary>
    World,
}

/// <summary>A value drawn uniformly between two bounds (equal bounds give a constant).</summary>
public struct FloatRange
{
    public float min, max;

    public FloatRange(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator FloatRange(float constant) => new(constant, constant);

    public readonly float Lerp(float t) => min + (max - min) * t;
    public override readonly string ToString() => min == max ? $"{min}" : $"[{min}, {max}]";
}

/// <summary>A number of particles emitted at a moment of each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>Two or three colours over a particle's life (0 = born, 1 = dies), blended linearly.</summary>
public struct ColorGradient
{
    public Color start, mid, end;
    public float midTime;
    public bool hasMid;

    public static ColorGradient Two(Color start, Color end) => new() { start = start, end = end, mid = Color.LerpUnclamped(start, end, 0.5f), midTime = 0.5f };

    public static ColorGradient Three(Color start, Color mid, Color end, float midTime = 0.5f) =>
        new() { start = start, mid = mid, end = end, midTime = Mathf.Clamp(midTime, 0.001f, 0.999f), hasMid = true };

    public readonly Color Evaluate(float t)
    {
        if (!hasMid) return Color.LerpUnclamped(start, end, Mathf.Clamp01(t));
        if (t <= midTime) return Color.LerpUnclamped(start, mid, Mathf.Clamp01(t / midTime));
        return Color.LerpUnclamped(mid, end, Mathf.Clamp01((t - midTime) / (1f - midTime)));
    }
}

/// <summary>Two or three multipliers over a particle's life, blended linearly.</summary>
public struct FloatCurve
{
    public float start, mid, end;
    public float midTime;
    public bool hasMid;

    public static FloatCurve Two(float start, float end) => new() { start = start, end = end, mid = (start + end) * 0.5f, midTime = 0.5f };

    public static FloatCurve Three(float start, float mid, float end, float midTime = 0.5f) =>
        new() { start = start, mid = mid, end = end, midTime = Mathf.Clamp(midTime, 0.001f, 0.999f), hasMid = true };

    public readonly float Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        if (!hasMid) return start + (end - start) * t;
        if (t <= midTime) return start + (mid - start) * (t / midTime);
        return mid + (end - mid) * ((t - midTime) / (1f - midTime));
    }
}

/// <summary>One particle as a value (see <see cref="ParticleEmitter.GetParticle"/>). Position and velocity are
/// in the emitter's simulation space (see <see cref="ParticleEmitter.SimulationToWorld"/>); size and colour are
/// the current ones.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public Color color;
    public float startSize;
    public Color startColor;
    public float age;
    public float lifetime;

    public readonly float NormalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

/// <summary>The live particles of an emitter (valid until the emitter's next step): positions in the
/// emitter's simulation space, and each particle's size and colour, worked out from its age when asked.</summary>
public readonly ref struct ParticleSpans
{
    public readonly ReadOnlySpan<float> X, Y, Z;
    private readonly ReadOnlySpan<float> age, life, size0, r0, g0, b0, a0;
    private readonly LifeCurve sizeCurve;
    private readonly LifeGradient colorCurve;
    private readonly bool sizes, colors;

    internal ParticleSpans(ReadOnlySpan<float> x, ReadOnlySpan<float> y, ReadOnlySpan<float> z, ReadOnlySpan<float> age,
        ReadOnlySpan<float> life, ReadOnlySpan<float> size0, ReadOnlySpan<float> r0, ReadOnlySpan<float> g0,
        ReadOnlySpan<float> b0, ReadOnlySpan<float> a0, bool sizes, LifeCurve sizeCurve, bool colors, LifeGradient colorCurve)
    {
        X = x; Y = y; Z = z;
        this.age = age; this.life = life; this.size0 = size0;
        this.r0 = r0; this.g0 = g0; this.b0 = b0; this.a0 = a0;
        this.sizes = sizes; this.sizeCurve = sizeCurve;
        this.colors = colors; this.colorCurve = colorCurve;
    }

    public int Count => X.Length;

    public Vector3 Position(int i) => new(X[i], Y[i], Z[i]);

    /// <summary>Particle <paramref name="i"/>'s size now: its start size times the size curve at its age.</summary>
    public float Size(int i) => sizes ? size0[i] * sizeCurve.At(age[i] / life[i]) : size0[i];

    /// <summary>Particle <paramref name="i"/>'s colour now: its start colour times the colour gradient at its age.</summary>
    public Color Color(int i)
    {
        var c = new Vector4(r0[i], g0[i], b0[i], a0[i]);
        if (colors) c *= colorCurve.At(age[i] / life[i]);
        return Unsafe.As<Vector4, Color>(ref c);
    }
}

/// <summary>A <see cref="FloatCurve"/> as two straight pieces, start + slope · t up to the middle, then on
/// from the middle; a living particle's t lies in [0, 1), so no clamping is needed.</summary>
internal readonly struct LifeCurve
{
    private readonly float a0, k1, aM, k2, mid;

    public LifeCurve(in FloatCurve c)
    {
        mid = c.hasMid ? c.midTime : 1f;
        a0 = c.start;
        aM = c.hasMid ? c.mid : c.end;
        k1 = (aM - a0) / mid;
        k2 = c.hasMid ? (c.end - c.mid) / (1f - c.midTime) : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(float t) => t <= mid ? a0 + k1 * t : aM + k2 * (t - mid);
}

/// <summary>A <see cref="ColorGradient"/> in the same two pieces as <see cref="LifeCurve"/>.</summary>
internal readonly struct LifeGradient
{
    private readonly Vector4 a0, k1, aM, k2;
    private readonly float mid;

    public LifeGradient(in ColorGradient c)
    {
        mid = c.hasMid ? c.midTime : 1f;
        a0 = AsVector(c.start);
        aM = c.hasMid ? AsVector(c.mid) : AsVector(c.end);
        k1 = (aM - a0) / mid;
        k2 = c.hasMid ? (AsVector(c.end) - aM) / (1f - c.midTime) : Vector4.Zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4 At(float t) => t <= mid ? a0 + k1 * t : aM + k2 * (t - mid);

    private static Vector4 AsVector(Color c) => Unsafe.As<Color, Vector4>(ref c);
}

/// <summary>A particle system simulated by the engine (headless and repeatable: its random numbers come
/// from a generator seeded from the scene's). It emits over time and in bursts during a cycle of
/// <see cref="duration"/> seconds (repeated when <see cref="loop"/>), moves the particles under gravity and
/// drag, fades their colour and size over their life, and keeps them in a fixed array. The host draws the
/// live particles as camera-facing discs.</summary>
public sealed class ParticleEmitter : Component
{
    // ----- main -----
    public float duration = 5f;
    public bool loop = true;
    /// <summary>Starts playing whenever the object is enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Seconds after Play before the cycle starts.</summary>
    public float startDelay;
    public FloatRange startLifetime = 5f;
    public FloatRange startSpeed = 5f;
    public FloatRange startSize = 1f;
    /// <summary>Each particle's colour is drawn between these two.</summary>
    public Color startColor = Color.white;
    public Color startColor2 = Color.white;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity;
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float drag;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public int maxParticles = 1000;
    /// <summary>Destroys the object once the system has stopped and its last particle died.</summary>
    public bool destroyWhenFinished;
    /// <summary>0: seeded from the scene's random generator when first enabled; otherwise this seed, used again at every Play.</summary>
    public int randomSeed;
    /// <summary>With <see cref="randomSeed"/> 0: a new seed from the scene's generator every time it is shown, not
    /// only at its first enable, and none while a pool readies it (<see cref="Scene.IsReadying"/>). A pooled copy shown
    /// again then plays as a new copy would, and the scene's generator gives the same numbers to the rest of the
    /// game whether the pool had a free copy, made one, or readied some ahead.</summary>
    public bool reseedOnEnable;

    // ----- emission -----
    /// <summary>Particles a second while the cycle runs.</summary>
    public float emissionRate = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    // ----- shape -----
    public ParticleShape shape = ParticleShape.Cone;
    public float radius = 1f;
    /// <summary>Spread of the cone in degrees from its axis.</summary>
    public float coneAngle = 25f;
    /// <summary>Emit from the surface of the shape only.</summary>
    public bool emitFromShell;

    // ----- over lifetime -----
    public bool useColorOverLifetime;
    /// <summary>Multiplied with each particle's start colour.</summary>
    public ColorGradient colorOverLifetime = ColorGradient.Two(Color.white, Color.white.WithAlpha(0f));
    public bool useSizeOverLifetime;
    /// <summary>Multiplied with each particle's start size.</summary>
    public FloatCurve sizeOverLifetime = FloatCurve.Two(1f, 0f);

    // ----- culling -----
    /// <summary>Off screen, the system rests: while the emitter lies more than <see cref="cullMargin"/> world
    /// units outside the main camera's view, its particles are dropped and its cycle runs on without emitting
    /// (for long-lived trails on things that fly in and out of view).</summary>
    public bool cullOffScreen;
    public float cullMargin = 4f;

    // ----- drawing -----
    /// <summary>Added to what is behind (glow) instead of blended over it.</summary>
    public bool additive;

    internal int renderSlot = -1;


    // The particles live in one array, one run of `stride` floats per value (see the F* constants), so
    // a step walks each value in order, several particles per instruction. The stride is a whole number
    // of vectors, so the steps run whole vectors past the last particle without leaving the array. Size
    // and colour follow from a particle's age, so the step leaves them to whoever reads them.
    private const int FX = 0, FY = 1, FZ = 2, FVX = 3, FVY = 4, FVZ = 5, FAge = 6, FLife = 7,
        FSize0 = 8, FR0 = 9, FG0 = 10, FB0 = 11, FA0 = 12, Fields = 13;

    private float[]? data;
    private int stride, capacity;
    private int count;
    private bool playing, emitting, finishedReported = true, resting;
    private float cycleTime, delayLeft, emitAccumulator;
    private uint rng;

    public int particleCount => count;

    /// <summary>The live particles (valid until the next step).</summary>
    public ParticleSpans Live =>
        data is null || count == 0
            ? default
            : new ParticleSpans(Field(FX), Field(FY), Field(FZ), Field(FAge), Field(FLife), Field(FSize0),
                Field(FR0), Field(FG0), Field(FB0), Field(FA0),
                useSizeOverLifetime, new LifeCurve(sizeOverLifetime), useColorOverLifetime, new LifeGradient(colorOverLifetime));

    private ReadOnlySpan<float> Field(int f) => new(data, f * stride, count);

    /// <summary>One live particle as a value.</summary>
    public Particle GetParticle(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        var live = Live;
        var d = data!;
        int s = stride, i = index;
        return new Particle
        {
            position = live.Position(i),
            velocity = new Vector3(d[FVX * s + i], d[FVY * s + i], d[FVZ * s + i]),
            size = live.Size(i),
            color = live.Color(i),
            startSize = d[FSize0 * s + i],
            startColor = new Color(d[FR0 * s + i], d[FG0 * s + i], d[FB0 * s + i], d[FA0 * s + i]),
            age = d[FAge * s + i],
            lifetime = d[FLife * s + i],
        };
    }

    /// <summary>Playing: started and not yet finished (a stopped or finished system is not playing).</summary>
    public bool isPlaying => playing;
    /// <summary>Still making new particles this cycle.</summary>
    public bool isEmitting => emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool HasLiveParticles => emitting || count > 0;
    /// <summary>Seconds into the current cycle (0 to <see cref="duration"/>).</summary>
    public float time => cycleTime;

    /// <summary>Turns a particle's position in simulation space into the world: the emitter's world
    /// matrix for local simulation, identity for world simulation.</summary>
    public Matrix4x4 SimulationToWorld => simulationSpace == ParticleSpace.Local ? transform.LocalToWorld : Matrix4x4.Identity;

    /// <summary>Factor the host applies to particle sizes (the emitter's scale for local simulation; world
    /// particles took it when emitted).</summary>
    public float SimulationSizeScale => simulationSpace == ParticleSpace.Local ? ScaleFactor() : 1f;

    public Vector3 GetWorldPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        var d = data!;
        var p = new Vector3(d[FX * stride + index], d[FY * stride + index], d[FZ * stride + index]);
        return simulationSpace == ParticleSpace.Local ? Vector3.Transform(p, transform.LocalToWorld) : p;
    }

    protected internal override void Awake() => EnsureBuffer();

    protected internal override void OnEnable()
    {
        RenderWorld.Of(Scene).Add(this);
        if (randomSeed == 0 && (reseedOnEnable ? !Scene.IsReadying : rng == 0)) rng = (uint)Scene.Random.Range(1, int.MaxValue);
        if (playOnAwake) { Clear(); Play(); }
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Scene).Remove(this);
        playing = emitting = false;
        count = 0;
    }

    protected internal override void OnCopied()
    {
        renderSlot = -1;
        count = 0;
        rng = 0;
        playing = emitting = false;
        finishedReported = true;
    }

    /// <summary>The late step, run for every enabled emitter by <see cref="RenderWorld.StepEmitters"/>;
    /// <paramref name="view"/> is the main camera's, when there is one.</summary>
    internal void LateStep(float dt, bool hasView, in Camera.ViewportMap view)
    {
        if (!emitting && count == 0 && finishedReported)
        {
            resting = false; // idle: nothing to move, emit or report
            return;
        }
        resting = cullOffScreen && hasView && !view.IsNear(transform.position, cullMargin);
        Advance(dt);
    }

    /// <summary>Whether the system rests this frame (see <see cref="cullOffScreen"/>).</summary>
    public bool isResting => resting;

    public void Play()
    {
        if (playing && emitting) return;
        if (randomSeed != 0) rng = (uint)randomSeed;
        if (rng == 0) rng = 0x9E3779B9u;
        playing = emitting = true;
        finishedReported = false;
        cycleTime = 0f;
        delayLeft = MathF.Max(0f, startDelay);
        emitAccumulator = 0f;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = emitting = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (up to <see cref="maxParticles"/>), playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureBuffer();
        if (rng == 0) rng = randomSeed != 0 ? (uint)randomSeed : 0x9E3779B9u;
        var t = transform;
        Matrix4x4 world = simulationSpace == ParticleSpace.World ? t.LocalToWorld : Matrix4x4.Identity;
        Quaternion rot = simulationSpace == ParticleSpace.World ? t.rotation : Quaternion.Identity;
        float sizeScale = simulationSpace == ParticleSpace.World ? ScaleFactor() : 1f;
        for (int i = 0; i < n && count < capacity; i++) Spawn(in world, rot, sizeScale);
        if (count > 0) finishedReported = false;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves the live particles,
    /// then emits what this stretch of the cycle asks for. Called every late step; call it directly to
    /// simulate ahead.</summary>
    public void Simulate(float dt)
    {
        resting = false;
        Advance(dt);
    }

    private void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        if (resting) count = 0;
        else if (count > 0) StepParticles(dt);
        if (emitting) AdvanceEmission(dt);
        if (!emitting && count == 0 && !finishedReported)
        {
            finishedReported = true;
            playing = false;
            if (destroyWhenFinished && gameObject.Scene is not null) Destroy(gameObject);
        }
    }

    private void StepParticles(float dt)
    {
        int s = stride, n = count, w = Vector<float>.Count;
        ref float d = ref MemoryMarshal.GetArrayDataReference(data!);
        ref float age = ref Unsafe.Add(ref d, FAge * s), life = ref Unsafe.Add(ref d, FLife * s);
        ref float x = ref Unsafe.Add(ref d, FX * s), y = ref Unsafe.Add(ref d, FY * s), z = ref Unsafe.Add(ref d, FZ * s);
        ref float vx = ref Unsafe.Add(ref d, FVX * s), vy = ref Unsafe.Add(ref d, FVY * s), vz = ref Unsafe.Add(ref d, FVZ * s);
        var vdt = new Vector<float>(dt);
        var dead = Vector<int>.Zero;
        if (gravity != 0f || drag > 0f)
        {
            Vector3 g3 = new(0f, -gravity * dt, 0f);
            if (simulationSpace == ParticleSpace.Local && gravity != 0f)
                g3 = Vector3.Transform(g3, Quaternion.Inverse(transform.rotation));
            var keep = new Vector<float>(drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f);
            Vector<float> gx = new(g3.X), gy = new(g3.Y), gz = new(g3.Z);
            for (int i = 0; i < n; i += w)
            {
                var a = Vector.LoadUnsafe(ref age, (nuint)i) + vdt;
                a.StoreUnsafe(ref age, (nuint)i);
                dead |= Vector.GreaterThanOrEqual(a, Vector.LoadUnsafe(ref life, (nuint)i));
                var u = (Vector.LoadUnsafe(ref vx, (nuint)i) + gx) * keep;
                var v = (Vector.LoadUnsafe(ref vy, (nuint)i) + gy) * keep;
                var q = (Vector.LoadUnsafe(ref vz, (nuint)i) + gz) * keep;
                u.StoreUnsafe(ref vx, (nuint)i); v.StoreUnsafe(ref vy, (nuint)i); q.StoreUnsafe(ref vz, (nuint)i);
                (Vector.LoadUnsafe(ref x, (nuint)i) + u * vdt).StoreUnsafe(ref x, (nuint)i);
                (Vector.LoadUnsafe(ref y, (nuint)i) + v * vdt).StoreUnsafe(ref y, (nuint)i);
                (Vector.LoadUnsafe(ref z, (nuint)i) + q * vdt).StoreUnsafe(ref z, (nuint)i);
            }
        }
        else
        {
            for (int i = 0; i < n; i += w)
            {
                var a = Vector.LoadUnsafe(ref age, (nuint)i) + vdt;
                a.StoreUnsafe(ref age, (nuint)i);
                dead |= Vector.GreaterThanOrEqual(a, Vector.LoadUnsafe(ref life, (nuint)i));
                (Vector.LoadUnsafe(ref x, (nuint)i) + Vector.LoadUnsafe(ref vx, (nuint)i) * vdt).StoreUnsafe(ref x, (nuint)i);
                (Vector.LoadUnsafe(ref y, (nuint)i) + Vector.LoadUnsafe(ref vy, (nuint)i) * vdt).StoreUnsafe(ref y, (nuint)i);
                (Vector.LoadUnsafe(ref z, (nuint)i) + Vector.LoadUnsafe(ref vz, (nuint)i) * vdt).StoreUnsafe(ref z, (nuint)i);
            }
        }
        // Lanes past the last particle may hold anything; the walk below looks at live ones only.
        if (dead == Vector<int>.Zero) return;

        // The dead leave: the last particle fills each hole and is checked there in turn.
        for (int i = 0; i < n;)
        {
            if (i + w <= n && !Vector.GreaterThanOrEqualAny(Vector.LoadUnsafe(ref age, (nuint)i), Vector.LoadUnsafe(ref life, (nuint)i))) { i += w; continue; }
            int end = Math.Min(i + w, n);
            while (i < end)
            {
                if (Unsafe.Add(ref age, i) >= Unsafe.Add(ref life, i))
                {
                    n--;
                    if (i != n)
                        for (int f = 0; f < Fields; f++) Unsafe.Add(ref d, f * s + i) = Unsafe.Add(ref d, f * s + n);
                    if (end > n) end = n;
                }
                else i++;
            }
        }
        count = n;
    }

    private void AdvanceEmission(float dt)
    {
        float d = dt;
        if (delayLeft > 0f)
        {
            float use = MathF.Min(delayLeft, d);
            delayLeft -= use;
            d -= use;
            if (d <= 0f) return;
        }
        float dur = MathF.Max(duration, 0.001f);
        // A long step may span several cycles; each stretch is emitted in turn.
        for (int guard = 0; d > 0f && guard < 64; guard++)
        {
            float step = MathF.Min(d, dur - cycleTime);
            EmitBetween(cycleTime, cycleTime + step);
            cycleTime += step;
            d -= step;
            if (cycleTime >= dur)
            {
                if (!loop) { cycleTime = dur; emitting = false; return; }
                cycleTime = 0f;
            }
        }
    }

    /// <summary>Emission for the part [a, b) of one cycle.</summary>
    private void EmitBetween(float a, float b)
    {
        if (b <= a || resting) return;
        if (emissionRate > 0f)
        {
            emitAccumulator += emissionRate * (b - a);
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n);
        }
        var bs = bursts;
        if (bs is null) return;
        for (int i = 0; i < bs.Length; i++)
            if (bs[i].time >= a && bs[i].time < b) Emit(bs[i].count);
    }

    private void Spawn(in Matrix4x4 world, Quaternion rot, float sizeScale)
    {
        Vector3 pos, dir;
        float r = MathF.Max(0f, radius);
        switch (shape)
        {
            case ParticleShape.Sphere:
            {
                dir = OnUnitSphere();
                pos = dir * (emitFromShell ? r : r * MathF.Cbrt(Next()));
                break;
            }
            case ParticleShape.Circle:
            {
                float phi = Next() * MathF.PI * 2f;
                dir = new Vector3(MathF.Sin(phi), 0f, MathF.Cos(phi));
                pos = dir * (emitFromShell ? r : r * MathF.Sqrt(Next()));
                break;
            }
            default:
            {
                float phi = Next() * MathF.PI * 2f;
                float frac = emitFromShell ? 1f : MathF.Sqrt(Next());
                float tilt = Mathf.Clamp(coneAngle, 0f, 90f) * Mathf.Deg2Rad * frac;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                pos = new Vector3(c * r * frac, s * r * frac, 0f);
                dir = new Vector3(MathF.Sin(tilt) * c, MathF.Sin(tilt) * s, MathF.Cos(tilt));
                break;
            }
        }
        float speed = startSpeed.Lerp(Next());
        float size = startSize.Lerp(Next()) * sizeScale;
        var col = Color.LerpUnclamped(startColor, startColor2, Next());
        var p = simulationSpace == ParticleSpace.World ? Vector3.Transform(pos, world) : pos;
        var v = (simulationSpace == ParticleSpace.World ? Vector3.Transform(dir, rot) : dir) * speed;
        float lifetime = MathF.Max(0.001f, startLifetime.Lerp(Next()));

        var d = data!;
        int st = stride, i = count++;
        d[FX * st + i] = p.X; d[FY * st + i] = p.Y; d[FZ * st + i] = p.Z;
        d[FVX * st + i] = v.X; d[FVY * st + i] = v.Y; d[FVZ * st + i] = v.Z;
        d[FAge * st + i] = 0f;
        d[FLife * st + i] = lifetime;
        d[FSize0 * st + i] = size;
        d[FR0 * st + i] = col.r; d[FG0 * st + i] = col.g; d[FB0 * st + i] = col.b; d[FA0 * st + i] = col.a;
    }

    private void EnsureBuffer()
    {
        int cap = Math.Clamp(maxParticles, 1, 100_000);
        if (data is not null && capacity == cap) return;
        int w = Vector<float>.Count;
        int newStride = (cap + w - 1) / w * w;
        var nd = new float[Fields * newStride];
        if (data is not null)
        {
            count = Math.Min(count, cap);
            for (int f = 0; f < Fields; f++) Array.Copy(data, f * stride, nd, f * newStride, count);
        }
        data = nd;
        stride = newStride;
        capacity = cap;
    }

    private float ScaleFactor()
    {
        var s = transform.lossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    // xorshift32: small, fast and the same on every machine
    private float Next()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 OnUnitSphere()
    {
        float z = Next() * 2f - 1f, a = Next() * MathF.PI * 2f, s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }
}
