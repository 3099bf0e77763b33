using Flapzor.Engine;

namespace Flapzor.Desktop.Host;

/// <summary>
/// --headless: the same scene building and stepping as the window, with no window and no graphics
/// device, as fast as the machine goes. Stops at --frames/--seconds, or after 60 s of game time when
/// neither is given.
/// </summary>
public static class HeadlessHost
{
    public static int Run(HostContext context)
    {
        context.SetScreenSize(context.Options.WindowWidth, context.Options.WindowHeight);
        var scene = SceneRegistry.Build(context.Options.SceneName, context);
        var loop = new HostLoop(context, scene);
        int limit = context.Options.FrameLimit ?? HostOptions.DefaultHeadlessFrames;
        if (context.Options.FrameLimit is null)
            Log.Info($"Headless run with no --frames or --seconds: stopping after {HostOptions.DefaultHeadlessFrames / 60} s of game time");

        var input = loop.Input;
        input.SetScreen(context.Options.WindowWidth, context.Options.WindowHeight, InputState.DefaultDpi);
        try
        {
            while (loop.Frames < limit && !loop.Finished)
            {
                loop.Input.BeginFrame();
                loop.Step();
            }
        }
        finally
        {
            loop.FillSummary(context.Summary);
        }
        Log.Info($"Headless run done: {loop.Frames} frames, mean step {loop.MeanFrameMs:0.000} ms, worst {loop.WorstFrameMs:0.000} ms");
        return context.ExitRequested ? context.RequestedExitCode : 0;
    }
}
