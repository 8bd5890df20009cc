using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// Queries against the colliders in the world. Rays and casts hit enabled colliders of every kind,
/// character controllers included, and skip triggers unless asked; a ray that starts inside a
/// collider does not hit that collider (so a ray from inside the player's own capsule passes out of it).
/// </summary>
public static class Physics
{
    internal static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration of bodies that use gravity; (0, -9.81, 0) in a new world. A change wakes the sleeping bodies.</summary>
    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }

    // A Comparison, not an IComparer: sorting with an IComparer makes a new delegate on every call.
    static readonly Comparison<RaycastHit> byDistance = static (x, y) => x.Distance.CompareTo(y.Distance);

    /// <summary>
    /// Whether dynamic bodies that stay at rest fall asleep until something touches, pushes or moves
    /// them (on by default); a sleeping body costs a step nothing. Switched off, every sleeper wakes.
    /// </summary>
    public static bool SleepingEnabled
    {
        get => World.Current.Physics.SleepingEnabled;
        set => World.Current.Physics.SleepingEnabled = value;
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        Cast(ray.Origin, ray.Direction, 0f, maxDistance, hitTriggers, out hit, null) > 0;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        Cast(origin, direction, 0f, maxDistance, hitTriggers, out hit, null) > 0;

    /// <summary>Every collider along the ray, nearest first; clears <paramref name="results"/> first.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        results.Clear();
        Cast(ray.Origin, ray.Direction, 0f, maxDistance, hitTriggers, out _, results);
        results.Sort(byDistance);
        return results.Count;
    }

    /// <summary>
    /// Moves a sphere along the direction and reports the first collider it touches. Box corners
    /// are treated as square (slightly early hits near edges); spheres and capsules are exact.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        Cast(origin, direction, MathF.Max(0f, radius), maxDistance, hitTriggers, out hit, null) > 0;

    /// <summary>Colliders overlapping the sphere; clears <paramref name="results"/> first.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!float.IsFinite(radius) || radius < 0f) return 0;
        var probe = Shape.Sphere(center, radius);
        var physics = World.Current.Physics;
        var found = physics.Found;
        physics.Query(probe.Bounds, found, includeDynamic: true);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c.IsTrigger && !includeTriggers) continue;
            if (Geometry.Separation(probe, c.GetShape(), out _, out _) < 0f) results.Add(c);
        }
        found.Clear();
        return results.Count;
    }

    /// <summary>
    /// Whether two colliders overlap where they stand now; if so, the direction and distance that
    /// move <paramref name="a"/> out of <paramref name="b"/>.
    /// </summary>
    public static bool ComputePenetration(Collider a, Collider b, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        if (a == null || b == null || a == b) return false;
        float gap = Geometry.Separation(a.GetShape(), b.GetShape(), out var normal, out _);
        if (gap >= 0f) return false;
        direction = normal;
        distance = -gap;
        return true;
    }

    static int Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, bool hitTriggers, out RaycastHit nearest, List<RaycastHit>? all)
    {
        nearest = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z) || !(maxDistance >= 0f)) return 0;
        var dir = direction / length;
        float limit = maxDistance;
        int count = 0;
        var physics = World.Current.Physics;
        var colliders = physics.Colliders;
        int awake = colliders.Count;
        var sleeping = physics.SleepingColliders;
        for (int i = 0; i < awake + sleeping.Count; i++)
        {
            var c = i < awake ? colliders[i] : sleeping[i - awake];
            if (c.IsTrigger && !hitTriggers) continue;
            ref readonly var shape = ref c.GetShape();
            var box = radius > 0f ? shape.Bounds.Expanded(radius) : shape.Bounds;
            if (!box.IntersectRay(origin, dir, limit, out _)) continue;
            if (!Geometry.Ray(shape, origin, dir, radius, out float t, out var normal) || t > limit) continue;
            var hit = new RaycastHit { Collider = c, Point = origin + dir * t - normal * radius, Normal = normal, Distance = t };
            count++;
            if (all != null) all.Add(hit);
            else
            {
                nearest = hit;
                limit = t;
            }
        }
        return count;
    }
}
