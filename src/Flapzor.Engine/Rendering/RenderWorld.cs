using System.Numerics;

namespace Flapzor.Engine;

/// <summary>A list the render registry keeps: read by index (no enumerator, no allocation). Order is not
/// meaningful: removal moves the last item into the hole.</summary>
public sealed class RenderList<T> where T : class
{
    private T[] items = new T[16];
    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index];
        }
    }

    /// <summary>Makes room for <paramref name="count"/> items, so that enabling that many grows nothing.</summary>
    public void EnsureCapacity(int count)
    {
        if (count > items.Length) Array.Resize(ref items, count);
    }

    internal int Add(T item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = item;
        return Count++;
    }

    /// <summary>Removes the item at <paramref name="slot"/>; returns the item moved into that slot (or null).</summary>
    internal T? RemoveAt(int slot)
    {
        int last = Count - 1;
        T? moved = null;
        if (slot != last) { items[slot] = items[last]; moved = items[slot]; }
        items[last] = null!;
        Count = last;
        return moved;
    }

    internal bool IsAt(int slot, T item) => (uint)slot < (uint)Count && ReferenceEquals(items[slot], item);
}

/// <summary>The scene's light, ambient colour and fog, read by the host when it draws.</summary>
public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground), world space.</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public Color lightColor = new(0.6f, 0.57f, 0.52f);
    /// <summary>Ambient light from above (sky); faces turned down get <see cref="ambientGroundColor"/>, the
    /// ones between a blend of the two.</summary>
    public Color ambientColor = new(0.47f, 0.5f, 0.56f);
    public Color ambientGroundColor = new(0.4f, 0.38f, 0.36f);
    public bool fog;
    public Color fogColor = new(0.75f, 0.85f, 0.95f);
    /// <summary>Distances along the view direction where fog starts and where it is complete.</summary>
    public float fogStart = 30f, fogEnd = 120f;
}

/// <summary>What there is to draw in one scene: the enabled cameras, mesh renderers, particle emitters,
/// 3D texts and lines, kept up to date by the components themselves as they are enabled and disabled, so
/// the host walks these lists instead of the object tree. Reach it with <see cref="Of"/>.</summary>
public sealed class RenderWorld
{
    public RenderList<Camera> Cameras { get; } = new();
    public RenderList<MeshRenderer> Renderers { get; } = new();
    public RenderList<ParticleEmitter> Emitters { get; } = new();
    public RenderList<TextMesh> Texts { get; } = new();
    public RenderList<LineRenderer> Lines { get; } = new();
    public RenderSettings Settings { get; } = new();

    /// <summary>The host's off-screen capture, when it has one (screenshots).</summary>
    public ICameraCapture? Capture { get; set; }

    private int cameraOrder;

    /// <summary>The registry of <paramref name="scene"/>, made on first use.</summary>
    public static RenderWorld Of(Scene scene)
    {
        var w = scene.GetService<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld();
            scene.SetService(w);
        }
        return w;
    }

    /// <summary>The enabled camera tagged "MainCamera" (the earliest enabled one when several are).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.gameObject.tag == Camera.MainCameraTag && (best is null || c.registrationOrder < best.registrationOrder)) best = c;
            }
            return best;
        }
    }

    /// <summary>The emitters' late step, one pass over every enabled emitter that has started, in the order
    /// of this list (each emitter draws on its own random numbers, so the order changes nothing). The main
    /// camera is looked up once: nothing moves it during the pass.</summary>
    internal void StepEmitters(float dt)
    {
        if (Emitters.Count == 0) return;
        var camera = MainCamera;
        var view = camera is not null ? camera.ViewportMapNow() : default;
        bool hasView = camera is not null;
        for (int i = 0; i < Emitters.Count; i++)
        {
            var e = Emitters[i];
            if (!e.started || e.destroyPending || e.gameObject.destroyPending) continue;
            try
            {
                e.LateStep(dt, hasView, in view);
            }
            catch (Exception ex)
            {
                Scene.ReportException(e, ex);
            }
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order (depth, then the
    /// order they were enabled in).</summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            int k = into.Count;
            into.Add(c);
            while (k > 0 && (into[k - 1].depth > c.depth || (into[k - 1].depth == c.depth && into[k - 1].registrationOrder > c.registrationOrder)))
            {
                into[k] = into[k - 1];
                k--;
            }
            into[k] = c;
        }
    }

    /// <summary>Draws <paramref name="camera"/> into an image through the host; null (and a log line)
    /// when there is no host capture.</summary>
    public CapturedImage? RenderToImage(Camera camera, int width, int height)
    {
        if (Capture is null)
        {
            Log.Warning("RenderWorld: no renderer to capture the camera with; no picture taken");
            return null;
        }
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            Log.Warning($"RenderWorld: capture size {width}x{height} is not usable; no picture taken");
            return null;
        }
        return Capture.Capture(camera, width, height);
    }

    // ----- registration (called from the components' OnEnable / OnDisable) -----

    internal void Add(Camera c)
    {
        if (Cameras.IsAt(c.renderSlot, c)) return;
        c.registrationOrder = ++cameraOrder;
        c.renderSlot = Cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        if (!Cameras.IsAt(c.renderSlot, c)) { c.renderSlot = -1; return; }
        var moved = Cameras.RemoveAt(c.renderSlot);
        if (moved is not null) moved.renderSlot = c.renderSlot;
        c.renderSlot = -1;
    }

    internal void Add(MeshRenderer r)
    {
        if (Renderers.IsAt(r.renderSlot, r)) return;
        r.renderSlot = Renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!Renderers.IsAt(r.renderSlot, r)) { r.renderSlot = -1; return; }
        var moved = Renderers.RemoveAt(r.renderSlot);
        if (moved is not null) moved.renderSlot = r.renderSlot;
        r.renderSlot = -1;
    }

    internal void Add(ParticleEmitter e)
    {
        if (Emitters.IsAt(e.renderSlot, e)) return;
        e.renderSlot = Emitters.Add(e);
    }

    internal void Remove(ParticleEmitter e)
    {
        if (!Emitters.IsAt(e.renderSlot, e)) { e.renderSlot = -1; return; }
        var moved = Emitters.RemoveAt(e.renderSlot);
        if (moved is not null) moved.renderSlot = e.renderSlot;
        e.renderSlot = -1;
    }

    internal void Add(TextMesh t)
    {
        if (Texts.IsAt(t.renderSlot, t)) return;
        t.renderSlot = Texts.Add(t);
    }

    internal void Remove(TextMesh t)
    {
        if (!Texts.IsAt(t.renderSlot, t)) { t.renderSlot = -1; return; }
        var moved = Texts.RemoveAt(t.renderSlot);
        if (moved is not null) moved.renderSlot = t.renderSlot;
        t.renderSlot = -1;
    }

    internal void Add(LineRenderer l)
    {
        if (Lines.IsAt(l.renderSlot, l)) return;
        l.renderSlot = Lines.Add(l);
    }

    internal void Remove(LineRenderer l)
    {
        if (!Lines.IsAt(l.renderSlot, l)) { l.renderSlot = -1; return; }
        var moved = Lines.RemoveAt(l.renderSlot);
        if (moved is not null) moved.renderSlot = l.renderSlot;
        l.renderSlot = -1;
    }
}
