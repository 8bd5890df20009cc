/*
 * Keeps an object's local placement and works out its world placement on demand. A change marks
 * this transform and all its descendants dirty and bumps their versions; Refresh later rebuilds
 * the matrix and rotation when someone reads them, pulling in the parent's first. World setters
 * convert the value into the parent's space and store it as a local one, so the local fields are
 * the only source of truth. SetParent also keeps the child lists in step and tells the GameObject,
 * which updates scene and active state.
 */
using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// Placement of a <see cref="GameObject"/>: local position, rotation and scale relative to the
/// parent, and the world placement derived from them (cached, refreshed when something above changes).
/// Conventions: right-handed, +Y up, forward is -Z, right is +X; angles in degrees.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = [];
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While set, world and worldRotation are out of date and must be read through Refresh.
    /// </summary>
    bool dirty = true;
    /// <summary>A sleeping body this placement belongs to: any move of it wakes the body.</summary>
    internal Rigidbody? SleepWatch;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    /// <summary>Bumped on every change of this or an ancestor's placement; renderers cache on it.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when this object or an ancestor is re-parented; what is found up the hierarchy caches on it.</summary>
    internal int HierarchyVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized so that rounding errors from repeated turns do not build up into a scaling of
        // the matrix.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Pitch (x), yaw (y), roll (z) in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    /// <summary>World scale along the local axes (exact without shear).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>
    /// Turns only: scale and position play no part, so the length of the vector is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Needs a matrix that can be inverted, so no scale of zero here or on an ancestor.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(worldPoint, inverse);
    }

    /// <summary>
    /// A local delta is turned into world directions but not scaled: (0, 0, -1) moves one world
    /// unit forward even under a parent of scale 2.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Concatenate(MathX.FromEuler(eulerDegrees), localRotation);

    /// <summary>Rotates about a world axis through the object's origin.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees) =>
        Rotation = Quaternion.Concatenate(Rotation, Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), MathX.Rad(degrees)));

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(Vector3.Normalize(dir), up);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent, which also catches parenting to itself. A cycle would make
        // every walk up or down the tree endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");

        // Read before the link changes, since these getters work through the current parent.
        var keepPosition = Position;
        var keepRotation = Rotation;
        var keepScale = LossyScale;

        parent?.children.Remove(this);
        var oldParent = parent;
        parent = newParent;
        // The object becomes the last sibling under its new parent.
        newParent?.children.Add(this);
        MarkHierarchyChanged();
        // Can run OnEnable or OnDisable callbacks, which come before the local values are
        // rewritten below.
        GameObject.OnParentChanged(oldParent, newParent);

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent of scale 3 becomes a local 2. The field is written
            // directly, so dirty is set by hand; the two setters after it then convert against the
            // new parent.
            localScale = new Vector3(Div(keepScale.X, parentScale.X), Div(keepScale.Y, parentScale.Y), Div(keepScale.Z, parentScale.Z));
            dirty = true;
            Rotation = keepRotation;
            Position = keepPosition;
        }
        // Needed even when the local values were kept: under another parent they give a different
        // world placement, here and for all descendants.
        MarkDirty();
    }

    /// <summary>
    /// Under a parent scale of almost zero the value is passed through undivided, which avoids
    /// infinities.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The index counts after the removal: in A, B, C, moving A to 1 gives B, A, C, and
        // anything above 2 puts it last.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>Finds a descendant by a '/'-separated name path; inactive objects included.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            // Empty parts are skipped, so "Menu//Play" equals "Menu/Play", and an empty path
            // returns this transform.
            if (part.IsEmpty) continue;
            Transform? next = null;
            // The first child of that name is taken for good; a later sibling with the same name
            // is not tried if the rest of the path fails.
            foreach (var child in current.children)
                if (part.SequenceEqual(child.GameObject.Name)) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Only the list entry goes; the child's own parent reference stays as it was.
    /// </summary>
    internal void DetachChildForDestroy(Transform child)
    {
        // Children are destroyed last first: search from the end.
        var i = children.LastIndexOf(child);
        if (i >= 0) children.RemoveAt(i);
    }

    void MarkHierarchyChanged()
    {
        HierarchyVersion++;
        for (int i = 0; i < children.Count; i++) children[i].MarkHierarchyChanged();
    }

    void MarkDirty()
    {
        dirty = true;
        Version++;
        SleepWatch?.MovedWhileAsleep();
        // Goes on even below children that are already dirty, because their versions must change
        // and a sleeping body further down must wake.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Numerics matrices act on row vectors, so the leftmost applies first: scale, then
        // rotation, then translation, and the parent's matrix last.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.LocalToWorld;
            // Carried along separately, because a matrix that includes scale does not give its
            // rotation back directly.
            worldRotation = Quaternion.Normalize(Quaternion.Concatenate(localRotation, parent.Rotation));
        }
        dirty = false;
    }
}
