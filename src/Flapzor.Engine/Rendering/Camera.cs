using System.Numerics;

namespace Flapzor.Engine;

/// <summary>What a camera does to its target before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.backgroundColor"/> and clear the depth buffer.</summary>
    SolidColor,
    /// <summary>Keep the colours drawn so far (by a camera of lower depth), clear the depth buffer.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A view into the scene. The host draws every enabled camera in order of <see cref="depth"/>,
/// into <see cref="targetTexture"/> or the screen. Coordinates: view space has +X right, +Y up and +Z
/// along the camera's forward (left-handed, like the world). Viewport points run from (0, 0) at the
/// bottom-left to (1, 1) at the top-right with z the distance along the view direction; screen points
/// are the same in pixels of the target.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool orthographic = true;
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = Color.FromBytes(49, 77, 121);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Draw order among cameras: lower first.</summary>
    public float depth;
    /// <summary>Bit i set = objects on layer i are drawn.</summary>
    public int cullingMask = -1;
    /// <summary>Off-screen target; null draws to the screen.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Full-view grayscale effect: every colour this camera draws is desaturated while set.</summary>
    public bool grayscale;

    internal int renderSlot = -1;
    internal int registrationOrder;

    // cached matrices
    private int cacheVersion = int.MinValue;
    private bool cacheOrtho;
    private float cacheSize, cacheFov, cacheNear, cacheFar, cacheAspect;
    private Matrix4x4 view, invView, proj, viewProj;

    /// <summary>The enabled camera tagged "MainCamera" in the current scene (null when there is none).</summary>
    public static Camera? main => Scene.Current is { } s ? RenderWorld.Of(s).MainCamera : null;

    public int pixelWidth => targetTexture?.Width ?? Screen.width;
    public int pixelHeight => targetTexture?.Height ?? Screen.height;
    /// <summary>Width over height of the target (the texture, else the screen).</summary>
    public float aspect => (float)pixelWidth / pixelHeight;

    public bool DrawsLayer(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Remove(this);
    protected internal override void OnCopied() { renderSlot = -1; cacheVersion = int.MinValue; }

    /// <summary>World to view space (left-handed, +Z forward); ignores the transform's scale.</summary>
    public Matrix4x4 worldToCameraMatrix { get { Refresh(); return view; } }
    public Matrix4x4 cameraToWorldMatrix { get { Refresh(); return invView; } }
    /// <summary>View space to clip space: x and y in [-1, 1] across the view, z in [0, 1] from the near to
    /// the far plane (w = 1 for orthographic, w = view z for perspective).</summary>
    public Matrix4x4 projectionMatrix { get { Refresh(); return proj; } }
    public Matrix4x4 viewProjectionMatrix { get { Refresh(); return viewProj; } }

    private void Refresh()
    {
        var t = transform;
        int v = t.WorldNow(out var pos, out var rot); // the world placement brought up to date once
        float a = aspect;
        if (cacheVersion == v && cacheOrtho == orthographic && cacheSize == orthographicSize && cacheFov == fieldOfView
            && cacheNear == nearClipPlane && cacheFar == farClipPlane && cacheAspect == a)
            return;
        cacheVersion = v; cacheOrtho = orthographic; cacheSize = orthographicSize; cacheFov = fieldOfView;
        cacheNear = nearClipPlane; cacheFar = farClipPlane; cacheAspect = a;

        invView = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        view = Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        proj = Projection(orthographic, orthographicSize, fieldOfView, a, nearClipPlane, farClipPlane);
        viewProj = view * proj;
    }

    /// <summary>The left-handed projection used by cameras (depth 0 at the near plane, 1 at the far plane).</summary>
    public static Matrix4x4 Projection(bool ortho, float size, float fovDeg, float aspect, float near, float far)
    {
        float range = far - near;
        if (MathF.Abs(range) < 1e-6f) range = 1e-6f;
        if (ortho)
        {
            float h = MathF.Max(size, 1e-6f);
            return new Matrix4x4(
                1f / (h * aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 1f / range, 0,
                0, 0, -near / range, 1);
        }
        float fov = Mathf.Clamp(fovDeg, 0.01f, 179f) * Mathf.Deg2Rad;
        float ys = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            ys / aspect, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, far / range, 1,
            0, 0, -near * far / range, 0);
    }

    // ----- conversions -----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Refresh();
        return ToViewport(world, in view, proj.M11, proj.M22, orthographic);
    }

    private static Vector3 ToViewport(Vector3 world, in Matrix4x4 view, float p11, float p22, bool orthographic)
    {
        var v = Vector3.Transform(world, view);
        float x, y;
        if (orthographic)
        {
            x = v.X * p11;
            y = v.Y * p22;
        }
        else
        {
            float w = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
            x = v.X * p11 / w;
            y = v.Y * p22 / w;
        }
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, v.Z);
    }

    /// <summary>The camera's placement and projection as they stand now, to map or test many points while
    /// nothing moves or changes the camera (the same answers as <see cref="WorldToViewportPoint"/> and
    /// <see cref="IsNearView"/> give for each).</summary>
    public ViewportMap ViewportMapNow()
    {
        Refresh();
        return new ViewportMap(view, proj.M11, proj.M22, orthographic);
    }

    public readonly struct ViewportMap
    {
        private readonly Matrix4x4 view;
        private readonly float p11, p22, halfW, halfH;
        private readonly bool orthographic;

        internal ViewportMap(in Matrix4x4 view, float p11, float p22, bool orthographic)
        {
            this.view = view; this.p11 = p11; this.p22 = p22; this.orthographic = orthographic;
            halfW = 1f / p11;
            halfH = 1f / p22;
        }

        public Vector3 WorldToViewportPoint(Vector3 world) => ToViewport(world, in view, p11, p22, orthographic);

        /// <inheritdoc cref="IsNearView"/>
        public bool IsNear(Vector3 world, float margin)
        {
            var v = Vector3.Transform(world, view);
            float hw = halfW, hh = halfH;
            if (!orthographic)
            {
                if (v.Z < -margin) return false;
                float z = MathF.Max(v.Z, 0f);
                hw *= z;
                hh *= z;
            }
            return MathF.Abs(v.X) <= hw + margin && MathF.Abs(v.Y) <= hh + margin;
        }
    }

    /// <summary>The world point at viewport (x, y) and distance z along the view direction.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Refresh();
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 v;
        if (orthographic) v = new Vector3(nx / proj.M11, ny / proj.M22, viewport.Z);
        else v = new Vector3(nx / proj.M11 * viewport.Z, ny / proj.M22 * viewport.Z, viewport.Z);
        return Vector3.Transform(v, invView);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * pixelWidth, vp.Y * pixelHeight, vp.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var start = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new Ray(start, transform.forward);
        return new Ray(start, start - transform.position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Whether <paramref name="world"/> lies within <paramref name="margin"/> world units of what the
    /// camera sees (across the view; for a perspective camera at the point's depth), whatever its depth.</summary>
    public bool IsNearView(Vector3 world, float margin) => ViewportMapNow().IsNear(world, margin);

    /// <summary>Inside the view rectangle (strictly) and in front of the camera.</summary>
    public bool IsInView(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return vp.X > 0f && vp.X < 1f && vp.Y > 0f && vp.Y < 1f && vp.Z > 0f;
    }
}
