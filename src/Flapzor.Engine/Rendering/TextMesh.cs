using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Which point of a text block sits at the object's position.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text placed in the world (floating numbers, labels), always drawn facing the camera on top of
/// the 3D scene. <see cref="characterSize"/> is the height of a line in world units, times the object's
/// vertical scale, so scaling the object (a punch tween) scales the text.</summary>
public sealed class TextMesh : Component
{
    // The text is a string, or (null) the characters in the buffer: a number written with SetNumber
    // makes no string until someone reads text.
    private string? value = "";
    private System.Text.StringBuilder? buffer;

    /// <summary>The text shown. After <see cref="SetNumber"/> reading it makes the string once.</summary>
    public string text
    {
        get => value ??= buffer?.ToString() ?? "";
        set => this.value = value ?? "";
    }

    /// <summary>Shows <paramref name="number"/> as plain digits, written into the text's own buffer: a
    /// changing number costs no allocation (the renderer draws <see cref="Buffered"/>).</summary>
    public void SetNumber(long number)
    {
        PrepareNumber();
        buffer.Clear();
        Span<char> digits = stackalloc char[20];
        number.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        buffer.Append(digits[..n]);
        value = null;
    }

    /// <summary>Makes the buffer <see cref="SetNumber"/> writes into, so that even the first number costs
    /// nothing (a pooled floating number prepares it when its copy wakes).</summary>
    public void PrepareNumber() => buffer ??= new System.Text.StringBuilder(24);

    /// <summary>The characters of a number set with <see cref="SetNumber"/> while no string of them was
    /// made (then draw these); null when the text is a string.</summary>
    public System.Text.StringBuilder? Buffered => value is null ? buffer : null;

    /// <summary>Whatever the host keeps for drawing this text (its laid-out glyphs); engine code never reads it.</summary>
    public object? HostData;

    /// <summary>Whether there is nothing to show.</summary>
    public bool IsEmpty => value is null ? buffer is null || buffer.Length == 0 : value.Length == 0;
    public float characterSize = 1f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    /// <summary>Outline colour; drawn when <see cref="outlineWidth"/> is above 0.</summary>
    public Color outlineColor = Color.black;
    /// <summary>Outline thickness as a fraction of the line height (0.06 is a bold outline).</summary>
    public float outlineWidth;
    /// <summary>Later orders draw on top; ties go back to front.</summary>
    public int sortingOrder;

    internal int renderSlot = -1;

    /// <summary>Line height in world units after the object's scale.</summary>
    public float WorldLineHeight => characterSize * MathF.Abs(transform.lossyScale.Y);

    /// <summary>Horizontal (0 left, 0.5 centre, 1 right) and vertical (0 top, 0.5 middle, 1 bottom) fraction
    /// of the text block that sits on the anchor point.</summary>
    public static Vector2 AnchorPivot(TextAnchor a)
    {
        int i = (int)a;
        return new Vector2((i % 3) * 0.5f, (i / 3) * 0.5f);
    }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Remove(this);
    protected internal override void OnCopied()
    {
        renderSlot = -1;
        // The buffer was the original's: the copy keeps the text as a string and makes its own buffer.
        if (value is null) value = buffer?.ToString() ?? "";
        buffer = null;
    }
}
