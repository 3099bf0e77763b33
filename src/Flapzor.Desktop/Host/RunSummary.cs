using System.Text.Json;
using Flapzor.Engine;

namespace Flapzor.Desktop.Host;

/// <summary>
/// What a run did, written as JSON at exit when --summary names a file. The game fills the game
/// side (states, panels and the numbers) as it runs, or all at once from <see cref="Collecting"/>;
/// the host fills the frame counts and times and the exit code.
/// </summary>
public sealed class RunSummary
{
    /// <summary>Entries kept per list, so a long run stays bounded.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>Every game state entered, in order, by name.</summary>
    public List<string> States { get; } = new();

    /// <summary>Every panel opened, in order, by name.</summary>
    public List<string> Panels { get; } = new();

    /// <summary>The energy-ticket stock at exit.</summary>
    public int Energy { get; set; }

    public int CurrentLevel { get; set; }
    public int BestLevel { get; set; }
    public int Score { get; set; }

    /// <summary>Scored kills over the run.</summary>
    public int Kills { get; set; }

    /// <summary>The coin balance at exit.</summary>
    public int Coins { get; set; }

    /// <summary>Coins paid for purchases over the run.</summary>
    public int CoinsSpent { get; set; }

    /// <summary>Stored upgrade index per upgraded character id.</summary>
    public SortedDictionary<string, int> UpgradeIndexes { get; } = new(StringComparer.Ordinal);

    /// <summary>The rows of the leaderboard list shown last, when one was opened.</summary>
    public List<string> Leaderboard { get; } = new();

    // ----- host side -----

    public int Frames { get; set; }

    /// <summary>Mean time of the game's own frame step (without drawing), in milliseconds.</summary>
    public double MeanFrameMs { get; set; }

    /// <summary>Worst time of the game's own frame step, in milliseconds.</summary>
    public double WorstFrameMs { get; set; }

    /// <summary>In a window: frames of play counted after the warm-up (see <see cref="FrameAllocations"/>).</summary>
    public int SteadyFrames { get; set; }

    /// <summary>In a window: bytes those frames allocated on the game thread, all together.</summary>
    public long SteadyFrameBytes { get; set; }

    public int ExitCode { get; set; }

    /// <summary>
    /// Raised just before the summary is written: the game copies its final numbers in here.
    /// A handler that throws is logged and the summary is written anyway.
    /// </summary>
    public event Action<RunSummary>? Collecting;

    public void AddState(string name)
    {
        if (States.Count < MaxEntries) States.Add(name);
    }

    public void AddPanel(string name)
    {
        if (Panels.Count < MaxEntries) Panels.Add(name);
    }

    /// <summary>Lets the game's <see cref="Collecting"/> handlers fill in their part.</summary>
    public void Collect()
    {
        var handlers = Collecting;
        if (handlers is null) return;
        foreach (Action<RunSummary> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Error("Run summary: a collector failed", e); }
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("states");
            foreach (var s in States) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteStartArray("panels");
            foreach (var p in Panels) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteNumber("energy", Energy);
            w.WriteNumber("currentLevel", CurrentLevel);
            w.WriteNumber("bestLevel", BestLevel);
            w.WriteNumber("score", Score);
            w.WriteNumber("kills", Kills);
            w.WriteNumber("coins", Coins);
            w.WriteNumber("coinsSpent", CoinsSpent);
            w.WriteStartObject("upgradeIndexes");
            foreach (var (id, index) in UpgradeIndexes) w.WriteNumber(id, index);
            w.WriteEndObject();
            if (Leaderboard.Count > 0)
            {
                w.WriteStartArray("leaderboard");
                foreach (var row in Leaderboard) w.WriteStringValue(row);
                w.WriteEndArray();
            }
            w.WriteNumber("frames", Frames);
            w.WriteNumber("meanFrameMs", Math.Round(MeanFrameMs, 4));
            w.WriteNumber("worstFrameMs", Math.Round(WorstFrameMs, 4));
            if (SteadyFrames > 0)
            {
                w.WriteNumber("steadyFrames", SteadyFrames);
                w.WriteNumber("steadyFrameBytes", SteadyFrameBytes);
            }
            w.WriteNumber("exitCode", ExitCode);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Collects and writes the JSON to <paramref name="path"/>; a failure is logged, never thrown.</summary>
    public bool Write(string path)
    {
        Collect();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Run summary could not be written to " + path, e);
            return false;
        }
    }
}
