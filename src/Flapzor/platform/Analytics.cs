namespace Flapzor.Platform;

/// <summary>Engine-style analytics: custom events by name, without parameters.</summary>
public interface IAnalytics
{
    void CustomEvent(string eventName);
}

/// <summary>
/// Keeps the events of this run in memory (bounded) and writes each to the log.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const int MaxRecorded = 10_000;
    private readonly List<string> events = new();

    public IReadOnlyList<string> Events => events;

    public void CustomEvent(string eventName)
    {
        if (events.Count < MaxRecorded)
            events.Add(eventName);
        Log.Info("Analytics event: " + eventName);
    }
}
