using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Flapzor.Engine;

/// <summary>What a replay knows of the run before its first frame: enough to start the same run again.</summary>
public sealed record ReplayHeader
{
    /// <summary>The version of the game that recorded it; another version is refused.</summary>
    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The clock the run started at (UTC ticks) and the local time zone's offset then, in minutes.</summary>
    public long StartUtcTicks { get; init; }
    public int UtcOffsetMinutes { get; init; }
    /// <summary>Frames the run stepped.</summary>
    public int Frames { get; init; }
    /// <summary>The run's score, for telling the best of several apart.</summary>
    public int Score { get; init; }
    /// <summary>How the run was started (mission, aircraft, autoplay...), as the host names its options.</summary>
    public Dictionary<string, string> Settings { get; init; } = new();
    /// <summary>The stored preferences (coins, energy, aircraft and upgrades, best mission...) as the run found them, or null for none.</summary>
    public string? Preferences { get; init; }
    /// <summary>Other files of the data folder the run read at its start (the device's id, the local accounts), base64 by file name.</summary>
    public Dictionary<string, string> Files { get; init; } = new();
}

/// <summary>
/// How much a replay read from outside may hold: its packed size, what it unpacks to, and its frames.
/// A file that goes beyond one is refused as damaged, before it is unpacked whole.
/// </summary>
public sealed record ReplayLimits
{
    public static readonly ReplayLimits Default = new();

    public int MaxPackedBytes { get; init; } = 64 * 1024 * 1024;
    public long MaxUnpackedBytes { get; init; } = 512L * 1024 * 1024;
    public int MaxFrames { get; init; } = int.MaxValue;
}

