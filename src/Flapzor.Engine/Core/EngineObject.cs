using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Base of everything that lives in a scene: scene objects, transforms and components.
/// Destroying is deferred to the end of the frame; <see cref="IsDestroyed"/> turns true then.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;
    /// <summary>Live tweens (top-level or inside a sequence) whose target or id is this object: killing or
    /// finding the tweens of an object that has none then costs no walk of the scene's tweens.</summary>
    internal int tweenRefs;

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True from the moment Destroy was asked until the end of the frame, and after.</summary>
    public bool IsDestroyedOrPending => destroyed || destroyPending;

    /// <summary>False for null and for destroyed objects: the engine's "is this still there" check.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    internal EngineObject ShallowCopy()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.tweenRefs = 0; // the original's tweens stay with the original
        return copy;
    }

    /// <summary>Destroys a scene object or a component at the end of the current frame
    /// (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        var scene = obj switch
        {
            GameObject go => go.scene,
            Component c => c.gameObject?.scene,
            _ => null,
        };
        if (scene is null)
        {
            DestroyImmediate(obj);
            return;
        }
        scene.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once; for templates and tests. In a running frame prefer <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: Scene.DestroyObjectNow(go); break;
            case Component c: Scene.DestroyComponentNow(c); break;
        }
    }

    /// <summary>Copies a template (or a live object) into the current scene.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Scene.RequireCurrent().Instantiate(original, parent);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.RequireCurrent().Instantiate(original, position, rotation, parent);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Scene.RequireCurrent().Instantiate(original.gameObject, parent);
        return (T)copy.ComponentAtSameIndex(original);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Scene.RequireCurrent().Instantiate(original.gameObject, position, rotation, parent);
        return (T)copy.ComponentAtSameIndex(original);
    }
}
