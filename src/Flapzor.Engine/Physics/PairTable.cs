using System.Runtime.CompilerServices;

namespace Flapzor.Engine;

/// <summary>
/// The pairs in contact by their 64-bit key: an open-addressing table (linear probing, removal by shifting
/// the following entries back), so finding a lasting contact is a multiply and a probe or two. Key 0 marks
/// an empty place and is never a pair's key (collider ids start at 1). The places are walked by index
/// (<see cref="Capacity"/>, <see cref="KeyAt"/>, <see cref="ValueAt"/>) in no meaningful order.
/// </summary>
internal sealed class PairTable<TValue> where TValue : struct
{
    private long[] keys;
    private TValue[] values;
    private int mask, count;

    public PairTable(int capacity = 16)
    {
        int n = Size(capacity);
        keys = new long[n];
        values = new TValue[n];
        mask = n - 1;
    }

    public int Count => count;

    /// <summary>Places to walk: a place holds an entry when its key is not 0.</summary>
    public int Capacity => keys.Length;

    public long KeyAt(int place) => keys[place];

    public ref TValue ValueAt(int place) => ref values[place];

    /// <summary>The key of every place (0: empty), to walk them in one tight loop.</summary>
    public ReadOnlySpan<long> Keys => keys;

    /// <summary>The value of every place, by the same index as <see cref="Keys"/>.</summary>
    public Span<TValue> Values => values;

    /// <summary>Room for <paramref name="entries"/> entries without growing.</summary>
    public void EnsureCapacity(int entries)
    {
        if (Size(entries) > keys.Length) Rehash(Size(entries));
    }

    /// <summary>Places for <paramref name="entries"/> entries at most three quarters full, a power of two.</summary>
    private static int Size(int entries)
    {
        long need = Math.Max(16, (long)entries * 4 / 3 + 1);
        int n = 16;
        while (n < need) n <<= 1;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32) & mask;

    public ref TValue GetValueRefOrAddDefault(long key, out bool exists)
    {
        var ks = keys;
        int i = Home(key);
        while (true)
        {
            long k = ks[i];
            if (k == key) { exists = true; return ref values[i]; }
            if (k == 0) break;
            i = (i + 1) & mask;
        }
        if ((count + 1) * 4L > (long)ks.Length * 3)
        {
            Rehash(ks.Length * 2);
            ks = keys;
            i = Home(key);
            while (ks[i] != 0) i = (i + 1) & mask;
        }
        ks[i] = key;
        values[i] = default;
        count++;
        exists = false;
        return ref values[i];
    }

    public bool TryGetValue(long key, out TValue value)
    {
        int i = Find(key);
        if (i < 0) { value = default; return false; }
        value = values[i];
        return true;
    }

    public bool Remove(long key) => Remove(key, out _);

    public bool Remove(long key, out TValue value)
    {
        int i = Find(key);
        if (i < 0) { value = default; return false; }
        value = values[i];
        var ks = keys;
        // Entries after the hole that could sit in it (their home lies at or before it, going round) move
        // back, so every entry stays reachable from its home without a gap.
        int hole = i;
        for (int j = (i + 1) & mask; ks[j] != 0; j = (j + 1) & mask)
        {
            int home = Home(ks[j]);
            bool fits = hole <= j ? home <= hole || home > j : home <= hole && home > j;
            if (!fits) continue;
            ks[hole] = ks[j];
            values[hole] = values[j];
            hole = j;
        }
        ks[hole] = 0;
        values[hole] = default;
        count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(values);
        count = 0;
    }

    private int Find(long key)
    {
        if (key == 0) return -1;
        var ks = keys;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            long k = ks[i];
            if (k == key) return i;
            if (k == 0) return -1;
        }
    }

    private void Rehash(int size)
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new long[size];
        values = new TValue[size];
        mask = size - 1;
        for (int p = 0; p < oldKeys.Length; p++)
        {
            long k = oldKeys[p];
            if (k == 0) continue;
            int i = Home(k);
            while (keys[i] != 0) i = (i + 1) & mask;
            keys[i] = k;
            values[i] = oldValues[p];
        }
    }
}
