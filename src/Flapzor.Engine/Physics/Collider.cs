namespace Flapzor.Engine;

/// <summary>A trigger or solid volume (being built).</summary>
public abstract class Collider : Component
{
    public bool isTrigger = true;
}
