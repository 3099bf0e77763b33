using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flapzor.Platform;

/// <summary>One statistics post waiting for the server: its own id, so a resend is never counted twice, and its body.</summary>
public sealed class QueuedPost
{
    public required Guid Id { get; init; }

    /// <summary>The JSON body sent to the server: "id", "statistics" and whatever a later version adds beside them.</summary>
    public required JsonObject Body { get; init; }

    /// <summary>Where the post is kept until the server has it; null when the queue is in memory.</summary>
    public string? FilePath { get; init; }

    /// <summary>Sends so far (kept in memory only).</summary>
    public int Attempts;
}

/// <summary>
/// Posts waiting for the server, kept one file each in a folder of the data folder (written whole
/// under a temporary name and renamed, so a crash leaves either the whole post or none), and removed
/// only once the server has acknowledged them. A file that cannot be read is set aside, not lost.
/// Without a folder the queue is kept in memory. Safe to use from several threads.
/// </summary>
public sealed class PostQueue
{
    public const string FolderName = "outbox";
    private const string Suffix = ".post.json";

    private readonly object gate = new();
    private readonly List<QueuedPost> pending = new();
    private long sequence;

    public PostQueue(string? dataFolder)
    {
        Folder = dataFolder is null ? null : Path.Combine(dataFolder, FolderName);
        if (Folder is not null)
            LoadKept();
    }

    /// <summary>The queue's folder, or null in memory.</summary>
    public string? Folder { get; }

    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>The posts in the order they were made.</summary>
    public List<QueuedPost> Snapshot()
    {
        lock (gate) return new List<QueuedPost>(pending);
    }

    /// <summary>
    /// Adds a post of the given statistics with a new id and keeps it before returning;
    /// <paramref name="beforeListed"/> sees the post before any sender can.
    /// </summary>
    public QueuedPost Add(IReadOnlyList<(string Name, int Value)> statistics, JsonObject? extra = null, Action<QueuedPost>? beforeListed = null)
    {
        var id = Guid.NewGuid();
        var list = new JsonArray();
        foreach (var (name, value) in statistics)
            list.Add(new JsonObject { ["name"] = name, ["value"] = value });
        var body = new JsonObject { ["id"] = id.ToString(), ["statistics"] = list };
        if (extra is not null)
            foreach (var (key, node) in extra)
                if (key is not ("id" or "statistics"))
                    body[key] = node?.DeepClone();
        string? file = null;
        lock (gate)
        {
            if (Folder is not null)
            {
                // The file name starts with the time and a counter, so the folder lists posts in their order.
                var name = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "-" +
                           (++sequence).ToString("D6", CultureInfo.InvariantCulture) + "-" + id.ToString("N") + Suffix;
                file = Path.Combine(Folder, name);
                try
                {
                    Directory.CreateDirectory(Folder);
                    var tmp = file + ".tmp";
                    using (var s = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        JsonSerializer.Serialize(s, body);
                        s.Flush(flushToDisk: true);
                    }
                    File.Move(tmp, file, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Post queue: " + file + " could not be written (" + e.Message + "); the post is kept in memory for this run");
                    file = null;
                }
            }
            var post = new QueuedPost { Id = id, Body = body, FilePath = file };
            beforeListed?.Invoke(post);
            pending.Add(post);
            return post;
        }
    }

    /// <summary>Removes a post the server has acknowledged.</summary>
    public void Remove(QueuedPost post)
    {
        lock (gate)
        {
            pending.Remove(post);
            if (post.FilePath is not null)
            {
                try { File.Delete(post.FilePath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Post queue: " + post.FilePath + " could not be removed (" + e.Message + "); the server will see it again and ignore it");
                }
            }
        }
    }

    /// <summary>Moves a post the server refused for good out of the queue, into the "refused" folder beside it.</summary>
    public void SetAside(QueuedPost post, string reason)
    {
        lock (gate)
        {
            pending.Remove(post);
            if (post.FilePath is null || Folder is null)
            {
                Log.Error("Post queue: post " + post.Id + " refused by the server (" + reason + ")");
                return;
            }
            var aside = Path.Combine(Folder, "refused", Path.GetFileName(post.FilePath));
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(aside)!);
                File.Move(post.FilePath, aside, overwrite: true);
                Log.Error("Post queue: post " + post.Id + " refused by the server (" + reason + "); kept as " + aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Post queue: post " + post.Id + " refused by the server (" + reason + ") and could not be set aside (" + e.Message + ")");
            }
        }
    }

    private void LoadKept()
    {
        if (!Directory.Exists(Folder))
            return;
        var files = Directory.GetFiles(Folder!, "*" + Suffix);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                var body = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                           ?? throw new JsonException("not a JSON object");
                if (!Guid.TryParse(body["id"]?.GetValue<string>(), out var id) || body["statistics"] is not JsonArray)
                    throw new JsonException("no id or statistics");
                pending.Add(new QueuedPost { Id = id, Body = body, FilePath = file });
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
            {
                var aside = file + ".damaged";
                try { File.Move(file, aside, overwrite: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                Log.Warning("Post queue: " + file + " could not be read (" + e.Message + "); set aside as " + Path.GetFileName(aside));
            }
        }
        if (pending.Count > 0)
            Log.Info("Post queue: " + pending.Count + " post(s) kept from an earlier run wait for the server");
    }
}
