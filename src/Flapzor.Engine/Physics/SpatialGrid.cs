using System.Runtime.CompilerServices;
namespace Flapzor.Engine;

/// <summary>Uniform hash grid on the horizontal X/Z plane, one layer of cells per physics layer. Each collider
/// slot is listed in every cell of its own layer that its bounding box covers; (cell, layer) keys hash into a
/// power-of-two table of buckets (two keys may share a bucket, which only adds candidates), so a walk over
/// one layer's cells never visits the colliders of the other layers. A bucket is a linked list of nodes drawn from one shared pool, so the
/// memory in use depends only on the number of listings, never on where the colliders are: once the pool
/// has grown to the working size, moving colliders around allocates nothing.</summary>
internal sealed class SpatialGrid
{
    public const int MaxCellCoord = 1 << 28;

    /// <summary>First node of each bucket, -1 when empty.</summary>
    public int[] head;
    /// <summary>Per node: the collider slot listed, and the next node of the same bucket (-1 ends).</summary>
    public int[] slotOf, next;
    // Per node: the node before it in its bucket (-1 when it is the first), its bucket, and the next node
    // listing the same slot; per slot its first node. A slot's listings are taken out without searching
    // the buckets (a crowd of colliders in a few cells makes long buckets).
    private int[] prev, bucketOf, slotNext;
    private int[] slotFirst = new int[256];
    private int freeNode = -1;
    private int nodeHighWater;
    private int mask;

    public int EntryCount { get; private set; }
    public float CellSize { get; private set; }
    public float InvCellSize { get; private set; }

    public SpatialGrid(float cellSize, int buckets = 4096)
    {
        SetCellSize(cellSize);
        int n = 1;
        while (n < buckets) n <<= 1;
        head = new int[n];
        Array.Fill(head, -1);
        mask = n - 1;
        slotOf = new int[4096];
        next = new int[4096];
        prev = new int[4096];
        bucketOf = new int[4096];
        slotNext = new int[4096];
        Array.Fill(slotFirst, -1);
    }

    public int BucketCount => head.Length;

    public void SetCellSize(float cellSize)
    {
        CellSize = cellSize;
        InvCellSize = 1f / cellSize;
    }

    /// <summary>Room for <paramref name="entries"/> cell entries, so that filling that many grows nothing.</summary>
    public void EnsureEntries(int entries)
    {
        if (slotOf.Length >= entries) return;
        int n = slotOf.Length;
        while (n < entries) n <<= 1;
        GrowNodes(n);
    }

    private void GrowNodes(int n)
    {
        Array.Resize(ref slotOf, n);
        Array.Resize(ref next, n);
        Array.Resize(ref prev, n);
        Array.Resize(ref bucketOf, n);
        Array.Resize(ref slotNext, n);
    }

    /// <summary>Room for the listings of slots below <paramref name="slots"/>.</summary>
    public void EnsureSlots(int slots)
    {
        if (slotFirst.Length >= slots) return;
        int old = slotFirst.Length, n = old;
        while (n < slots) n <<= 1;
        Array.Resize(ref slotFirst, n);
        Array.Fill(slotFirst, -1, old, n - old);
    }

    /// <summary>Empties every bucket, optionally growing the table to at least <paramref name="buckets"/>.</summary>
    public void Clear(int buckets = 0)
    {
        if (buckets > head.Length)
        {
            int n = head.Length;
            while (n < buckets) n <<= 1;
            head = new int[n];
            mask = n - 1;
        }
        Array.Fill(head, -1);
        Array.Fill(slotFirst, -1);
        freeNode = -1;
        nodeHighWater = 0;
        EntryCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Cell(float v)
    {
        float c = MathF.Floor(v * InvCellSize);
        if (c < -MaxCellCoord) return -MaxCellCoord;
        if (c > MaxCellCoord) return MaxCellCoord;
        return (int)c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Bucket(int cx, int cz, int layer)
    {
        uint h = (uint)cx * 73856093u ^ (uint)cz * 19349663u ^ (uint)layer * 83492791u;
        h ^= h >> 15;
        return (int)(h & (uint)mask);
    }

    public void Insert(int slot, int layer, int cx0, int cz0, int cx1, int cz1)
    {
        if (slot >= slotFirst.Length) EnsureSlots(slot + 1);
        for (int cx = cx0; cx <= cx1; cx++)
            for (int cz = cz0; cz <= cz1; cz++)
            {
                int b = Bucket(cx, cz, layer);
                int n = freeNode;
                if (n >= 0) freeNode = next[n];
                else
                {
                    n = nodeHighWater++;
                    if (n == slotOf.Length) GrowNodes(n * 2);
                }
                slotOf[n] = slot;
                int first = head[b];
                next[n] = first;
                if (first >= 0) prev[first] = n;
                prev[n] = -1;
                bucketOf[n] = b;
                head[b] = n;
                slotNext[n] = slotFirst[slot];
                slotFirst[slot] = n;
            }
        EntryCount += (cx1 - cx0 + 1) * (cz1 - cz0 + 1);
    }

    /// <summary>Takes out every listing of <paramref name="slot"/> (the cells it was inserted with); the other
    /// listings of each bucket keep their order.</summary>
    public void Remove(int slot)
    {
        if (slot >= slotFirst.Length) return;
        for (int n = slotFirst[slot]; n >= 0;)
        {
            int following = slotNext[n];
            int p = prev[n], q = next[n];
            if (p >= 0) next[p] = q; else head[bucketOf[n]] = q;
            if (q >= 0) prev[q] = p;
            next[n] = freeNode;
            freeNode = n;
            EntryCount--;
            n = following;
        }
        slotFirst[slot] = -1;
    }
}
