using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Funfair.Engine;

/// <summary>
/// One world's physics behind colliders and rigid bodies. One <see cref="Step"/> per frame, before Update:
/// <list type="number">
/// <item>colliders are sorted into static ones (no rigid body: kept in a uniform grid over X/Z, re-filed
/// only when they move) and dynamic ones (with a rigid body, or character controllers);</item>
/// <item>pending <see cref="Rigidbody.MovePosition"/> targets are applied;</item>
/// <item>in sub-steps of at most 1/50 s: non-kinematic bodies integrate gravity, forces and drag
/// (semi-implicit Euler), then are pushed out of solid colliders and lose the velocity into them;</item>
/// <item>every dynamic collider is tested against its neighbours for trigger overlaps;</item>
/// <item>events go out in the order they were found: OnCollisionEnter for contacts that were not
/// touching last frame, OnTriggerEnter for new overlaps, OnTriggerExit for ended ones.</item>
/// </list>
/// Disabling a collider sends its OnTriggerExit events at once. Steady-state steps allocate nothing.
/// </summary>
internal sealed class PhysicsSimulation
{
    const float CellSize = 4f;
    // Colliders spanning more cells than this (floors, big walls) live in a short list tested by everyone.
    const int LargeCellLimit = 64;
    const long QueryCellLimit = 4096;
    const float MaxSubStep = 1f / 50f;
    const int MaxSubSteps = 10;
    const int SolverIterations = 4;
    /// <summary>Solid colliders closer than this count as touching.</summary>
    internal const float ContactOffset = 0.005f;
    /// <summary>Slower impacts than this do not bounce, so bodies come to rest.</summary>
    const float BounceThreshold = 0.5f;
    /// <summary>How far short of a hit a continuous sweep stops.</summary>
    const float SweepBackOff = 0.002f;

    readonly List<Collider> colliders = [];
    readonly List<Collider> pending = [];
    readonly List<Collider> dynamicColliders = [];
    readonly List<Collider> large = [];
    readonly Dictionary<long, List<Collider>> cells = [];
    readonly List<Rigidbody> bodies = [];
    readonly List<Collider> candidates = [];
    /// <summary>Scratch list for the overlap queries of <see cref="Physics"/>.</summary>
    internal readonly List<Collider> Found = [];
    readonly List<long> staleKeys = [];
    readonly List<long> removedKeys = [];

    readonly Dictionary<long, TriggerPair> triggerPairs = [];
    HashSet<long> contacts = [];
    HashSet<long> previousContacts = [];
    readonly List<PhysicsEvent> events = [];

    int queryStamp;
    int stepStamp;
    bool stepping;
    bool dispatching;

    /// <summary>Bumped when any rigid body is enabled or disabled; colliders re-resolve their body.</summary>
    internal int BodyEpoch { get; private set; }

    internal List<Collider> Colliders => colliders;
    internal int BodyCount => bodies.Count;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    internal Vector3 Gravity = Physics.DefaultGravity;

    struct TriggerPair
    {
        public Collider A, B;
        public int Stamp;
        public bool Delivered;
    }

    enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public long Key;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    // ---- Registration

    internal void Register(Collider c)
    {
        if (IsListed(c)) return;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        c.Slot = ColliderSlot.Pending;
        pending.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!IsListed(c)) return;
        var last = colliders[^1];
        colliders[c.WorldIndex] = last;
        last.WorldIndex = c.WorldIndex;
        colliders.RemoveAt(colliders.Count - 1);
        c.WorldIndex = -1;
        RemoveFromSlot(c);

        ForgetContacts(c.Id, contacts);
        ForgetContacts(c.Id, previousContacts);

