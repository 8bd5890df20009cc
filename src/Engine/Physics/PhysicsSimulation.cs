using System.Numerics;
using System.Runtime.InteropServices;

namespace Funfair.Engine;

/// <summary>
/// One world's physics behind colliders and rigid bodies. One <see cref="Step"/> per frame, before Update:
/// <list type="number">
/// <item>colliders are sorted into static ones (no rigid body: kept in a grid, re-filed only when
/// they move) and moving ones (with a rigid body, or character controllers: kept in a second grid,
/// filed with a margin and re-filed whenever a move takes one out of it), so every neighbour
/// query looks at the pairs that are near and the step costs in proportion to the bodies;</item>
/// <item>pending <see cref="Rigidbody.MovePosition"/> targets are applied;</item>
/// <item>in sub-steps of at most 1/50 s: non-kinematic bodies integrate gravity, forces and drag
/// (semi-implicit Euler), then are pushed out of solid colliders and lose the velocity into them;</item>
/// <item>a dynamic body at rest for <see cref="SleepDelay"/> falls asleep: its colliders are filed with
/// the static ones and it costs the step nothing until something wakes it;</item>
/// <item>every moving collider is tested against its neighbours for trigger overlaps;</item>
/// <item>events go out in the order they were found (see <see cref="ContactEvents"/>).</item>
/// </list>
/// Neighbours come back in a fixed order (static ones, then moving ones in the order they were
/// sorted), so the solver's result does not depend on how the grids file them. Disabling a collider
/// sends its OnTriggerExit events at once. Steady-state steps allocate nothing.
/// </summary>
internal sealed class PhysicsSimulation
{
    const float MaxSubStep = 1f / 50f;
    const int MaxSubSteps = 10;
    const int SolverIterations = 4;
    /// <summary>Solid colliders closer than this count as touching.</summary>
    internal const float ContactOffset = 0.005f;
    /// <summary>Slower impacts than this do not bounce, so bodies come to rest.</summary>
    const float BounceThreshold = 0.5f;
    /// <summary>How far short of a hit a continuous sweep stops.</summary>
    const float SweepBackOff = 0.002f;
    /// <summary>How far a moving collider may go before it is re-filed.</summary>
    const float MovingMargin = 0.5f;
    /// <summary>Seconds a body must stay at rest before it falls asleep.</summary>
    internal const float SleepDelay = 0.5f;
    /// <summary>Slower than this (m/s) counts as at rest.</summary>
    const float SleepSpeed = 0.02f;
    /// <summary>A body faster than this (m/s) as its step starts wakes a sleeper it meets; a slower one leans on it.</summary>
    const float WakeSpeed = 0.1f;

    readonly List<Collider> colliders = [];
    readonly List<Collider> pending = [];
    // Moving colliders in sort order; a collider that goes away mid-frame leaves a hole (null) until the next step.
    readonly List<Collider?> dynamicColliders = [];
    // Boxes of the moving colliders by their place in dynamicColliders, kept current through the step,
    // with the stamps of the query that last saw each: the broad phase reads these, not the colliders.
    Bounds[] movingBoxes = [];
    int[] movingStamps = [];
    readonly ColliderGrid staticGrid = new(ColliderSlot.Grid, ColliderSlot.Large, 0f);
    readonly ColliderGrid movingGrid = new(ColliderSlot.Dynamic, ColliderSlot.DynamicLarge, MovingMargin);
    // Colliders of a body that rides on another body: its moves do not pass through Refile, so everyone tests them.
    readonly List<Collider> riding = [];
    // Bodies in the order they were enabled; one disabled between steps leaves a hole, closed at the next step.
    readonly List<Rigidbody?> bodies = [];
    int bodyHoles;
    // Sleeping bodies and their colliders (each at its SleepIndex / WorldIndex); the colliders sit in the static grid.
    readonly List<Rigidbody> sleepers = [];
    readonly List<Collider> sleepingColliders = [];
    readonly List<Collider> wakeFound = [];
    readonly List<Rigidbody> toWake = [];
    // Sync has sorted this step's colliders: one woken now goes straight among the moving ones.
    bool placed;
    readonly List<Collider> candidates = [];
    /// <summary>Scratch list for the overlap queries of <see cref="Physics"/>.</summary>
    internal readonly List<Collider> Found = [];
    readonly ContactEvents contactEvents = new();

    int enables;
    int queryStamp;
    int stepStamp;
    bool stepping;

