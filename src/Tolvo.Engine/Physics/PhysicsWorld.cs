/*
 * Keeps one list of colliders per player and answers ray casts by testing them one after another.
 * Colliders enter through Add when they awake and leave through Remove when destroyed, and both
 * keep each collider's WorldIndex equal to its slot. A cast filters by enabled state, trigger
 * choice, layer and activity, then lets the collider intersect the ray. Only accepted hits become
 * RayHit values, built from the distance and feature that Intersect returned.
 */
using System.Runtime.CompilerServices;

namespace Tolvo.Engine;

/// <summary>The colliders and physics settings of one player.</summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<Player, PhysicsWorld> Table = new();

    /// <summary>
    /// A one-entry cache per thread in front of the table. It has no initialiser because one would
    /// run on a single thread only; the others start at null.
    /// </summary>
    [ThreadStatic]
    private static Player? _lastPlayer;

    [ThreadStatic]
    private static PhysicsWorld? _lastWorld;

    /// <summary>
    /// Slots 0 to _count - 1 are filled and the rest are null, so loops stop at _count, not at the
    /// array's length.
    /// </summary>
    private Collider[] _colliders = new Collider[16];
    private int _count;

    public bool RaysHitTriggers { get; set; } = true;

    public static PhysicsWorld For(Player player)
    {
        if (ReferenceEquals(_lastPlayer, player) && _lastWorld is not null)
        {
            return _lastWorld;
        }

        var world = Table.GetValue(player, static _ => new PhysicsWorld());
        _lastPlayer = player;
        _lastWorld = world;
        return world;
    }

    public void Add(Collider collider)
    {
        if (collider.World is not null)
        {
            return;
        }

        if (_count == _colliders.Length)
        {
            Array.Resize(ref _colliders, _count * 2);
        }

        collider.World = this;
        collider.WorldIndex = _count;
        _colliders[_count++] = collider;
    }

    public void Remove(Collider collider)
    {
        if (!ReferenceEquals(collider.World, this))
        {
            return;
        }

        // Order does not matter: ties between equal distances go by creation order.
        var i = collider.WorldIndex;
        // The last collider fills the gap: removing slot 0 of three moves slot 2 there and leaves
        // a count of 2. When the collider is itself the last, it is written back to its own slot,
        // so the clearing below must come afterwards.
        var last = _colliders[--_count];
        _colliders[i] = last;
        last.WorldIndex = i;
        _colliders[_count] = null!;
        collider.World = null;
        collider.WorldIndex = -1;
    }

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; equal distances go to the collider made first.</summary>
    public bool CastRay(in Ray ray, out RayHit hit, float maxDistance, int layerMask, TriggerHits triggers)
    {
        hit = default;
        // The negated comparison also turns away NaN, which fails every ordering test.
        if (!ray.IsValid || !(maxDistance >= 0) || layerMask == 0)
        {
            return false;
        }

        var hitTriggers = HitsTriggers(triggers);
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestFeature = 0;
        var colliders = _colliders;
        for (var i = 0; i < _count; i++)
        {
            var c = colliders[i];
            if (!Counts(c, layerMask, hitTriggers) || !c.Intersect(ray, out var distance, out var feature))
            {
                continue;
            }

            // The best distance starts at the limit, so a first hit exactly there, say 5 with a
            // limit of 5, passes only through the equality branch.
            if (distance < bestDistance || (distance == bestDistance && (best is null || c.InstanceId < best.InstanceId)))
            {
                best = c;
                bestDistance = distance;
                bestFeature = feature;
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = MakeHit(best, ray, bestDistance, bestFeature);
        return true;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first (equal distances by creation order).</summary>
    public RayHit[] CastRayAll(in Ray ray, float maxDistance, int layerMask, TriggerHits triggers)
    {
        if (!ray.IsValid || !(maxDistance >= 0) || layerMask == 0)
        {
            return [];
        }

        var hitTriggers = HitsTriggers(triggers);
        List<(float Distance, int Feature, Collider Collider)>? found = null;
        for (var i = 0; i < _count; i++)
        {
            var c = _colliders[i];
            if (Counts(c, layerMask, hitTriggers) && c.Intersect(ray, out var distance, out var feature) && distance <= maxDistance)
            {
                (found ??= []).Add((distance, feature, c));
            }
        }

        if (found is null)
        {
            return [];
        }

        // List.Sort is not stable and Remove reorders the slots, so ties need the InstanceId
        // comparison to keep creation order.
        found.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId));
        var hits = new RayHit[found.Count];
        for (var i = 0; i < hits.Length; i++)
        {
            var (distance, feature, collider) = found[i];
            hits[i] = MakeHit(collider, ray, distance, feature);
        }

        return hits;
    }

    private bool HitsTriggers(TriggerHits triggers) => triggers switch
    {
        TriggerHits.Hit => true,
        TriggerHits.Ignore => false,
        _ => RaysHitTriggers,
    };

    // The layer tested is the collider's object's.
    private static bool Counts(Collider c, int layerMask, bool hitTriggers) =>
        c.Enabled && (hitTriggers || !c.IsTrigger) && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// NormalAt reads data derived by the collider's last Intersect, so call this before its
    /// transform or shape changes.
    /// </summary>
    private static RayHit MakeHit(Collider c, in Ray ray, float distance, int feature) =>
        new(ray.GetPoint(distance), c.NormalAt(ray, distance, feature), distance, c, c.AttachedBody);
}
