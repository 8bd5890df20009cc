using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Funfair.Engine;

/// <summary>
/// Which pairs touch and overlap, and the events that follow: OnCollisionEnter for solid contacts
/// that were not touching last step, OnTriggerEnter for new overlaps and OnTriggerExit for ended
/// ones (also at once when a collider goes away). Events are queued while the step runs and sent in
/// the order they were found; a failing handler is reported and the others still hear theirs.
/// </summary>
internal sealed class ContactEvents
{
    readonly Dictionary<long, TriggerPair> triggerPairs = new(PackedKeyComparer.Instance);
    HashSet<long> contacts = new(PackedKeyComparer.Instance);
    HashSet<long> previousContacts = new(PackedKeyComparer.Instance);
    // Contacts of sleeping bodies: they go on touching without being tested.
    readonly HashSet<long> held = new(PackedKeyComparer.Instance);
    readonly List<PhysicsEvent> events = [];
    readonly List<long> staleKeys = [];
    bool dispatching;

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

    internal int TriggerPairCount => triggerPairs.Count;

    static long PairKey(int a, int b) => ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);

    /// <summary>
    /// A new step's solid contacts start empty; last step's are kept to tell new contacts from
    /// lasting ones. They are keyed on the colliders' enable ids: a collider that went away and came
    /// back has a new one, so it touches anew, and its old keys simply age out.
    /// </summary>
    internal void BeginContacts()
    {
        (contacts, previousContacts) = (previousContacts, contacts);
        contacts.Clear();
    }

    /// <summary>Records a solid contact this step; true (with its key) the first time this step.</summary>
    internal bool Touching(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relative, out long key)
    {
        key = PairKey(a.EnableId, b.EnableId);
        if (!contacts.Add(key)) return false;
        if (!previousContacts.Contains(key))
            events.Add(new PhysicsEvent { Kind = EventKind.CollisionEnter, A = a, B = b, Key = key, Point = point, Normal = normal, RelativeVelocity = relative });
        return true;
    }

    /// <summary>A body fell asleep touching these: they last while it sleeps.</summary>
    internal void Hold(List<long> keys)
    {
        for (int i = 0; i < keys.Count; i++) held.Add(keys[i]);
    }

    /// <summary>
    /// A body woke: its contacts count as touching this step, so only a new touch is reported. A
    /// contact shared with a body still asleep stops being held, so it ends if the two part.
    /// </summary>
    internal void Release(List<long> keys)
    {
        for (int i = 0; i < keys.Count; i++)
            if (held.Remove(keys[i])) contacts.Add(keys[i]);
    }

    /// <summary>Records that trigger pair (a, b) overlaps in the step marked <paramref name="stamp"/>.</summary>
    internal void Overlapping(Collider a, Collider b, int stamp)
    {
        var key = PairKey(a.Id, b.Id);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, key, out bool exists);
        if (exists)
        {
            pair.Stamp = stamp;
            return;
        }
        pair = new TriggerPair { A = a, B = b, Stamp = stamp };
        (a.TriggerKeys ??= new List<long>(2)).Add(key);
        (b.TriggerKeys ??= new List<long>(2)).Add(key);
        events.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, A = a, B = b, Key = key });
    }

    /// <summary>Ends every trigger pair not seen in the step marked <paramref name="stamp"/>.</summary>
    internal void EndOverlapsNotSeenIn(int stamp)
    {
        staleKeys.Clear();
        foreach (var pair in triggerPairs)
            if (pair.Value.Stamp != stamp && !HeldBySleep(pair.Value)) staleKeys.Add(pair.Key);
        EndPairs();
    }

    /// <summary>A sleeper's overlap with something that does not move is not tested, and lasts.</summary>
    static bool HeldBySleep(in TriggerPair pair) =>
        (pair.A.Sleeper != null && !PhysicsSimulation.IsMoving(pair.B.Slot))
        || (pair.B.Sleeper != null && !PhysicsSimulation.IsMoving(pair.A.Slot));

    /// <summary>A collider went away: its overlaps end.</summary>
    internal void Forget(Collider c)
    {
        if (c.TriggerKeys is not { Count: > 0 } keys) return;
        staleKeys.Clear();
        staleKeys.AddRange(keys);
        EndPairs();
    }

    void EndPairs()
    {
        for (int i = 0; i < staleKeys.Count; i++)
        {
            if (!triggerPairs.Remove(staleKeys[i], out var pair)) continue;
            pair.A.TriggerKeys?.Remove(staleKeys[i]);
            pair.B.TriggerKeys?.Remove(staleKeys[i]);
            if (pair.Delivered) events.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, A = pair.A, B = pair.B });
        }
        staleKeys.Clear();
    }

    internal void Dispatch()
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
                        if (AnyHearsCollisions(e.A))
                            SendCollision(e.A, new Collision
                            {
                                Collider = e.B, Rigidbody = e.B.AttachedRigidbody,
                                Point = e.Point, Normal = e.Normal, RelativeVelocity = e.RelativeVelocity,
                            });
                        if (!e.A.IsRegistered || !e.B.IsRegistered) break;
                        if (AnyHearsCollisions(e.B))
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

    static void SendTrigger(Collider self, Collider other, bool enter)
    {
        var components = self.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c)) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { ObjectRegistry.Report(c, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
        }
    }

    // Which component types handle OnCollisionEnter: the event is only made for an object that has one.
    static readonly Dictionary<Type, bool> hearsCollisions = [];

    static bool AnyHearsCollisions(Collider self)
    {
        var components = self.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c)) continue;
            var type = c.GetType();
            if (!hearsCollisions.TryGetValue(type, out var hears))
            {
                var handler = type.GetMethod(nameof(Component.OnCollisionEnter), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collision)]);
                hearsCollisions[type] = hears = handler?.DeclaringType != typeof(Component);
            }
            if (hears) return true;
        }
        return false;
    }

    static void SendCollision(Collider self, Collision collision)
    {
        var components = self.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c)) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception ex) { ObjectRegistry.Report(c, "OnCollisionEnter", ex); }
        }
    }

    // Disabled components hear nothing; an object being deactivated still hears its exits.
    static bool Receives(Component c) => c.IsEnabledFlag && c.State is ComponentState.Awake or ComponentState.Started;
}
