/*
 * Exercises object pooling: the copies made up front, growth on demand, the return of a freed
 * copy, and what happens when a copy or the manager is missing. Tests that need a manager call
 * NewScene first, because the static PoolManager.GetPool finds its manager without being handed
 * one. They then draw from the pool and judge it by the scene's root objects, the pool's free
 * instances and the log.
 */
using Flapzor.Foundation;

namespace Flapzor.Tests.Foundation;

public class PoolTests
{
    private static (Scene scene, GameObject template) NewScene()
    {
        // The scene comes first because the manager object below is created without naming the
        // scene it belongs to.
        var scene = new Scene("Pools", 3);
        scene.SetService(new GameContext(new PreferenceStore(), new SettableClock()));
        new GameObject("PoolManager").AddComponent<PoolManager>();
        var template = GameObject.CreateTemplate("Bullet");
        template.AddComponent<PoolableObject>();
        return (scene, template);
    }

    /// <summary>
    /// Sees root objects only, so a copy parented under something else is not counted, nor is one
    /// waiting to be destroyed.
    /// </summary>
    private static int CopiesOf(Scene scene, string name)
    {
        int n = 0;
        foreach (var r in scene.RootObjects)
            if (r.name == name && !r.IsDestroyedOrPending)
                n++;
        return n;
    }

    [Fact]
    public void FirstGetPool_MakesFourInactiveCopies_AndAFifthGetMakesOneMore()
    {
        var (scene, template) = NewScene();
        var pool = PoolManager.GetPool(template)!;
        Assert.Same(pool, PoolManager.GetPool(template));
        Assert.Equal(PoolManager.kStartingPoolSize, CopiesOf(scene, "Bullet"));
        foreach (var copy in pool.m_FreeInstances)
            Assert.False(copy.ActiveSelf);

        var taken = new List<GameObject>();
        // Four gets use up the four starting copies and the count stays at 4; the fifth finds none
        // free, so 4 + 1 = 5.
        for (int i = 0; i < 4; i++)
            taken.Add(pool.Get()!);
        Assert.Equal(4, CopiesOf(scene, "Bullet"));
        taken.Add(pool.Get()!);
        Assert.Equal(5, CopiesOf(scene, "Bullet"));
        Assert.Equal(5, pool.CreatedCount);
        Assert.All(taken, t => Assert.True(t.ActiveSelf));
        Assert.Equal(5, taken.Distinct().Count());
    }

    [Fact]
    public void AFreedCopy_ComesBackActiveAtTheAskedPlace_WithItsPool()
    {
        var (scene, template) = NewScene();
        var pool = PoolManager.GetPool(template)!;
        var parent = new GameObject("Map");
        var obj = pool.Get()!;
        obj.transform.SetParent(parent.transform, true);
        obj.GetComponent<PoolableObject>()!.RemoveFromPool();
        Assert.False(obj.ActiveSelf);
        Assert.Null(obj.transform.Parent);
        Assert.Equal(0, parent.transform.ChildCount);

        // Three untouched copies are also free here, so getting the same object back shows that
        // the last one freed is the first one reused.
        var again = pool.Get(new Vector3(1, 2, 3), VMath.Euler(0, 90, 0))!;
        Assert.Same(obj, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), again.transform.position);
        Assert.True(VMath.QuatAngle(VMath.Euler(0, 90, 0), again.transform.rotation) < 0.01f);
        Assert.Same(pool, again.GetComponent<PoolableObject>()!.GetPool());
    }

    [Fact]
    public void ADestroyedFreeCopy_IsReportedAsPoolerNull()
    {
        var (scene, template) = NewScene();
        var pool = PoolManager.GetPool(template)!;
        // Peek leaves the copy in the free instances, so the next Get draws a destroyed object.
        EngineObject.Destroy(pool.m_FreeInstances.Peek());
        using var capture = Log.Capture();
        Assert.Null(pool.Get());
        Assert.Equal("Pooler null", Assert.Single(capture.Entries).Message);
        // The failed Get still used up the dead entry, 4 - 1 = 3, which is why the following Get
        // succeeds.
        Assert.Equal(3, pool.m_FreeInstances.Count);
        Assert.NotNull(pool.Get());
    }

    [Fact]
    public void RemoveFromPool_WithoutAPool_DestroysTheObject()
    {
        var (scene, _) = NewScene();
        var placed = new GameObject("Placed");
        placed.AddComponent<PoolableObject>().RemoveFromPool();
        Assert.True(placed.IsDestroyed);
    }

    [Fact]
    public void GetPool_BeforeThePoolManagerExists_ReturnsNothing()
    {
        var scene = new Scene("NoPools", 1);
        // Holds only if no manager from an earlier scene can still be reached through the static
        // member.
        Assert.Null(PoolManager.pool);
        Assert.Null(PoolManager.GetPool(GameObject.CreateTemplate("X")));
    }
}
