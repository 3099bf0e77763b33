namespace Flapzor.Engine;

/// <summary>Steps a scene at a fixed 60 Hz with no window: the same frame the host runs, for tests,
/// benchmarks and the headless command line. An optional per-frame hook scripts input.</summary>
public sealed class HeadlessRunner
{
    public const float FixedStep = 1f / 60f;
    public Scene Scene { get; private set; }

    /// <summary>Called before each frame with the frame number about to run (scripted input goes here).</summary>
    public Action<Scene, int>? BeforeFrame { get; set; }

    public HeadlessRunner(int seed = 0, string name = "Scene")
    {
        Scene = new Scene(name, seed);
    }

    public HeadlessRunner(Scene scene) { Scene = scene; }

    /// <summary>Swaps the scene that is stepped (a scene load).</summary>
    public void SetScene(Scene scene) { Scene = scene; Scene.Current = scene; }

    public void Step()
    {
        Scene.Current = Scene;
        BeforeFrame?.Invoke(Scene, Scene.FrameCount + 1);
        Scene.Step(FixedStep);
    }

    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FixedStep - 1e-4f);
        StepFrames(frames);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