/// <summary>
/// A recorded run: its <see cref="ReplayHeader"/>, the input of every frame and the clock of every frame.
/// Frames whose input repeats the previous one are stored as a count, and so are repeated clock steps,
/// so an idle minute costs a few bytes. The file is compressed and ends with a SHA-256 of its body:
/// a damaged or foreign file is refused with a message, never half-read.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;
    public const string FileExtension = ".flzreplay";
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("FLAPZOR-REPLAY\n");
    private const int MaxBodyBytes = 64 * 1024 * 1024;

    private readonly List<(int Count, byte[] Frame)> inputRuns = new();
    private readonly List<(int Count, int StepMs)> clockRuns = new();

    public Replay(ReplayHeader header) { Header = header; }

    /// <summary>
    /// The run so far as a replay of its own: the header with the frames held so far and
    /// <paramref name="score"/>, and the input and clock runs copied (the frames themselves are shared, never changed).
    /// </summary>
    public Replay Copy(int score)
    {
        var copy = new Replay(Header with { Frames = InputFrames, Score = score });
        copy.inputRuns.AddRange(inputRuns);
        copy.clockRuns.AddRange(clockRuns);
        copy.InputFrames = InputFrames;
        return copy;
    }

    /// <summary>Frames of clock steps held.</summary>
    public int ClockFrames { get; private set; }

    public ReplayHeader Header { get; set; }

    /// <summary>Frames of input held.</summary>
    public int InputFrames { get; private set; }

    /// <summary>Runs of identical input frames (the compact size of the input).</summary>
    public int InputRuns => inputRuns.Count;

    /// <summary>Adds the next frame's input as written by <see cref="InputState.WriteFrame"/>.</summary>
    public void AddInput(ReadOnlySpan<byte> frame)
    {
        if (inputRuns.Count > 0 && frame.SequenceEqual(inputRuns[^1].Frame))
            inputRuns[^1] = (inputRuns[^1].Count + 1, inputRuns[^1].Frame);
        else
            inputRuns.Add((1, frame.ToArray()));
        InputFrames++;
    }

    /// <summary>Adds the next frame's clock step in whole milliseconds.</summary>
    public void AddClockStep(int stepMs)
    {
        if (clockRuns.Count > 0 && clockRuns[^1].StepMs == stepMs)
            clockRuns[^1] = (clockRuns[^1].Count + 1, stepMs);
        else
            clockRuns.Add((1, stepMs));
        ClockFrames++;
    }

    /// <summary>The input of every frame in order.</summary>
    public IEnumerable<byte[]> InputFramesInOrder()
    {
        foreach (var (count, frame) in inputRuns)
            for (int i = 0; i < count; i++) yield return frame;
    }

    /// <summary>The clock step of every frame in order.</summary>
    public IEnumerable<int> ClockStepsInOrder()
    {
        foreach (var (count, step) in clockRuns)
            for (int i = 0; i < count; i++) yield return step;
    }

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var gz = new GZipStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(gz, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(JsonSerializer.Serialize(Header));
            w.Write7BitEncodedInt(inputRuns.Count);
            foreach (var (count, frame) in inputRuns)
            {
                w.Write7BitEncodedInt(count);
                w.Write7BitEncodedInt(frame.Length);
                w.Write(frame);
            }
            w.Write7BitEncodedInt(clockRuns.Count);
            foreach (var (count, step) in clockRuns)
            {
                w.Write7BitEncodedInt(count);
                w.Write7BitEncodedInt(step);
            }
        }
        var bodyBytes = body.ToArray();
        var file = new MemoryStream();
        file.Write(Magic);
        var fw = new BinaryWriter(file);
        fw.Write(FormatVersion);
        fw.Write(bodyBytes.Length);
        fw.Write(bodyBytes);
        fw.Write(SHA256.HashData(bodyBytes));
        fw.Flush();
        return file.ToArray();
    }

    /// <summary>Writes the replay atomically (a temporary file renamed into place).</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, ToBytes());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Reads a replay, or returns null with <paramref name="error"/> saying why not: not a replay, damaged,
    /// another format, or recorded by another game version than <paramref name="gameVersion"/> (null: any).
    /// </summary>
    public static Replay? TryLoad(string path, string? gameVersion, out string error)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the replay {path} cannot be read: {e.Message}";
            return null;
        }
        return TryRead(bytes, gameVersion, path, out error);
    }

    public static Replay? TryRead(byte[] bytes, string? gameVersion, string name, out string error) =>
        TryRead(bytes, gameVersion, name, ReplayLimits.Default, out error);

    /// <summary>
    /// <see cref="TryRead(byte[], string?, string, out string)"/> within <paramref name="limits"/>: a replay
    /// packed larger, unpacking larger or holding more frames is refused without being unpacked further.
    /// </summary>
    public static Replay? TryRead(byte[] bytes, string? gameVersion, string name, ReplayLimits limits, out string error)
    {
        if (bytes.Length > (long)limits.MaxPackedBytes + Magic.Length + 8 + 32)
        {
            error = $"{name} is too large ({bytes.Length} bytes, at most {limits.MaxPackedBytes})";
            return null;
        }
        if (bytes.Length < Magic.Length + 8 + 32 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            error = $"{name} is not a Flapzor replay";
            return null;
        }
        int at = Magic.Length;
        int format = BitConverter.ToInt32(bytes, at);
        if (format != FormatVersion)
        {
            error = $"{name} is a replay of format {format}; this game reads format {FormatVersion}";
            return null;
        }
        int length = BitConverter.ToInt32(bytes, at + 4);
        at += 8;
        if (length < 0 || length > MaxBodyBytes || (long)at + length + 32 != bytes.Length)
        {
            error = $"{name} is damaged (its length does not match)";
            return null;
        }
        var body = bytes.AsSpan(at, length);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(at + length, 32)))
        {
            error = $"{name} is damaged (its checksum does not match)";
            return null;
        }
        Replay replay;
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, at, length), CompressionMode.Decompress);
            using var bounded = new BoundedReadStream(gz, limits.MaxUnpackedBytes);
            using var r = new BinaryReader(bounded, Encoding.UTF8);
            // The header's length is checked before anything is set aside for it.
            int headerLength = r.Read7BitEncodedInt();
            if (headerLength < 0)
                throw new InvalidDataException("a bad header length");
            if (headerLength > limits.MaxUnpackedBytes)
                throw new InvalidDataException($"its header unpacks to more than {limits.MaxUnpackedBytes} bytes");
            var headerBytes = r.ReadBytes(headerLength);
            if (headerBytes.Length != headerLength) throw new EndOfStreamException("the header is cut short");
            var header = JsonSerializer.Deserialize<ReplayHeader>(headerBytes)
                         ?? throw new InvalidDataException("no header");
            if (header.Frames < 0 || header.Frames > limits.MaxFrames)
                throw new InvalidDataException($"{header.Frames} frames, at most {limits.MaxFrames}");
            replay = new Replay(header);
            int runs = r.Read7BitEncodedInt();
            if (runs < 0) throw new InvalidDataException("a bad count of input runs");
            long frames = 0;
            for (int i = 0; i < runs; i++)
            {
                int count = r.Read7BitEncodedInt();
                int size = r.Read7BitEncodedInt();
                if (count <= 0 || size < 0 || size > 4096) throw new InvalidDataException("a bad input run");
                frames += count;
                if (frames > limits.MaxFrames) throw new InvalidDataException($"more than {limits.MaxFrames} frames of input");
                var frame = r.ReadBytes(size);
                if (frame.Length != size) throw new EndOfStreamException("an input run is cut short");
                replay.inputRuns.Add((count, frame));
            }
            replay.InputFrames = (int)frames;
            int clocks = r.Read7BitEncodedInt();
            if (clocks < 0) throw new InvalidDataException("a bad count of clock runs");
            frames = 0;
            for (int i = 0; i < clocks; i++)
            {
                int count = r.Read7BitEncodedInt();
                int step = r.Read7BitEncodedInt();
                if (count <= 0 || step < 0) throw new InvalidDataException("a bad clock run");
                frames += count;
                if (frames > limits.MaxFrames) throw new InvalidDataException($"more than {limits.MaxFrames} frames of clock steps");
                replay.clockRuns.Add((count, step));
            }
            replay.ClockFrames = (int)frames;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or JsonException or FormatException or IOException)
        {
            error = $"{name} is damaged ({e.Message})";
            return null;
        }
        if (gameVersion is not null && replay.Header.GameVersion != gameVersion)
        {
            error = $"{name} was recorded by Flapzor {replay.Header.GameVersion}; this is Flapzor {gameVersion}";
            return null;
        }
        error = "";
        return replay;
    }
}

