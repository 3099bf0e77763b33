using Flapzor.Foundation;

namespace Flapzor.Combat;

/// <summary>
/// Puts a copy of an effect template (an impact, an explosion, a muzzle flash) into the scene. A
/// template that carries a <see cref="PoolableObject"/> comes from its pool, so the effects of
/// bullets, coins and kills cost no allocation once their pools are warm; any other template is
/// copied.
/// </summary>
public static class EffectSpawner
{
    public static GameObject? Spawn(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (template is null)
            return null;
        if (template.GetComponent<PoolableObject>() is not null)
        {
            var obj = PoolManager.GetPool(template)?.Get(position, rotation);
            if (obj is not null)
            {
                if (parent is not null && !parent.IsDestroyedOrPending)
                    obj.transform.SetParent(parent, true);
                return obj;
            }
        }
        var scene = Scene.Current;
        if (scene is null)
            return null;
        return scene.Instantiate(template, position, rotation, parent is not null && !parent.IsDestroyedOrPending ? parent : null);
    }

    /// <summary>
    /// Takes back the short effects still showing under <paramref name="gun"/> (muzzle flashes, a beam's
    /// sparks), for a gun being switched off: its aircraft died, went back to its pool or is about to be
    /// destroyed. Switched off with the gun, an effect would never time out, would show again when the gun
    /// comes back, and would be destroyed with it, lost to its pool. The gun's own components are switched
    /// off before its children are walked, so its children can leave from its OnDisable.
    /// </summary>
    public static void ReturnEffectsUnder(Transform gun)
    {
        for (int i = gun.ChildCount - 1; i >= 0; i--)
        {
            var child = gun.GetChild(i).gameObject;
            if (!child.IsDestroyedOrPending && child.GetComponent<PooledEffect>() is not null)
                Remove(child);
        }
    }

    /// <summary>Returns a pooled copy to its pool, or destroys a copy that no pool handed out.</summary>
    public static void Remove(GameObject obj)
    {
        var poolable = obj.GetComponent<PoolableObject>();
        if (poolable is not null && poolable.GetPool() is not null)
            poolable.RemoveFromPool();
        else
            EngineObject.Destroy(obj);
    }
}

/// <summary>
/// A short-lived effect copy: it goes back to its pool (or is destroyed) <see cref="lifetime"/>
/// seconds after it is switched on. Its particle emitters restart every time it is switched on.
/// </summary>
public sealed class PooledEffect : Component
{
    public const string RecycleCall = "Recycle";

    public float lifetime = 1f;

    private Action? recycle;

    protected override void Awake() => recycle = Recycle;

    protected override void OnEnable()
    {
        recycle ??= Recycle;
        Invoke(RecycleCall, recycle, lifetime);
    }

    protected override void OnDisable() => CancelInvoke(RecycleCall);

    public void Recycle()
    {
        if (gameObject.IsDestroyedOrPending || !gameObject.ActiveSelf)
            return;
        EffectSpawner.Remove(gameObject);
    }
}
