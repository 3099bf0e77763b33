/*
 * Forwards static calls to the physics world of the current scene, which is looked up again on
 * each call. Gravity and the layer matrix therefore live in that scene's world and do not follow a
 * switch to another scene. Without a scene the null-conditional calls fall back to a fixed answer,
 * and setters do nothing. Queries bring moved colliders up to date first, so they see current
 * transforms without waiting for a step.
 */
using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Physics queries and settings of the current scene (<see cref="Scene.Current"/>).
/// Without a current scene the queries find nothing (logged once).</summary>
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>
    /// A mask, not a layer index: layer 2 gives 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    /// <summary>
    /// Never reset, so later periods without a scene stay silent.
    /// </summary>
    private static bool warnedNoScene;

    private static PhysicsWorld? World
    {
        get
        {
            var s = Scene.Current;
            if (s is null && !warnedNoScene)
            {
                warnedNoScene = true;
                Log.Warning("Physics: no current scene; queries find nothing");
            }
            return s?.Physics;
        }
    }

    public static Vector3 gravity
    {
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { if (World is { } w) w.Gravity = value; }
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        World?.OverlapSphere(center, radius, layerMask) ?? Array.Empty<Collider>();

    /// <summary>
    /// Writes only the returned number of places; later ones keep their old contents, so loop to
    /// the count, not the array length.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers) =>
        World?.OverlapSphereNonAlloc(center, radius, results, layerMask) ?? 0;

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        World?.OverlapBox(center, halfExtents, orientation, layerMask) ?? Array.Empty<Collider>();

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers) =>
        World?.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask) ?? 0;

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        World?.CheckSphere(center, radius, layerMask) ?? false;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        // Needed because the call below is skipped when there is no world, which would leave the
        // out parameter unassigned.
        hit = default;
        return World?.Raycast(origin, direction, out hit, maxDistance, layerMask) ?? false;
    }

    /// <summary>
    /// The distance comes before the mask: a mask passed third converts silently to a float, so 4
    /// would mean a ray 4 units long. Name the argument layerMask to leave the distance out.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.Raycast(origin, direction, maxDistance, layerMask) ?? false;

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.RaycastAll(origin, direction, maxDistance, layerMask) ?? Array.Empty<RaycastHit>();

    /// <summary>
    /// Hits are sorted before being cut to the array: 5 hits with 2 places store the nearest two
    /// and return 2.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask) ?? 0;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World?.IgnoreLayerCollision(layer1, layer2, ignore);
    /// <summary>
    /// The fallback is negated, so no scene means nothing is ignored, while a layer outside 0..31
    /// reads as ignored.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !(World?.GetLayerCollision(layer1, layer2) ?? true);
    /// <summary>
    /// Applies both ways and affects contacts only, not queries. Turning a pair of layers off ends
    /// their current contacts at the next step, with exit reports for triggers.
    /// </summary>
    public static void SetLayerCollision(int layer1, int layer2, bool collide) => World?.SetLayerCollision(layer1, layer2, collide);
    public static bool GetLayerCollision(int layer1, int layer2) => World?.GetLayerCollision(layer1, layer2) ?? true;
}
