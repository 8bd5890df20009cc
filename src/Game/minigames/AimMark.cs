using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// Where the dart in hand will land: a small ring on whatever the aim meets (a balloon, the board),
/// so the throw goes where the player sees it will. The kit's crosshair stays off in balloon pop;
/// this mark is the dart's own aim. Hidden while nothing is aimed at or the game stands still.
/// </summary>
public sealed class AimMark : Component
{
    public int Slot = WeaponRig.DartSlot;
    public float Range = 30f;
    public GameObject? Mark;

    /// <summary>The walker's own collider reaches this far in front of its eye.</summary>
    const float ClearOfThrower = 0.6f;

    /// <summary>Where the mark stands now; null while it is hidden.</summary>
    public Vector3? Aimed { get; private set; }

    protected override void LateUpdate()
    {
        Aimed = null;
        var weapons = GameM.Instance?.weaponManager;
        if (weapons != null && weapons.IsActiveAndEnabled && weapons.CurrentSlot == Slot && Time.TimeScale > 0.05f)
        {
            var ray = weapons.AimRay;
            // From just past the thrower's own body: the first thing met is where the dart lands.
            if (Physics.Raycast(new Ray(ray.Origin + ray.Direction * ClearOfThrower, ray.Direction), out var h, Range)
                && !h.Collider.Transform.IsChildOf(weapons.Transform))
            {
                Aimed = h.Point;
                if (Mark != null)
                {
                    // Just off the surface, facing back along the aim.
                    Mark.Transform.Position = h.Point - ray.Direction * 0.04f;
                    Mark.Transform.Rotation = Facing(-ray.Direction);
                }
            }
        }
        if (Mark != null && Mark.ActiveSelf != Aimed.HasValue) Mark.SetActive(Aimed.HasValue);
    }

    /// <summary>The turn that points a ring's axis (its local Y) along <paramref name="normal"/>.</summary>
    static Quaternion Facing(Vector3 normal)
    {
        var d = Vector3.Normalize(normal);
        var axis = Vector3.Cross(Vector3.UnitY, d);
        var sin = axis.Length();
        var cos = Vector3.Dot(Vector3.UnitY, d);
        if (sin < 1e-5f) return cos > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, cos));
    }
}
