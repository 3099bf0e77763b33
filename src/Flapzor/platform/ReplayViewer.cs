namespace Flapzor.Platform;

/// <summary>
/// Watching the run just played again. The host records every run; a host that can show a recording
/// (a desktop window) opens it at the start of the last mission beside the game, which stays on its
/// results screen meanwhile. What the game sees of it depends only on the run itself, never on the
/// viewer, so a run in which the player watched a replay still replays exactly.
/// </summary>
public interface IReplayViewer
{
    /// <summary>True once this run has started a mission: the results screen offers to watch it.</summary>
    bool CanWatch { get; }

    /// <summary>Opens the replay of the last mission; false (logged) when it could not be opened here.</summary>
    bool WatchLastMission();
}

/// <summary>No recording to watch (tests of the game alone): the results screen offers no replay.</summary>
public sealed class NoReplayViewer : IReplayViewer
{
    public static readonly NoReplayViewer Instance = new();

    public bool CanWatch => false;

    public bool WatchLastMission() => false;
}
