using System.Numerics;

namespace Flapzor.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen space.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI tree, on an object with a <see cref="RectTransform"/>. The canvas is
/// <see cref="referenceWidth"/> units wide (640 by default) and as tall as the screen's aspect makes it:
/// scale = screen width in pixels / reference width, canvas height = screen height / scale, in portrait and
/// landscape alike. The screen size comes from the scene's input unless <see cref="ScreenSize"/> is set.
/// Canvases are drawn by ascending <see cref="sortingOrder"/> (ties: the order they were enabled in); inside
/// a canvas the hierarchy order is the draw order. A canvas below another canvas is part of that canvas.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 640f;

    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public float referenceWidth = DefaultReferenceWidth;

    /// <summary>Screen size in pixels to lay out for; null reads the scene's input.</summary>
    public Vector2? ScreenSize { get; set; }

    internal UiDrawItem[] items = Array.Empty<UiDrawItem>();
    internal int itemCount;
    internal int registrationOrder;
    internal UiSystem? system;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas on '{name}' needs a RectTransform (GameObject.Create<RectTransform>)");

    /// <summary>True when no ancestor has a canvas: this canvas is drawn and hit-tested on its own.</summary>
    public bool IsRootCanvas => transform is RectTransform rt && rt.rootCanvas == this;

    /// <summary>Screen pixels in use: <see cref="ScreenSize"/> or the scene's input screen.</summary>
    public Vector2 ScreenPixelSize
    {
        get
        {
            if (ScreenSize is { } s && s.X > 0 && s.Y > 0) return s;
            var input = gameObject?.Scene?.Input;
            return input is null ? new Vector2(540, 960) : new Vector2(input.ScreenWidth, input.ScreenHeight);
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = referenceWidth > 0 ? referenceWidth : DefaultReferenceWidth;
            return MathF.Max(1e-4f, ScreenPixelSize.X / w);
        }
    }

    /// <summary>The canvas size in canvas units (reference width by the screen's height over the scale).</summary>
    public Vector2 Size
    {
        get
        {
            var px = ScreenPixelSize;
            float scale = ScaleFactor;
            return new Vector2(px.X / scale, px.Y / scale);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screenPixels) => screenPixels / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>What the last layout pass put on this canvas, in draw order (back to front).</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => items.AsSpan(0, itemCount);

    protected internal override void OnEnable()
    {
        if (transform is not RectTransform rt)
        {
            Log.Error($"Canvas on '{name}' has no RectTransform; it is not drawn");
            return;
        }
        bool nested = false;
        for (var t = transform.Parent; t is not null; t = t.Parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) { nested = true; break; }
        if (nested) return;
        rt.rootCanvas = this;
        RefreshSize();
        UiSystem.Of(Scene).Register(this);
    }

    protected internal override void OnDisable()
    {
        if (transform is RectTransform rt && rt.rootCanvas == this) rt.rootCanvas = null;
        system?.Unregister(this);
        itemCount = 0;
    }

    protected internal override void OnCopied()
    {
        items = Array.Empty<UiDrawItem>();
        itemCount = 0;
        system = null;
    }

    internal void RefreshSize()
    {
        if (transform is RectTransform rt) rt.SetCanvasRect(Size);
    }

    internal void AddItem(in UiDrawItem item)
    {
        if (itemCount == items.Length) Array.Resize(ref items, Math.Max(16, items.Length * 2));
        items[itemCount++] = item;
    }
}

/// <summary>One graphic as the last layout pass placed it: what the host draws and what hit testing reads.</summary>
public struct UiDrawItem
{
    public Graphic graphic;
    /// <summary>Maps the graphic's local space (its rectangle) to canvas space.</summary>
    public Matrix3x2 matrix;
    /// <summary>The graphic's local rectangle.</summary>
    public Rect rect;
    /// <summary>Opacity from the canvas groups above it (multiply into the colour's alpha).</summary>
    public float alpha;
    /// <summary>Canvas-space clip rectangle from the masks above it, when <see cref="clipped"/>.</summary>
    public Rect clip;
    public bool clipped;
    /// <summary>Whether pointer hits may stop here.</summary>
    public bool raycast;
}

/// <summary>Opacity, interactivity and hit blocking for a subtree. Alpha multiplies down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>False makes the selectables below not react.</summary>
    public bool interactable = true;
    /// <summary>False lets pointer hits pass through the graphics below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>True starts a fresh group here (ancestors' values are not applied).</summary>
    public bool ignoreParentGroups;
}
