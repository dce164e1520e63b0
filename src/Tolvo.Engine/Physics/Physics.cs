namespace Tolvo.Engine;

/// <summary>
/// Ray casts against the 3D colliders of the current player, and its physics settings. There are no dynamics:
/// bodies only group colliders.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>Whether casts hit trigger colliders when they leave it to the setting; true by default.</summary>
    public static bool RaysHitTriggers
    {
        get => World.RaysHitTriggers;
        set => World.RaysHitTriggers = value;
    }

    private static PhysicsWorld World => PhysicsWorld.For(Player.Current);

    /// <summary>
    /// The nearest hit of enabled colliders on active objects whose layer is in <paramref name="layerMask"/>, no
    /// farther than <paramref name="maxDistance"/>. An invalid ray or a negative or NaN distance hits nothing; a
    /// ray that starts inside a collider does not hit that collider. Equal distances go to the collider made first.
    /// </summary>
    public static bool CastRay(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerHits triggers = TriggerHits.FromSetting) =>
        World.CastRay(ray, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit that <see cref="CastRay"/> would consider, nearest first.</summary>
    public static RayHit[] CastRayAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, TriggerHits triggers = TriggerHits.FromSetting) =>
        World.CastRayAll(ray, maxDistance, layerMask, triggers);
}
