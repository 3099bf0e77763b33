namespace Flapzor.Foundation;

/// <summary>
/// How a scene's managers are reached. Each scene owns its managers: one of each type, kept among the
/// scene's services under that type. A manager stores itself there when it wakes, and the managers'
/// <c>Instance</c> accessors (<c>GameManager.Instance</c>, <c>UIManager.Instance</c>, ...) and the
/// <see cref="Singleton{T}"/> and <see cref="MonoSingleton{T}"/> bases all resolve the current scene's
/// one through here. Scenes built side by side (tests build many, on parallel threads) never see
/// each other's managers, and a scene's managers go away with it.
/// </summary>
public static class SceneInstance<T> where T : Component, new()
{
    /// <summary>The live instance <paramref name="scene"/> holds, without looking any further.</summary>
    public static T? Stored(Scene? scene)
    {
        var stored = scene?.GetService<T>();
        return EngineObject.IsAlive(stored) ? stored : null;
    }

    /// <summary>
    /// The current scene's instance: the stored one; else the first one found in the scene (then
    /// stored); else a new scene object named <paramref name="objectName"/> carrying a new one.
    /// <paramref name="prepare"/> sets up a new one before it wakes.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T FindOrCreate(string objectName, Action<T>? prepare = null, bool includeInactive = true)
    {
        // The stored instance, read where the accessor names its type (the managers' Instance, read by
        // many objects every frame): a service slot's read, with no look-up for the type at run time.
        var stored = Scene.Current?.GetService<T>();
        if (EngineObject.IsAlive(stored))
            return stored!;
        return FindOrCreateIn(objectName, prepare, includeInactive);
    }

    private static T FindOrCreateIn(string objectName, Action<T>? prepare, bool includeInactive)
    {
        var scene = Scene.RequireCurrent();
        var found = Find(scene, includeInactive);
        if (found is not null)
            return found;
        var previous = Scene.Current;
        Scene.Current = scene;
        var go = new GameObject(objectName);
        if (prepare is null)
        {
            found = go.AddComponent<T>();
        }
        else
        {
            go.SetActive(false);
            found = go.AddComponent<T>();
            prepare(found);
            go.SetActive(true); // wakes it
        }
        Scene.Current = previous;
        scene.SetService(found);
        return found;
    }

    /// <summary>The stored (or first found, then stored) instance without creating one; null when the scene has none.</summary>
    public static T? Find(Scene? scene, bool includeInactive = true)
    {
        if (scene is null)
            return null;
        var stored = Stored(scene);
        if (stored is not null)
            return stored;
        var found = scene.FindObjectOfType<T>(includeInactive);
        if (found is not null)
            scene.SetService(found);
        return found;
    }

    /// <summary>
    /// Stores <paramref name="component"/> as its scene's instance unless another live one is stored;
    /// true when it is the scene's instance afterwards.
    /// </summary>
    public static bool Register(T component)
    {
        var scene = component.gameObject?.Scene;
        if (scene is null)
            return false;
        var stored = Stored(scene);
        if (stored is not null)
            return stored == component;
        scene.SetService(component);
        return true;
    }

    /// <summary>Stores <paramref name="component"/> as its scene's instance in place of any other.</summary>
    public static void Replace(T component) => component.gameObject?.Scene?.SetService(component);

    /// <summary>Drops <paramref name="component"/> from its scene when it is the stored instance (it is being destroyed).</summary>
    public static void Forget(T component)
    {
        var scene = component.gameObject?.Scene;
        if (scene is not null && scene.GetService<T>() == component)
            scene.RemoveService<T>();
    }
}
