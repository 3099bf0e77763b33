using System.Globalization;

namespace Flapzor.Bench;

/// <summary>
/// What the garbage collector did: the heap's generations now, and the collections since the last look
/// (kind, pause, bytes promoted, each generation's size before and after), read from
/// <see cref="GC.GetGCMemoryInfo(GCKind)"/>.
/// </summary>
internal static class GcTrace
{
    private static long lastIndex = -1;

    /// <summary>Forgets the collections so far: the next <see cref="Since"/> lists only later ones.</summary>
    public static void Mark()
    {
        lastIndex = Math.Max(Math.Max(GC.GetGCMemoryInfo(GCKind.Ephemeral).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index),
            GC.GetGCMemoryInfo(GCKind.Background).Index);
    }

    /// <summary>The last collection of each kind that came after the mark ("" when none), and moves the mark on.</summary>
    public static string Since()
    {
        var sb = new System.Text.StringBuilder();
        long newest = lastIndex;
        foreach (var kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
        {
            var info = GC.GetGCMemoryInfo(kind);
            if (info.Index <= lastIndex || info.Index == 0)
                continue;
            newest = Math.Max(newest, info.Index);
            sb.Append(sb.Length > 0 ? "; " : "").Append(Describe(info, kind));
        }
        lastIndex = newest;
        return sb.ToString();
    }

    public static string Describe(GCMemoryInfo info, GCKind kind)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"#{info.Index} {kind} gen{info.Generation}{(info.Compacted ? " compacting" : "")}{(info.Concurrent ? " concurrent" : "")}, pause");
        foreach (var p in info.PauseDurations)
            if (p > TimeSpan.Zero)
                sb.Append(CultureInfo.InvariantCulture, $" {p.TotalMilliseconds:0.0}");
        sb.Append(CultureInfo.InvariantCulture, $" ms, promoted {Mb(info.PromotedBytes)}, heap {Mb(info.HeapSizeBytes)}, pinned {info.PinnedObjectsCount}, before/after:");
        var gens = info.GenerationInfo;
        string[] names = ["gen0", "gen1", "gen2", "LOH", "POH"];
        for (int g = 0; g < gens.Length && g < names.Length; g++)
            sb.Append(CultureInfo.InvariantCulture, $" {names[g]} {Mb(gens[g].SizeBeforeBytes)}/{Mb(gens[g].SizeAfterBytes)}");
        return sb.ToString();
    }

    /// <summary>The heap's generations as the last collection left them, and the collections counted so far.</summary>
    public static string Heap()
    {
        var gens = GC.GetGCMemoryInfo(GCKind.Any).GenerationInfo;
        return string.Create(CultureInfo.InvariantCulture,
            $"collections gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} ({(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, {System.Runtime.GCSettings.LatencyMode}), allocated {Mb(GC.GetTotalAllocatedBytes())}, after the last: gen0 {Mb(gens[0].SizeAfterBytes)}, gen1 {Mb(gens[1].SizeAfterBytes)}, gen2 {Mb(gens[2].SizeAfterBytes)}, LOH {Mb(gens[3].SizeAfterBytes)}");
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
