using System.Diagnostics;
using Flapzor.Engine;

namespace Flapzor.Desktop.Host;

/// <summary>
/// The frame both the window and the headless run go through: swap in a scene the game asked for,
/// step the scene 1/60 s (timed), count frames, and tell whether the run is over (the frame limit
/// reached or the game asked to quit). Input is written by the caller before <see cref="Step"/>.
/// </summary>
public sealed class HostLoop
{
    public const float FixedStep = 1f / 60f;

    private readonly HostContext context;
    private readonly int? frameLimit;
    private long totalTicks;
    private long worstTicks;

    public HostLoop(HostContext context, Scene scene)
    {
        this.context = context;
        frameLimit = context.Options.FrameLimit;
        Scene = scene;
        context.Scene = scene;
        context.UseTextMeasurer(scene);
        Scene.Current = scene;
    }

    public Scene Scene { get; private set; }

    public int Frames { get; private set; }

    /// <summary>True once the frame limit is reached or the game asked to quit.</summary>
    public bool Finished => context.ExitRequested || (frameLimit is int n && Frames >= n);

    /// <summary>The scene's input, for the caller to write before <see cref="Step"/>.</summary>
    public InputState Input => Scene.Input;

    public double MeanFrameMs => Frames == 0 ? 0 : totalTicks * 1000.0 / Stopwatch.Frequency / Frames;
    public double WorstFrameMs => worstTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Steps one frame unless the run is over; returns false when it is.</summary>
    public bool Step()
    {
        if (Finished) return false;
        Scene.Current = Scene;
        context.Replay?.BeforeStep(Scene.Input);
        long start = Stopwatch.GetTimestamp();
        Scene.Step(FixedStep);
        long ticks = Stopwatch.GetTimestamp() - start;
        totalTicks += ticks;
        if (ticks > worstTicks) worstTicks = ticks;
        Frames++;
        context.FramesStepped = Frames;
        context.Watch?.AfterStep(Frames);
        context.Preferences.FlushDeferred();

        var next = context.TakePendingScene();
        if (next is not null && next != Scene)
        {
            var input = Scene.Input;
            var old = Scene;
            context.Attach(next);
            next.Input = input; // the host keeps writing the same input object
            old.Unload();
            Scene = next;
            context.Scene = next;
            Scene.Current = next;
        }
        return true;
    }

    /// <summary>Copies the frame count and times into the summary.</summary>
    public void FillSummary(RunSummary summary)
    {
        summary.Frames = Frames;
        summary.MeanFrameMs = MeanFrameMs;
        summary.WorstFrameMs = WorstFrameMs;
    }
}
