namespace Quell.Engine.Physics;

/// <summary>
/// Scene queries against colliders, and the settings every query shares. Queries run against the current
/// scene's <see cref="PhysicsWorld"/>; rays have unlimited length unless told otherwise.
/// </summary>
public static class Physics
{
    /// <summary>Objects on this layer are never hit by ray casts, whatever mask a query passes.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    /// <summary>Whether queries hit trigger colliders when they do not say otherwise. On by default.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit the back faces of mesh colliders. Off by default: only front faces are hit.</summary>
    public static bool QueriesHitBackfaces { get; set; }

    /// <summary>The nearest hit along the ray in the current scene.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.Of(Scene.Current).Raycast(ray, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var results = new List<RaycastHit>();
        PhysicsWorld.Of(Scene.Current).RaycastAll(ray, results, maxDistance, layerMask, triggers);
        return results.ToArray();
    }
}
