using System.Runtime.CompilerServices;

namespace Flapzor.Foundation;

/// <summary>
/// One value per scene, for the managers' static <c>Instance</c>: several scenes may live in one
/// process at once (tests build many, on parallel threads), so a manager registered in one scene is
/// never seen from another. A scene's slot goes away with the scene.
/// </summary>
public static class SceneSlot<T> where T : class
{
    private sealed class Box
    {
        public T? value;
    }

    private static readonly ConditionalWeakTable<Scene, Box> Slots = new();

    public static T? Get(Scene? scene) => scene is not null && Slots.TryGetValue(scene, out var box) ? box.value : null;

    public static void Set(Scene scene, T? value) => Slots.GetOrCreateValue(scene).value = value;
}

/// <summary>
/// The accessor most managers share: the instance stored for the current scene; if there is none
/// (or it was destroyed), the first one found in the scene; if there is none, a new empty scene
/// object named <paramref name="objectName"/> carrying a new one.
/// </summary>
public static class SceneInstance<T> where T : Component, new()
{
    public static T FindOrCreate(string objectName)
    {
        var scene = Scene.RequireCurrent();
        var stored = SceneSlot<T>.Get(scene);
        if (EngineObject.IsAlive(stored))
            return stored!;
        var found = scene.FindObjectOfType<T>(includeInactive: true);
        if (found is null)
        {
            var previous = Scene.Current;
            Scene.Current = scene;
            found = new GameObject(objectName).AddComponent<T>();
            Scene.Current = previous;
        }
        SceneSlot<T>.Set(scene, found);
        return found;
    }

    /// <summary>The stored (or first found) instance without creating one; null when the scene has none.</summary>
    public static T? Find(Scene? scene)
    {
        if (scene is null)
            return null;
        var stored = SceneSlot<T>.Get(scene);
        if (EngineObject.IsAlive(stored))
            return stored;
        var found = scene.FindObjectOfType<T>(includeInactive: true);
        if (found is not null)
            SceneSlot<T>.Set(scene, found);
        return found;
    }

    /// <summary>Stores <paramref name="component"/> as its scene's instance unless a live one is stored already.</summary>
    public static void Register(T component)
    {
        var scene = component.gameObject.Scene;
        if (scene is null)
            return;
        if (!EngineObject.IsAlive(SceneSlot<T>.Get(scene)))
            SceneSlot<T>.Set(scene, component);
    }
}