/// <summary>A read-only view of a stream that refuses (as damaged data) to give more than a set number of bytes.</summary>
internal sealed class BoundedReadStream(Stream inner, long limit) : Stream
{
    private long read;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        read += n;
        if (read > limit)
            throw new InvalidDataException($"it unpacks to more than {limit} bytes");
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>
/// The clock of a recorded or replayed run. It moves once per frame (<see cref="Advance"/>), in whole
/// milliseconds: recording, it follows another clock and notes each step; replaying, it takes the noted
/// steps, so the run reads the same times it read when it was recorded.
/// </summary>
public sealed class ReplayClock : IClock
{
    private readonly IClock? source;
    private readonly IEnumerator<int>? steps;
    private readonly TimeSpan utcOffset;
    private DateTime utcNow;

    /// <summary>A recording clock that follows <paramref name="source"/>.</summary>
    public ReplayClock(IClock source)
    {
        this.source = source;
        utcNow = DateTime.SpecifyKind(source.UtcNow, DateTimeKind.Utc);
        utcOffset = source.Now - source.UtcNow;
        utcOffset = TimeSpan.FromMinutes(Math.Round(utcOffset.TotalMinutes));
    }

    /// <summary>A replaying clock that starts where <paramref name="header"/> says and takes the steps of <paramref name="replay"/>.</summary>
    public ReplayClock(Replay replay)
    {
        utcNow = new DateTime(replay.Header.StartUtcTicks, DateTimeKind.Utc);
        utcOffset = TimeSpan.FromMinutes(replay.Header.UtcOffsetMinutes);
        steps = replay.ClockStepsInOrder().GetEnumerator();
    }

    public int UtcOffsetMinutes => (int)utcOffset.TotalMinutes;

    public DateTime UtcNow => utcNow;

    public DateTime Now => DateTime.SpecifyKind(utcNow + utcOffset, DateTimeKind.Local);

    /// <summary>Moves to the next frame's time; returns the step taken in milliseconds.</summary>
    public int Advance()
    {
        int step;
        if (source is not null)
        {
            var ms = (source.UtcNow - utcNow).TotalMilliseconds;
            step = ms <= 0 ? 0 : (int)Math.Min(ms, int.MaxValue);
        }
        else
        {
            step = steps!.MoveNext() ? steps.Current : 0;
        }
        utcNow = utcNow.AddMilliseconds(step);
        return step;
    }
}