    /// <summary>Bumped when any rigid body is enabled or disabled; colliders re-resolve their body.</summary>
    internal int BodyEpoch { get; private set; }

    internal List<Collider> Colliders => colliders;
    internal List<Collider> SleepingColliders => sleepingColliders;
    internal int BodyCount => bodies.Count - bodyHoles + sleepers.Count;
    internal int SleepingCount => sleepers.Count;

    /// <summary>Whether bodies at rest fall asleep (on by default); switched off, the sleepers wake.</summary>
    internal bool SleepingEnabled
    {
        get;
        set
        {
            field = value;
            if (!value) WakeAll();
        }
    } = true;

    /// <summary>Acceleration of bodies that use gravity; a new one wakes the sleepers, which rested under the old.</summary>
    internal Vector3 Gravity
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            WakeAll();
        }
    } = Physics.DefaultGravity;

    void WakeAll()
    {
        // Each wake takes the last sleeper's place: from the end, nothing is passed over.
        for (int i = sleepers.Count - 1; i >= 0; i--) Wake(sleepers[i]);
    }

    internal static bool IsMoving(ColliderSlot slot) => slot is ColliderSlot.Dynamic or ColliderSlot.DynamicLarge or ColliderSlot.Riding;

    // ---- Registration

    internal void Register(Collider c)
    {
        if (IsListed(c)) return;
        c.WorldIndex = colliders.Count;
        c.EnableId = ++enables;
        // Made on enable, so pairs that start later allocate nothing.
        c.TriggerKeys ??= new List<long>(2);
        colliders.Add(c);
        c.Slot = ColliderSlot.Pending;
        pending.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!IsListed(c)) return;
        if (c.Sleeper != null) Wake(c.Sleeper);
        if (sleepers.Count > 0 && !c.IsTrigger)
        {
            // What rested on it is woken.
            var gone = c.GetShape().Bounds;
            WakeAround(c.HasLastBounds ? gone.Union(c.LastBounds) : gone);
        }
        var last = colliders[^1];
        colliders[c.WorldIndex] = last;
        last.WorldIndex = c.WorldIndex;
        colliders.RemoveAt(colliders.Count - 1);
        c.WorldIndex = -1;
        RemoveFromSlot(c);
        contactEvents.Forget(c);
        if (!stepping) contactEvents.Dispatch();
    }

    bool IsListed(Collider c)
    {
        var list = c.Sleeper != null ? sleepingColliders : colliders;
        return c.WorldIndex >= 0 && c.WorldIndex < list.Count && list[c.WorldIndex] == c;
    }

    internal void Register(Rigidbody body)
    {
        if (body.Sleeping || (body.WorldIndex >= 0 && body.WorldIndex < bodies.Count && bodies[body.WorldIndex] == body)) return;
        // A sleeping body above takes its colliders back when it wakes; the ones below are this body's now.
        for (var t = body.Transform.Parent; t != null; t = t.Parent)
            if (t.SleepWatch is { } above) above.WakeUp();
        body.RestTime = 0f;
        body.WorldIndex = bodies.Count;
        bodies.Add(body);
        body.HasMoveTarget = false;
        BodyEpoch++;
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.Sleeping) Wake(body);
        if (body.WorldIndex < 0 || body.WorldIndex >= bodies.Count || bodies[body.WorldIndex] != body) return;
        if (body.WorldIndex == bodies.Count - 1) bodies.RemoveAt(body.WorldIndex);
        else
        {
            bodies[body.WorldIndex] = null;
            bodyHoles++;
        }
        body.WorldIndex = -1;
        body.Colliders.Clear();
        BodyEpoch++;
    }

    void RemoveFromSlot(Collider c)
    {
        var slot = c.Slot;
        switch (slot)
        {
            case ColliderSlot.Pending: pending.Remove(c); break;
            case ColliderSlot.Riding: riding.Remove(c); break;
            case ColliderSlot.Dynamic or ColliderSlot.DynamicLarge: movingGrid.Remove(c); break;
            case ColliderSlot.Grid or ColliderSlot.Large: staticGrid.Remove(c); break;
        }
        if (IsMoving(slot) && c.DynamicIndex >= 0 && c.DynamicIndex < dynamicColliders.Count && dynamicColliders[c.DynamicIndex] == c)
            dynamicColliders[c.DynamicIndex] = null;
        c.DynamicIndex = -1;
        c.Slot = ColliderSlot.None;
    }

    // ---- The step

    internal void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        stepping = true;
        try
        {
            CloseBodyHoles();
            Sync();
            placed = true;
            WakeCollected();
            ApplyMoveTargets(dt);
            if (dt > 0f)
            {
                contactEvents.BeginContacts();
                int steps = Math.Clamp((int)MathF.Ceiling(dt / MaxSubStep - 1e-4f), 1, MaxSubSteps);
                float h = dt / steps;
                for (int s = 0; s < steps; s++)
                {
                    Integrate(h);
                    Resolve();
                }
                EndBodySteps(dt);
            }
            if (dynamicColliders.Count > 0 || contactEvents.TriggerPairCount > 0) DetectTriggers();
        }
        finally
        {
            stepping = false;
            placed = false;
        }
        contactEvents.Dispatch();
    }

    /// <summary>Clears the step's forces and puts the bodies that have rested long enough to sleep.</summary>
    void EndBodySteps(float dt)
    {
        int kept = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == null) continue;
            b.PendingForce = b.PendingAcceleration = Vector3.Zero;
            if (SleepingEnabled && AtRest(b))
            {
                b.RestTime += dt;
                if (b.RestTime >= SleepDelay)
                {
                    Sleep(b);
                    continue;
                }
            }
            else b.RestTime = 0f;
            b.WorldIndex = kept;
            bodies[kept++] = b;
        }
        bodies.RemoveRange(kept, bodies.Count - kept);
        bodyHoles = 0;
    }

    static bool AtRest(Rigidbody b) =>
        !b.IsKinematic && !b.RidesOnBody && !b.HasMoveTarget
        && b.Velocity.LengthSquared() < SleepSpeed * SleepSpeed
        && (b.FreezeRotation || b.AngularVelocity.LengthSquared() <= 1e-8f);

    // ---- Sleeping

    /// <summary>Takes a resting body out of the moving world; its colliders are filed as static ones.</summary>
    void Sleep(Rigidbody b)
    {
        b.Sleeping = true;
        b.SleepIndex = sleepers.Count;
        sleepers.Add(b);
        b.WorldIndex = -1;
        b.VelocityRef = Vector3.Zero;
        b.Pushing = false;
        b.Transform.SleepWatch = b;
        contactEvents.Hold(b.TouchKeys);
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!IsListed(c)) continue;
            var last = colliders[^1];
            colliders[c.WorldIndex] = last;
            last.WorldIndex = c.WorldIndex;
            colliders.RemoveAt(colliders.Count - 1);
            RemoveFromSlot(c);
            c.Sleeper = b;
            c.WorldIndex = sleepingColliders.Count;
            sleepingColliders.Add(c);
            c.Transform.SleepWatch = b;
            ref readonly var shape = ref c.GetShape();
            staticGrid.Insert(c, shape.Bounds);
            c.LastBounds = shape.Bounds;
            c.HasLastBounds = true;
            c.SyncStamp = c.ShapeStamp;
        }
    }

    /// <summary>Puts a sleeping body back among the moving ones.</summary>
    internal void Wake(Rigidbody b)
    {
        if (!b.Sleeping) return;
        b.Sleeping = false;
        b.RestTime = 0f;
        var lastBody = sleepers[^1];
        sleepers[b.SleepIndex] = lastBody;
        lastBody.SleepIndex = b.SleepIndex;
        sleepers.RemoveAt(sleepers.Count - 1);
        b.SleepIndex = -1;
        if (b.Transform.SleepWatch == b) b.Transform.SleepWatch = null;
        b.WorldIndex = bodies.Count;
        bodies.Add(b);
        contactEvents.Release(b.TouchKeys);
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Sleeper != b) continue;
            var last = sleepingColliders[^1];
            sleepingColliders[c.WorldIndex] = last;
            last.WorldIndex = c.WorldIndex;
            sleepingColliders.RemoveAt(sleepingColliders.Count - 1);
            c.Sleeper = null;
            if (c.Transform.SleepWatch == b) c.Transform.SleepWatch = null;
            staticGrid.Remove(c);
            c.WorldIndex = colliders.Count;
            colliders.Add(c);
            if (placed) PlaceMoving(c);
            else
            {
                c.Slot = ColliderSlot.Pending;
                pending.Add(c);
            }
        }
    }

    /// <summary>Files a collider among this step's moving ones, after <see cref="Sync"/> has sorted the rest.</summary>
    void PlaceMoving(Collider c)
    {
        ref readonly var shape = ref c.GetShape();
        c.DynamicIndex = dynamicColliders.Count;
        dynamicColliders.Add(c);
        if (movingBoxes.Length < dynamicColliders.Count) GrowMovingBoxes(dynamicColliders.Count);
        movingBoxes[c.DynamicIndex] = shape.Bounds;
        movingGrid.Insert(c, shape.Bounds);
    }

    /// <summary>A collider became a trigger or solid: its own sleeper and the sleepers touching it wake.</summary>
    internal void TriggerSwitched(Collider c)
    {
        if (c.Sleeper != null) Wake(c.Sleeper);
        if (sleepers.Count > 0) WakeAround(c.GetShape().Bounds);
    }

    /// <summary>A sleeping body's collider took a new size or offset: the body wakes, and so does what rested on its old shape.</summary>
    internal void SleeperReshaped(Collider c)
    {
        var was = c.LastBounds;
        Wake(c.Sleeper!);
        if (sleepers.Count > 0) WakeAround(was.Union(c.GetShape().Bounds));
    }

    /// <summary>Notes the sleeping bodies with a collider within touching distance of <paramref name="bounds"/>.</summary>
    void CollectAround(in Bounds bounds)
    {
        staticGrid.Query(bounds.Expanded(2f * ContactOffset), wakeFound, ++queryStamp);
        for (int i = 0; i < wakeFound.Count; i++)
            if (wakeFound[i].Sleeper is { } sleeper) toWake.Add(sleeper);
        wakeFound.Clear();
    }

    void WakeCollected()
    {
        // Waking may wake more (a moved collider's watch): index, not foreach.
        for (int i = 0; i < toWake.Count; i++) Wake(toWake[i]);
        toWake.Clear();
    }

    void WakeAround(in Bounds bounds)
    {
        CollectAround(bounds);
        WakeCollected();
    }

    void CloseBodyHoles()
    {
        if (bodyHoles == 0) return;
        int kept = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == null) continue;
            b.WorldIndex = kept;
            bodies[kept++] = b;
        }
        bodies.RemoveRange(kept, bodies.Count - kept);
        bodyHoles = 0;
    }

    /// <summary>Sorts colliders into static and moving ones and brings both grids up to date.</summary>
    void Sync()
    {
        pending.Clear();
        dynamicColliders.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i]!;
            b.Colliders.Clear();
            b.TouchKeys.Clear();
            b.RidesOnBody = RidesOnBody(b);
            b.Pushing = b.PendingForce != Vector3.Zero || b.PendingAcceleration != Vector3.Zero
                || b.Velocity.LengthSquared() > WakeSpeed * WakeSpeed;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var body = c.AttachedRigidbody;
            ref readonly var shape = ref c.GetShape();
            if (body != null || c is CharacterController)
            {
                if (c.Slot is ColliderSlot.Grid or ColliderSlot.Large) staticGrid.Remove(c);
                if (body is { RidesOnBody: true })
                {
                    if (c.Slot != ColliderSlot.Riding)
                    {
                        movingGrid.Remove(c);
                        c.Slot = ColliderSlot.Riding;
                        riding.Add(c);
                    }
                }
                c.DynamicIndex = dynamicColliders.Count;
                dynamicColliders.Add(c);
                if (body is not { RidesOnBody: true })
                {
                    if (c.Slot == ColliderSlot.Riding) riding.Remove(c);
                    // Filed under its old place after colliders before it went away: filed again.
                    if (!movingGrid.Covers(c, shape.Bounds) || c.FiledIndex != c.DynamicIndex)
                    {
                        movingGrid.Remove(c);
                        movingGrid.Insert(c, shape.Bounds);
                    }
                }
                if (movingBoxes.Length < dynamicColliders.Count) GrowMovingBoxes(dynamicColliders.Count);
                movingBoxes[c.DynamicIndex] = shape.Bounds;
                if (body != null && body.WorldIndex >= 0) body.Colliders.Add(c);
                else if (body is { Sleeping: true })
                {
                    // A collider added to a sleeping body's object.
                    body.Colliders.Add(c);
                    toWake.Add(body);
                }
                // Kinematic bodies and walkers wake what they move into; dynamic bodies do it by contact.
                if (sleepers.Count > 0 && !c.IsTrigger && c.SyncStamp != c.ShapeStamp && body is null or { IsKinematic: true })
                    CollectAround(c.HasLastBounds ? shape.Bounds.Union(c.LastBounds) : shape.Bounds);
                Synced(c, shape.Bounds);
                continue;
            }
            if (c.Slot is ColliderSlot.Dynamic or ColliderSlot.DynamicLarge) movingGrid.Remove(c);
            else if (c.Slot == ColliderSlot.Riding) riding.Remove(c);
            c.DynamicIndex = -1;
            if (c.Slot is ColliderSlot.Grid or ColliderSlot.Large && c.GridShapeStamp == c.ShapeStamp) continue;
            // A static collider that moved (or is new): what rested on it, or is in its way, wakes; so does
            // what a trigger leaves or comes over, since a sleeper's overlap with a still trigger is not tested.
            if (sleepers.Count > 0) CollectAround(c.HasLastBounds ? shape.Bounds.Union(c.LastBounds) : shape.Bounds);
            Synced(c, shape.Bounds);
            if (c.Slot is ColliderSlot.Grid or ColliderSlot.Large)
            {
                if (staticGrid.FiledAt(c, shape.Bounds))
                {
                    c.GridShapeStamp = c.ShapeStamp;
                    continue;
                }
                staticGrid.Remove(c);
            }
            staticGrid.Insert(c, shape.Bounds);
        }
    }

    static void Synced(Collider c, in Bounds bounds)
    {
        c.SyncStamp = c.ShapeStamp;
        c.LastBounds = bounds;
        c.HasLastBounds = true;
    }

    void GrowMovingBoxes(int count)
    {
        int size = Math.Max(count, movingBoxes.Length * 2);
        Array.Resize(ref movingBoxes, size);
        Array.Resize(ref movingStamps, size);
    }

    /// <summary>Whether a rigid body above this one in the hierarchy carries it along.</summary>
    static bool RidesOnBody(Rigidbody b)
    {
        for (var t = b.Transform.Parent; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody other && other.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>A body moved inside the step: its colliders that left their cells are filed again.</summary>
    void Refile(Rigidbody b)
    {
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            ref readonly var shape = ref c.GetShape();
            if ((uint)c.DynamicIndex < (uint)dynamicColliders.Count) movingBoxes[c.DynamicIndex] = shape.Bounds;
            if (c.Slot != ColliderSlot.Dynamic) continue;
            if (movingGrid.Covers(c, shape.Bounds)) continue;
            movingGrid.Remove(c);
            movingGrid.Insert(c, shape.Bounds);
        }
    }

    void ApplyMoveTargets(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i]!;
            if (!b.HasMoveTarget) { b.KinematicVelocity = Vector3.Zero; continue; }
            b.HasMoveTarget = false;
            var from = b.Transform.Position;
            b.Transform.Position = b.MoveTarget;
            b.KinematicVelocity = b.IsKinematic && dt > 0f ? (b.MoveTarget - from) / dt : Vector3.Zero;
            Refile(b);
            if (sleepers.Count > 0 && b.IsKinematic)
            {
                for (int ci = 0; ci < b.Colliders.Count; ci++)
                {
                    var c = b.Colliders[ci];
                    if (c.IsTrigger) continue;
                    ref readonly var shape = ref c.GetShape();
                    CollectAround(c.HasLastBounds ? shape.Bounds.Union(c.LastBounds) : shape.Bounds);
                    Synced(c, shape.Bounds);
                }
                WakeCollected();
            }
        }
    }

    void Integrate(float h)
    {
        var gravity = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i]!;
            if (b.IsKinematic) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += gravity * h;
            v += (b.PendingForce / b.Mass + b.PendingAcceleration) * h;
            if (b.Drag > 0f) v /= 1f + b.Drag * h;
            if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.Zero;
            b.VelocityRef = v;

            var move = v * h;
            if (b.ContinuousCollision && move.LengthSquared() > 1e-10f) move = Sweep(b, move);
            bool moved = move != Vector3.Zero;
            if (moved) b.Transform.Position += move;

            var w = b.AngularVelocity;
            if (!b.FreezeRotation && w.LengthSquared() > 1e-8f)
            {
                var speed = w.Length();
                var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * h * MathX.Deg2Rad);
                b.Transform.Rotation = Quaternion.Concatenate(b.Transform.Rotation, turn);
                moved = true;
            }
            if (moved) Refile(b);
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
                var b = bodies[bi]!;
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
                        if (otherDynamic && ob!.Sleeping)
                        {
                            // A moving body wakes a sleeper it meets; one at rest (or nearly) leans on it as on the ground.
                            if (!b.Pushing) otherDynamic = false;
                            else if (Touches(c, o)) Wake(ob);
                            else continue;
                        }
                        // A pair of dynamic bodies is solved once, from the body listed first.
                        if (otherDynamic && ob!.WorldIndex < bi) continue;
                        if (Contact(b, c, ob, otherDynamic, o)) pushed = true;
                    }
                }
            }
            if (!pushed) break;
        }
    }

    static bool Touches(Collider c, Collider o)
    {
        ref readonly var sa = ref c.GetShape();
        ref readonly var so = ref o.GetShape();
        return sa.Bounds.Expanded(ContactOffset).Intersects(so.Bounds) && Geometry.Separation(sa, so, out _, out _) <= ContactOffset;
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
        if (contactEvents.Touching(c, o, point, normal, relative, out long key))
        {
            b.TouchKeys.Add(key);
            if (otherDynamic) ob!.TouchKeys.Add(key);
        }

        float wb = otherDynamic ? 1f / b.Mass : 1f;
        float wo = otherDynamic ? 1f / ob!.Mass : 0f;
        bool pushed = false;
        if (gap < 0f)
        {
            float share = wb / (wb + wo);
            b.Transform.Position += normal * (-gap * share);
            Refile(b);
            if (otherDynamic)
            {
                ob!.Transform.Position -= normal * (-gap * (1f - share));
                Refile(ob);
            }
            pushed = true;
        }
        float approach = Vector3.Dot(relative, normal);
        if (approach < 0f)
        {
            float bounce = Math.Clamp(MathF.Max(b.Bounciness, ob?.Bounciness ?? 0f), 0f, 1f);
            if (-approach < BounceThreshold) bounce = 0f;
            float j = -(1f + bounce) * approach / (wb + wo);
            b.VelocityRef += normal * (j * wb);
            if (otherDynamic) ob!.VelocityRef -= normal * (j * wo);
        }
        return pushed;
    }

    void DetectTriggers()
    {
        stepStamp++;
        for (int di = 0; di < dynamicColliders.Count; di++)
        {
            var d = dynamicColliders[di];
            if (d == null) continue;
            var shape = d.GetShape();
            Query(shape.Bounds, candidates, true);
            for (int i = 0; i < candidates.Count; i++)
            {
                var o = candidates[i];
                if (o == d || !(d.IsTrigger || o.IsTrigger)) continue;
                if (IsMoving(o.Slot) && o.Id < d.Id) continue;
                if (MoveTogether(d, o)) continue;
                if (!Geometry.Overlaps(shape, o.GetShape())) continue;
                contactEvents.Overlapping(d, o, stepStamp);
            }
        }
        contactEvents.EndOverlapsNotSeenIn(stepStamp);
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

    // ---- Neighbour queries

    /// <summary>
    /// Fills <paramref name="results"/> with colliders whose bounds meet <paramref name="bounds"/>:
    /// static ones first, then (with <paramref name="includeDynamic"/>) moving ones in sort order,
    /// then ones enabled since the last step. Inside the step the moving grid answers; between steps
    /// game code may have moved anything, so the moving colliders are all looked at.
    /// </summary>
    internal void Query(Bounds bounds, List<Collider> results, bool includeDynamic)
    {
        results.Clear();
        int stamp = ++queryStamp;
        staticGrid.Query(bounds, results, stamp);
        if (!includeDynamic) return;
        if (stepping)
        {
            int from = results.Count;
            movingGrid.QueryDense(bounds, results, movingStamps, stamp, movingBoxes, CollectionsMarshal.AsSpan(dynamicColliders));
            AddIntersecting(riding, bounds, results);
            SortByDynamicIndex(results, from);
        }
        else
        {
            for (int i = 0; i < dynamicColliders.Count; i++)
            {
                var c = dynamicColliders[i];
                if (c != null && c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
            }
        }
        AddIntersecting(pending, bounds, results);
    }

    static void AddIntersecting(List<Collider> source, in Bounds bounds, List<Collider> results)
    {
        for (int i = 0; i < source.Count; i++)
        {
            var c = source[i];
            if (c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
        }
    }

    /// <summary>Insertion sort of the moving part of a result: a handful of neighbours, no allocation.</summary>
    static void SortByDynamicIndex(List<Collider> results, int from)
    {
        for (int i = from + 1; i < results.Count; i++)
        {
            var c = results[i];
            int j = i - 1;
            while (j >= from && results[j].DynamicIndex > c.DynamicIndex)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = c;
        }
    }
}
