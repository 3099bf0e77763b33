namespace Flapzor.Engine;

/// <summary>Clips the children to this object's rectangle (drawing and hit testing). The object's own graphic
/// is drawn unless <see cref="showMaskGraphic"/> is off. Clipping is by the rectangle's screen bounds.</summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic = true;
}

/// <summary>Clips the children to this object's rectangle (drawing and hit testing); needs no graphic.</summary>
public sealed class RectMask2D : Component
{
}
