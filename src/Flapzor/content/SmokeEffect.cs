namespace Flapzor;

/// <summary>
/// The damage smoke's effect: it keeps the emission rate the health component gives it, for the
/// particle emitter that draws the smoke.
/// </summary>
public sealed class SmokeEffect : Component, IEmissionRate
{
    public float EmissionRate { get; set; }
}
