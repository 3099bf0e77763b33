using Flapzor.Foundation;

namespace Flapzor.Tests;

/// <summary>
/// The application from its first scene, stepped as the host steps it: a new input frame before every
/// frame, and a scene the game asked for swapped in after the frame that asked, keeping the same input.
/// </summary>
internal sealed class AppRun : IDisposable
{
    private Scene? pending;

    private AppRun(GameContext context)
    {
        Current = LoadingScene.Build(context, s => pending = s);
        Current.Input.SetScreen(540, 960, InputState.DefaultDpi);
    }

    public static AppRun Start(GameContext context) => new(context);

    public Scene Current { get; private set; }

    /// <summary>Scene switches so far.</summary>
    public int Switches { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.Current = Current;
            Current.Input.BeginFrame();
            Current.Step(HeadlessRunner.FixedStep);
            if (pending is not null)
            {
                pending.Input = Current.Input;
                Current.Unload();
                Current = pending;
                pending = null;
                Switches++;
            }
        }
        Scene.Current = Current;
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / HeadlessRunner.FixedStep - 1e-4f));

    public void Dispose() => Current.Unload();
}
