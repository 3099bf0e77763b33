using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Flapzor.Engine;
using Flapzor.Foundation;
using Flapzor.Platform;

namespace Flapzor.Desktop.Host;

/// <summary>
/// "Watch replay" on the results screen of a window run. The run so far is written to the replays
/// folder and opened in a second copy of the program (<c>--replay FILE --replay-from N</c>), which runs
/// the frames before the last mission unseen and shows the mission in its own window, then closes.
/// A process of its own starts the recording from exactly the state it was recorded from, whatever
/// this run holds in memory, and nothing the viewer does can touch the player's run or progress; the
/// game waits on its results screen, muted, until the viewer is closed.
/// </summary>
public sealed class ReplayWatch : IReplayViewer
{
    public const string FileName = "watch" + Replay.FileExtension;

    /// <summary>Frames shown before the mission starts, so the take-off is in the picture.</summary>
    public const int LeadInFrames = 90;

    /// <summary>A started viewer: whether it is still open.</summary>
    public interface IViewer
    {
        bool HasExited { get; }
    }

    private sealed class ViewerProcess(Process process) : IViewer
    {
        private bool exited;

        public bool HasExited
        {
            get
            {
                if (exited) return true;
                try { exited = process.HasExited; }
                catch (InvalidOperationException) { exited = true; }
                if (exited) process.Dispose();
                return exited;
            }
        }
    }

    private readonly HostContext context;
    private readonly Func<ProcessStartInfo, IViewer?> start;
    private GameRunStats? stats;
    private int statesSeen;
    private bool readySeen;
    private IViewer? viewer;

    /// <summary>
    /// A watch for <paramref name="context"/>'s run. It opens viewers only from a window run that records
    /// (elsewhere the button does nothing), through <paramref name="start"/> when given.
    /// </summary>
    public ReplayWatch(HostContext context, Func<ProcessStartInfo, IViewer?>? start = null)
    {
        this.context = context;
        this.start = start ?? StartProcess;
        launches = start is not null || context.GameWindow is not null;
    }

    private readonly bool launches;

    /// <summary>The frame the last mission was started in (the first frame after the mission select), or null before one.</summary>
    public int? MissionStartFrame { get; private set; }

    /// <summary>The last viewer's command, for the log and the tests.</summary>
    public ProcessStartInfo? LastCommand { get; private set; }

    /// <summary>Follows the game's states to find where the last mission began.</summary>
    public void Attach(GameRunStats runStats)
    {
        stats = runStats;
        statesSeen = 0;
    }

    /// <summary>Called by the loop after each frame with the frames stepped so far.</summary>
    public void AfterStep(int frames)
    {
        if (viewer is not null) _ = IsWatching; // notices a closed viewer and turns the sound back on
        if (stats is null || stats.States.Count == statesSeen) return;
        var states = stats.States;
        for (; statesSeen < states.Count; statesSeen++)
        {
            var s = states[statesSeen];
            if (s == "READY") readySeen = true;
            else if (s == "PLAYING" && readySeen)
            {
                // A revive goes back to PLAYING from the game over; only a start from READY is a new mission.
                readySeen = false;
                MissionStartFrame = frames - 1;
            }
        }
    }

    /// <summary>True while the viewer last opened is still on screen.</summary>
    public bool IsWatching
    {
        get
        {
            if (viewer is null) return false;
            if (!viewer.HasExited) return true;
            viewer = null;
            context.GameWindow?.SetMuted(false);
            Log.Info("Replay window closed: back to the results");
            return false;
        }
    }

    public bool CanWatch => MissionStartFrame is not null;

    public bool WatchLastMission()
    {
        if (!CanWatch) return false;
        if (context.Replay is not { IsPlayback: false })
        {
            Log.Info("Watch replay: a replay being watched opens no other");
            return false;
        }
        if (!launches)
        {
            Log.Info("Watch replay: this run has no window to show it in");
            return false;
        }
        if (IsWatching)
        {
            Log.Info("Watch replay: the replay window is still open");
            return false;
        }
        var path = Path.Combine(context.DataFolder, ReplaySession.FolderName, FileName);
        int frames = context.FramesStepped;
        int from = Math.Max(0, MissionStartFrame!.Value - LeadInFrames);
        try
        {
            context.Summary.Collect();
            context.Replay!.SaveSoFar(path, frames, context.Summary.Score);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The replay to watch could not be written: " + e.Message);
            return false;
        }
        var command = CommandFor(path, from, context.GameWindow?.Fullscreen ?? false);
        LastCommand = command;
        try
        {
            viewer = start(command);
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning("The replay window could not be opened: " + e.Message);
            viewer = null;
        }
        if (viewer is null) return false;
        context.GameWindow?.SetMuted(true);
        Log.Info($"Watching the last mission: {path}, frames {from} to {frames}");
        return true;
    }

    /// <summary>
    /// This program again, on the replay: the same executable (or the same assembly under the dotnet
    /// host), each value its own argument, never through a shell.
    /// </summary>
    public static ProcessStartInfo CommandFor(string replayPath, int fromFrame, bool fullscreen)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var command = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
            command.ArgumentList.Add(typeof(HostApp).Assembly.Location);
        command.ArgumentList.Add("--replay");
        command.ArgumentList.Add(replayPath);
        if (fromFrame > 0)
        {
            command.ArgumentList.Add("--replay-from");
            command.ArgumentList.Add(fromFrame.ToString(CultureInfo.InvariantCulture));
        }
        if (fullscreen) command.ArgumentList.Add("--fullscreen");
        return command;
    }

    private static IViewer? StartProcess(ProcessStartInfo command)
    {
        var process = Process.Start(command);
        return process is null ? null : new ViewerProcess(process);
    }
}
