namespace Flapzor.Engine;

/// <summary>Runs the scene's tweens (being built).</summary>
public sealed class TweenManager
{
    private readonly Scene scene;
    public TweenManager(Scene scene) { this.scene = scene; }
    internal void Step(float dt) { }
    public void KillAll() { }
}