        removedKeys.Clear();
        foreach (var pair in triggerPairs)
            if (pair.Value.A == c || pair.Value.B == c) removedKeys.Add(pair.Key);
        for (int i = 0; i < removedKeys.Count; i++)
        {
            triggerPairs.Remove(removedKeys[i], out var pair);
            if (pair.Delivered) events.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, A = pair.A, B = pair.B });
        }
        removedKeys.Clear();
        if (!stepping) DispatchEvents();
    }

    bool IsListed(Collider c) => c.WorldIndex >= 0 && c.WorldIndex < colliders.Count && colliders[c.WorldIndex] == c;

    void ForgetContacts(int id, HashSet<long> set)
    {
        if (set.Count == 0) return;
        staleKeys.Clear();
        foreach (var key in set)
            if ((int)(key >> 32) == id || (int)key == id) staleKeys.Add(key);
        for (int i = 0; i < staleKeys.Count; i++) set.Remove(staleKeys[i]);
        staleKeys.Clear();
    }

    internal void Register(Rigidbody body)
    {
        if (body.WorldIndex >= 0 && body.WorldIndex < bodies.Count && bodies[body.WorldIndex] == body) return;
        body.WorldIndex = bodies.Count;
        bodies.Add(body);
        body.HasMoveTarget = false;
        BodyEpoch++;
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.WorldIndex < 0 || body.WorldIndex >= bodies.Count || bodies[body.WorldIndex] != body) return;
        bodies.RemoveAt(body.WorldIndex);
        for (int i = body.WorldIndex; i < bodies.Count; i++) bodies[i].WorldIndex = i;
        body.WorldIndex = -1;
        body.Colliders.Clear();
        BodyEpoch++;
    }

    // ---- The step

    internal void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        stepping = true;
        try
        {
            Sync();
            ApplyMoveTargets(dt);
            if (dt > 0f)
            {
                (contacts, previousContacts) = (previousContacts, contacts);
                contacts.Clear();
                int steps = Math.Clamp((int)MathF.Ceiling(dt / MaxSubStep - 1e-4f), 1, MaxSubSteps);
                float h = dt / steps;
                for (int s = 0; s < steps; s++)
                {
                    Integrate(h);
                    Resolve();
                }
                for (int i = 0; i < bodies.Count; i++)
                    bodies[i].PendingForce = bodies[i].PendingAcceleration = Vector3.Zero;
            }
            if (dynamicColliders.Count > 0 || triggerPairs.Count > 0) DetectTriggers();
        }
        finally
        {
            stepping = false;
        }
        DispatchEvents();
    }

    /// <summary>Sorts colliders into static and dynamic and keeps the static grid up to date.</summary>
    void Sync()
    {
        pending.Clear();
        dynamicColliders.Clear();
        for (int i = 0; i < bodies.Count; i++) bodies[i].Colliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var body = c.AttachedRigidbody;
            if (body != null || c is CharacterController)
            {
                if (c.Slot is ColliderSlot.Grid or ColliderSlot.Large) RemoveFromSlot(c);
                c.Slot = ColliderSlot.Dynamic;
                dynamicColliders.Add(c);
                if (body != null && body.WorldIndex >= 0) body.Colliders.Add(c);
                continue;
            }
            ref readonly var shape = ref c.GetShape();
            if (c.Slot is ColliderSlot.Grid or ColliderSlot.Large)
            {
                if (c.GridShapeStamp == c.ShapeStamp) continue;
                if (c.Slot == ColliderSlot.Grid && CellRange(shape.Bounds, out int x0, out int z0, out int x1, out int z1)
                    && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1)
                {
                    c.GridShapeStamp = c.ShapeStamp;
                    continue;
                }
                RemoveFromSlot(c);
            }
            Insert(c, shape.Bounds);
        }
    }

    void ApplyMoveTargets(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.HasMoveTarget) { b.KinematicVelocity = Vector3.Zero; continue; }
            b.HasMoveTarget = false;
            var from = b.Transform.Position;
            b.Transform.Position = b.MoveTarget;
            b.KinematicVelocity = b.IsKinematic && dt > 0f ? (b.MoveTarget - from) / dt : Vector3.Zero;
        }
    }

    void Integrate(float h)
    {
        var gravity = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += gravity * h;
            v += (b.PendingForce / b.Mass + b.PendingAcceleration) * h;
            if (b.Drag > 0f) v /= 1f + b.Drag * h;
            if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.Zero;
            b.Velocity = v;

            var move = v * h;
            if (b.ContinuousCollision && move.LengthSquared() > 1e-10f) move = Sweep(b, move);
            if (move != Vector3.Zero) b.Transform.Position += move;

            var w = b.AngularVelocity;
            if (!b.FreezeRotation && w.LengthSquared() > 1e-8f)
            {
                var speed = w.Length();
                var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * h * MathX.Deg2Rad);
                b.Transform.Rotation = Quaternion.Concatenate(b.Transform.Rotation, turn);
            }
        }
    }

    /// <summary>Shortens a step that would carry a fast body through a solid collider.</summary>
    Vector3 Sweep(Rigidbody b, Vector3 move)
    {
        float length = move.Length();
        var dir = move / length;
        float best = length;
        for (int ci = 0; ci < b.Colliders.Count; ci++)
        {
            var c = b.Colliders[ci];
            if (c.IsTrigger) continue;
            var shape = c.GetShape();
            float radius = shape.InnerRadius;
            var origin = shape.Center;
            if (shape.Kind == ShapeKind.Capsule)
                origin = Vector3.Dot(shape.P1 - shape.P0, dir) >= 0f ? shape.P1 : shape.P0;
            var swept = shape.Bounds.Union(new Bounds { Center = shape.Bounds.Center + move, Extents = shape.Bounds.Extents });
            Query(swept, candidates, true);
            for (int i = 0; i < candidates.Count; i++)
            {
                var o = candidates[i];
                if (o.IsTrigger || o == c || o.AttachedRigidbody == b) continue;
                if (Geometry.Ray(o.GetShape(), origin, dir, radius, out float t, out _) && t < best) best = t;
            }
        }
        return best >= length ? move : dir * MathF.Max(0f, best - SweepBackOff);
    }

    void Resolve()
    {
        for (int iteration = 0; iteration < SolverIterations; iteration++)
        {
            bool pushed = false;
            for (int bi = 0; bi < bodies.Count; bi++)
            {
                var b = bodies[bi];
                if (b.IsKinematic) continue;
                for (int ci = 0; ci < b.Colliders.Count; ci++)
                {
                    var c = b.Colliders[ci];
                    if (c.IsTrigger) continue;
                    Query(c.GetShape().Bounds.Expanded(ContactOffset), candidates, true);
                    for (int i = 0; i < candidates.Count; i++)
                    {
                        var o = candidates[i];
                        if (o == c || o.IsTrigger) continue;
                        var ob = o.AttachedRigidbody;
                        if (ob == b) continue;
                        bool otherDynamic = ob != null && !ob.IsKinematic;
                        // A pair of dynamic bodies is solved once, from the body listed first.
                        if (otherDynamic && ob!.WorldIndex < bi) continue;
                        if (Contact(b, c, ob, otherDynamic, o)) pushed = true;
                    }
                }
            }
            if (!pushed) break;
        }
    }

    /// <summary>Separates body b's collider c from o and removes the approaching velocity; true when it pushed.</summary>
    bool Contact(Rigidbody b, Collider c, Rigidbody? ob, bool otherDynamic, Collider o)
    {
        ref readonly var sa = ref c.GetShape();
        ref readonly var so = ref o.GetShape();
        if (!sa.Bounds.Expanded(ContactOffset).Intersects(so.Bounds)) return false;
        float gap = Geometry.Separation(sa, so, out var normal, out var point);
        if (gap > ContactOffset) return false;

        var otherVelocity = otherDynamic ? ob!.Velocity
            : ob != null ? ob.KinematicVelocity
            : o is CharacterController cc ? cc.Velocity : Vector3.Zero;
        var relative = b.Velocity - otherVelocity;
        RecordContact(c, o, point, normal, relative);

        float wb = otherDynamic ? 1f / b.Mass : 1f;
        float wo = otherDynamic ? 1f / ob!.Mass : 0f;
        bool pushed = false;
        if (gap < 0f)
        {
            float share = wb / (wb + wo);
            b.Transform.Position += normal * (-gap * share);
            if (otherDynamic) ob!.Transform.Position -= normal * (-gap * (1f - share));
            pushed = true;
        }
        float approach = Vector3.Dot(relative, normal);
        if (approach < 0f)
        {
            float bounce = Math.Clamp(MathF.Max(b.Bounciness, ob?.Bounciness ?? 0f), 0f, 1f);
            if (-approach < BounceThreshold) bounce = 0f;
            float j = -(1f + bounce) * approach / (wb + wo);
            b.Velocity += normal * (j * wb);
            if (otherDynamic) ob!.Velocity -= normal * (j * wo);
        }
        return pushed;
    }

    void RecordContact(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relative)
    {
        var key = PairKey(a, b);
        if (contacts.Add(key) && !previousContacts.Contains(key))
            events.Add(new PhysicsEvent { Kind = EventKind.CollisionEnter, A = a, B = b, Key = key, Point = point, Normal = normal, RelativeVelocity = relative });
    }

    void DetectTriggers()
    {
        stepStamp++;
        for (int di = 0; di < dynamicColliders.Count; di++)
        {
            var d = dynamicColliders[di];
            var shape = d.GetShape();
            Query(shape.Bounds, candidates, true);
            for (int i = 0; i < candidates.Count; i++)
            {
                var o = candidates[i];
                if (o == d || !(d.IsTrigger || o.IsTrigger)) continue;
                if (o.Slot == ColliderSlot.Dynamic && o.Id < d.Id) continue;
                if (MoveTogether(d, o)) continue;
                if (!Geometry.Overlaps(shape, o.GetShape())) continue;
                var key = PairKey(d, o);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, key, out bool exists);
                if (exists)
                {
                    pair.Stamp = stepStamp;
                    continue;
                }
                pair = new TriggerPair { A = d, B = o, Stamp = stepStamp };
                events.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, A = d, B = o, Key = key });
            }
        }
        staleKeys.Clear();
        foreach (var pair in triggerPairs)
            if (pair.Value.Stamp != stepStamp) staleKeys.Add(pair.Key);
        for (int i = 0; i < staleKeys.Count; i++)
        {
            triggerPairs.Remove(staleKeys[i], out var pair);
            if (pair.Delivered) events.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, A = pair.A, B = pair.B });
        }
        staleKeys.Clear();
    }

    /// <summary>Parts of one moving thing never trigger each other.</summary>
    static bool MoveTogether(Collider a, Collider b)
    {
        if (a.GameObject == b.GameObject) return true;
        var body = a.AttachedRigidbody;
        if (body != null && body == b.AttachedRigidbody) return true;
        if (a is CharacterController && b.Transform.IsChildOf(a.Transform)) return true;
        if (b is CharacterController && a.Transform.IsChildOf(b.Transform)) return true;
        return false;
    }

    static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---- Events

    void DispatchEvents()
    {
        if (dispatching || events.Count == 0) return;
        dispatching = true;
        try
        {
            // Handlers may disable colliders; the exits that causes are appended and sent in this loop.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(triggerPairs, e.Key);
                        if (Unsafe.IsNullRef(ref pair) || pair.Delivered) break;
                        pair.Delivered = true;
                        SendTrigger(e.A, e.B, enter: true);
                        SendTrigger(e.B, e.A, enter: true);
                        break;
                    case EventKind.TriggerExit:
                        SendTrigger(e.A, e.B, enter: false);
                        SendTrigger(e.B, e.A, enter: false);
                        break;
                    case EventKind.CollisionEnter:
                        if (!e.A.IsRegistered || !e.B.IsRegistered) break;
                        SendCollision(e.A, new Collision
                        {
                            Collider = e.B, Rigidbody = e.B.AttachedRigidbody,
                            Point = e.Point, Normal = e.Normal, RelativeVelocity = e.RelativeVelocity,
                        });
                        if (!e.A.IsRegistered || !e.B.IsRegistered) break;
                        SendCollision(e.B, new Collision
                        {
                            Collider = e.A, Rigidbody = e.A.AttachedRigidbody,
                            Point = e.Point, Normal = -e.Normal, RelativeVelocity = -e.RelativeVelocity,
                        });
                        break;
                }
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        var go = self.GameObject;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c)) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{go.Name}' failed: {ex}");
            }
        }
    }

    void SendCollision(Collider self, Collision collision)
    {
        var go = self.GameObject;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c)) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnCollisionEnter on '{go.Name}' failed: {ex}"); }
        }
    }

    // Disabled components hear nothing; an object being deactivated still hears its exits.
    static bool Receives(Component c) => c.IsEnabledFlag && c.State is ComponentState.Awake or ComponentState.Started;

    // ---- The static grid and neighbour queries

    void Insert(Collider c, Bounds bounds)
    {
        c.GridShapeStamp = c.ShapeStamp;
        if (!CellRange(bounds, out int x0, out int z0, out int x1, out int z1) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellLimit)
        {
            c.Slot = ColliderSlot.Large;
            large.Add(c);
            return;
        }
        c.Slot = ColliderSlot.Grid;
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var key = CellKey(x, z);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = [];
                list.Add(c);
            }
    }

    void RemoveFromSlot(Collider c)
    {
        switch (c.Slot)
        {
            case ColliderSlot.Pending: pending.Remove(c); break;
            case ColliderSlot.Dynamic: dynamicColliders.Remove(c); break;
            case ColliderSlot.Large: large.Remove(c); break;
            case ColliderSlot.Grid:
                for (int x = c.CellX0; x <= c.CellX1; x++)
                    for (int z = c.CellZ0; z <= c.CellZ1; z++)
                        if (cells.TryGetValue(CellKey(x, z), out var list)) list.Remove(c);
                break;
        }
        c.Slot = ColliderSlot.None;
    }

    static bool CellRange(Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        var min = b.Min;
        var max = b.Max;
        x0 = z0 = x1 = z1 = 0;
        const float limit = 1e8f;
        if (!(MathF.Abs(min.X) < limit && MathF.Abs(min.Z) < limit && MathF.Abs(max.X) < limit && MathF.Abs(max.Z) < limit)) return false;
        x0 = (int)MathF.Floor(min.X / CellSize);
        z0 = (int)MathF.Floor(min.Z / CellSize);
        x1 = (int)MathF.Floor(max.X / CellSize);
        z1 = (int)MathF.Floor(max.Z / CellSize);
        return true;
    }

    static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>Fills <paramref name="results"/> with colliders whose bounds meet <paramref name="bounds"/>.</summary>
    internal void Query(Bounds bounds, List<Collider> results, bool includeDynamic)
    {
        results.Clear();
        int stamp = ++queryStamp;
        if (CellRange(bounds, out int x0, out int z0, out int x1, out int z1) && (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= QueryCellLimit)
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue(CellKey(x, z), out var list)) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.QueryStamp == stamp) continue;
                        c.QueryStamp = stamp;
                        if (c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
                    }
                }
        }
        else
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.Slot == ColliderSlot.Grid && c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
            }
        }
        AddIntersecting(large, bounds, results);
        if (!includeDynamic) return;
        AddIntersecting(dynamicColliders, bounds, results);
        AddIntersecting(pending, bounds, results);
    }

    void AddIntersecting(List<Collider> source, Bounds bounds, List<Collider> results)
    {
        for (int i = 0; i < source.Count; i++)
        {
            var c = source[i];
            if (c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
        }
    }
}
