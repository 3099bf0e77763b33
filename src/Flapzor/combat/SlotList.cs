namespace Flapzor.Combat;

/// <summary>A member of a <see cref="SlotList{T}"/>: remembers its place in the list, -1 while outside it.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// The enabled members of a scene-wide pass (health bars, ice shells), in no particular order: each member
/// knows its place, so adding and removing take constant time (a removed member's place goes to the last
/// one) and adding a member twice or removing one that is not in it does nothing.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private T[] items;
    private int count;

    public SlotList(int capacity) => items = new T[Math.Max(1, capacity)];

    public int Count => count;

    /// <summary>A member by place; walk with a live <see cref="Count"/>, since a member's own work may
    /// take it or another out of the list.</summary>
    public T this[int index] => items[index];

    public void Add(T item)
    {
        int s = item.Slot;
        if (s >= 0 && s < count && items[s] == item)
            return;
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        item.Slot = count;
        items[count++] = item;
    }

    public void Remove(T item)
    {
        int s = item.Slot;
        if (s < 0 || s >= count || items[s] != item)
            return;
        var last = items[--count];
        items[s] = last;
        last.Slot = s;
        items[count] = null!;
        item.Slot = -1;
    }
}
