using System.Text;

namespace Flapzor.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written through <see cref="Log"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    /// <summary>The line as the console shows it, e.g. "[WARN] prefs.json was damaged".</summary>
    public override string ToString() => Log.Prefix(Level) + " " + Message;
}

/// <summary>
/// The process-wide log: info, warning and error lines to the console and, once
/// <see cref="Configure"/> has named a data folder, to "flapzor.log" in it (rolled to
/// "flapzor.log.1" when it passes <see cref="DefaultMaxFileBytes"/>). Safe to call from any thread.
/// Tests use <see cref="Capture"/> to see the lines written by their own code.
/// </summary>
public static class Log
{
    public const string FileName = "flapzor.log";
    public const string RolledFileName = "flapzor.log.1";
    public const long DefaultMaxFileBytes = 5L * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static readonly AsyncLocal<bool> Silenced = new();

    private static bool console = true;
    private static string? filePath;
    private static FileStream? file;
    private static long maxFileBytes = DefaultMaxFileBytes;

    /// <summary>Raised after every line, on the thread that wrote it. Handlers must not throw.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>The log file in use, or null when lines go to the console only.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return file != null ? filePath : null; }
    }

    /// <summary>
    /// Directs the log: to "flapzor.log" in <paramref name="dataFolder"/> (null: no file) and, when
    /// <paramref name="console"/> is set, to standard error. Calling it again closes the previous file.
    /// A folder that cannot be written leaves the log on the console with one warning.
    /// </summary>
    public static void Configure(string? dataFolder, bool console = true, long maxFileBytes = DefaultMaxFileBytes)
    {
        string? failure = null;
        lock (Gate)
        {
            CloseFile();
            Log.console = console;
            Log.maxFileBytes = Math.Max(1024, maxFileBytes);
            if (dataFolder != null)
            {
                filePath = Path.Combine(dataFolder, FileName);
                try
                {
                    Directory.CreateDirectory(dataFolder);
                    OpenFile();
                    if (file!.Length >= Log.maxFileBytes)
                        RollFile();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    CloseFile();
                    failure = "Log file " + filePath + " cannot be opened (" + e.Message + "); logging to the console only";
                }
            }
        }
        if (failure != null)
            Warning(failure);
    }

    /// <summary>Flushes and closes the log file; later lines go to the console only.</summary>
    public static void Close()
    {
        lock (Gate)
            CloseFile();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception exception) =>
        Write(LogLevel.Error, message + ": " + exception.GetType().Name + ": " + exception.Message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        var entry = new LogEntry(level, message);
        CurrentCapture.Value?.Add(entry);
        if (Silenced.Value)
            return;

        lock (Gate)
        {
            if (console)
            {
                try
                {
                    Console.Error.WriteLine(Compose(entry, stamp: false));
                }
                catch (IOException)
                {
                    // A closed console (e.g. a detached terminal) must not take the game down.
                }
            }
            if (file != null)
                WriteToFile(entry);
        }

        Written?.Invoke(entry);
    }

    /// <summary>
    /// Starts collecting the lines written from the calling code (this thread and the tasks it
    /// starts) until the returned capture is disposed. Captures opened in parallel tests do not
    /// see each other's lines.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    /// <summary>
    /// Keeps the lines written from the calling code (this thread and the tasks it starts) off the console,
    /// the file and <see cref="Written"/> until the returned scope is disposed; captures still see them.
    /// A service that runs games of its own uses it so their lines do not flood its log.
    /// </summary>
    public static IDisposable Silence()
    {
        bool was = Silenced.Value;
        Silenced.Value = true;
        return new SilenceScope(was);
    }

    private sealed class SilenceScope(bool was) : IDisposable
    {
        public void Dispose() => Silenced.Value = was;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture)
            CurrentCapture.Value = capture.Outer;
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[INFO]",
        LogLevel.Warning => "[WARN]",
        _ => "[ERROR]",
    };

    // The line being written, composed under the gate in buffers kept from line to line, so that
    // writing a line allocates nothing once the buffers have reached the longest line's size.
    private static char[] lineChars = new char[256];
    private static byte[] lineBytes = new byte[1024];

    /// <summary>The entry as one line in <see cref="lineChars"/>: "[INFO] text", or for the file
    /// "yyyy-MM-dd HH:mm:ss.fff [INFO] text" and a line break. Called under the gate.</summary>
    private static ReadOnlySpan<char> Compose(LogEntry entry, bool stamp)
    {
        var prefix = Prefix(entry.Level);
        var newLine = Environment.NewLine;
        int length = (stamp ? 24 : 0) + prefix.Length + 1 + entry.Message.Length + (stamp ? newLine.Length : 0);
        if (lineChars.Length < length)
            lineChars = new char[Math.Max(length, lineChars.Length * 2)];
        var span = lineChars.AsSpan();
        int n = 0;
        if (stamp)
        {
            var now = DateTime.Now;
            n = Digits(span, n, now.Year, 4);
            span[n++] = '-';
            n = Digits(span, n, now.Month, 2);
            span[n++] = '-';
            n = Digits(span, n, now.Day, 2);
            span[n++] = ' ';
            n = Digits(span, n, now.Hour, 2);
            span[n++] = ':';
            n = Digits(span, n, now.Minute, 2);
            span[n++] = ':';
            n = Digits(span, n, now.Second, 2);
            span[n++] = '.';
            n = Digits(span, n, now.Millisecond, 3);
            span[n++] = ' ';
        }
        prefix.CopyTo(span[n..]);
        n += prefix.Length;
        span[n++] = ' ';
        entry.Message.CopyTo(span[n..]);
        n += entry.Message.Length;
        if (stamp)
        {
            newLine.CopyTo(span[n..]);
            n += newLine.Length;
        }
        return span[..n];
    }

    /// <summary>Writes <paramref name="value"/> with exactly <paramref name="width"/> digits at <paramref name="at"/>.</summary>
    private static int Digits(Span<char> span, int at, int value, int width)
    {
        for (int i = width - 1; i >= 0; i--)
        {
            span[at + i] = (char)('0' + value % 10);
            value /= 10;
        }
        return at + width;
    }

    private static void WriteToFile(LogEntry entry)
    {
        try
        {
            var line = Compose(entry, stamp: true);
            int most = Encoding.UTF8.GetMaxByteCount(line.Length);
            if (lineBytes.Length < most)
                lineBytes = new byte[Math.Max(most, lineBytes.Length * 2)];
            int count = Encoding.UTF8.GetBytes(line, lineBytes);
            if (file!.Length > 0 && file.Length + count > maxFileBytes)
                RollFile();
            file!.Write(lineBytes, 0, count);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            if (console)
                Console.Error.WriteLine(Prefix(LogLevel.Error) + " Log file write failed (" + e.Message + "); logging to the console only");
        }
    }

    private static void RollFile()
    {
        file!.Dispose();
        file = null;
        File.Move(filePath!, filePath + ".1", overwrite: true);
        OpenFile();
    }

    private static void OpenFile()
    {
        file = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private static void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
        }
        file = null;
    }
}

/// <summary>Lines collected by <see cref="Log.Capture"/>. Dispose to stop collecting.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    /// <summary>A snapshot of the collected entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>A snapshot of the collected lines as the console shows them ("[WARN] ...").</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (entries)
            {
                var lines = new string[entries.Count];
                for (int i = 0; i < lines.Length; i++)
                    lines[i] = entries[i].ToString();
                return lines;
            }
        }
    }

    public int Count(LogLevel level)
    {
        lock (entries)
        {
            int n = 0;
            foreach (var e in entries)
                if (e.Level == level)
                    n++;
            return n;
        }
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    internal void Add(LogEntry entry)
    {
        lock (entries) entries.Add(entry);
        Outer?.Add(entry);
    }

    public void Dispose() => Log.EndCapture(this);
}
