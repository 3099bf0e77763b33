namespace Flapzor.Engine;

/// <summary>Trigger volumes and contact reports (being built).</summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;
    public PhysicsWorld(Scene scene) { this.scene = scene; }
    internal void Step(float dt) { }
}
