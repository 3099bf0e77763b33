namespace Flapzor.GameFlow;

// What a mission's load makes (the pools' copies with their meshes, colliders and emitters, the map's and
// the scene's grown lists) lives as long as the pools do. Left in the collector's young generations, the
// first collection after the load has to mark and move all of it: at mission 200 about 14 MB, a 15-30 ms
// pause on whichever later frame crosses the allocation budget (a panel opening, the menu coming back).
// Moved into the old generation while the screen is covered, it is out of the way of every later young
// collection, which then sees only what was made since.
public sealed partial class GameManager
{
    /// <summary>How many times what was alive was moved into the old generation under a cover.</summary>
    public int HeapSettles { get; private set; }

    /// <summary>
    /// Moves everything alive into the collector's old generation now: young collections, each promoting
    /// what survives by one generation, until an object made at the start is in the old generation (all
    /// made before it are then too). A collection the runtime turns into a background one of the whole
    /// heap, or one that keeps its few survivors where they are, promotes nothing, hence a few tries.
    /// Costs a pause as long as what was made since the last collection (at mission 200 after a fresh
    /// start 20-40 ms, after a game at the same mission a few ms): called only while the screen is covered
    /// (the iris shut, the start-up splash), right after a new game was loaded there.
    /// </summary>
    public void SettleHeap()
    {
        HeapSettles++;
        // Kept in a field: a local that goes nowhere may be placed on the stack, which has no generation.
        settleMark = new object();
        for (int i = 0; i < 6 && GC.GetGeneration(settleMark) < GC.MaxGeneration; i++)
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        settleMark = null;
    }

    private static object? settleMark;
}
