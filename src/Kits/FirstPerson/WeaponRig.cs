/*
 * Builds a walker's figure and its toy weapons from primitive meshes, then wires the weapons into
 * a WeaponManager. Equip hangs the weapon models under the eye so that they follow the view, fills
 * in each weapon component and registers it in a slot. The launchers keep BuildArrow and BuildDart
 * as delegates and call them later, when a shot finds no old projectile to reuse. Nearly all
 * visible pieces come from Part. Throughout, -Z is forward and +Z points back at the shooter.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.FirstPerson;

/// <summary>Equips a walker: a visible body, the camera controller, and the weapon manager with its three weapons.</summary>
public static class WeaponRig
{
    // The bow's limbs: capsules of this half-length from the grip, tipped this many degrees away from the archer.
    const float LimbHalf = 0.13f, LimbTilt = 12f;
    /// <summary>Where the nocked arrow's back end sits, pulled towards the eye.</summary>
    static readonly Vector3 Nock = new(0, 0, 0.06f);

    /// <summary>The end of the upper (<paramref name="side"/> 1) or lower (-1) limb, a little inside its rounded tip.</summary>
    static Vector3 LimbTip(float side)
    {
        // With 12 degrees and a reach of 0.1196, the tips come out at about (0, 0.247, -0.055) and
        // (0, -0.247, -0.055). The base offsets, LimbHalf and -0.03, repeat the limb positions in
        // Equip, so change them together.
        var tilt = LimbTilt * MathF.PI / 180f;
        var reach = LimbHalf * 0.92f;
        return new Vector3(0, side * (LimbHalf + reach * MathF.Cos(tilt)), -0.03f - reach * MathF.Sin(tilt));
    }

    /// <summary>
    /// Slots must differ, or the later weapon replaces the earlier one, and must lie below
    /// WeaponManager.SlotCount (10), or SetWeapon throws.
    /// </summary>
    public const int GunSlot = 2;
    public const int BowSlot = 8;
    public const int DartSlot = 9;

    static readonly Color GunMetal = new(0.22f, 0.24f, 0.28f);
    static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    static readonly Color Flash = new(1f, 0.85f, 0.35f);

    /// <summary>A simple figure in <paramref name="color"/>, shown in the third-person view.</summary>
    public static GameObject AddBody(FirstPersonController walker, Color color)
    {
        // The parts are placed from the walker's origin upwards. Each call adds another body, so
        // call this once per walker.
        var body = new GameObject(CameraController.BodyName, walker.Transform);
        Part(body.Transform, "Torso", MeshKind.Capsule, new(0, 0.95f, 0), new(0.55f, 0.42f, 0.4f), color);
        Part(body.Transform, "Head", MeshKind.Sphere, new(0, 1.62f, 0), new(0.34f, 0.36f, 0.34f), new Color(0.98f, 0.82f, 0.68f));
        Part(body.Transform, "Cap", MeshKind.Cylinder, new(0, 1.8f, -0.04f), new(0.36f, 0.08f, 0.42f), color);
        Part(body.Transform, "LegL", MeshKind.Capsule, new(-0.13f, 0.3f, 0), new(0.16f, 0.3f, 0.16f), new Color(0.2f, 0.25f, 0.45f));
        Part(body.Transform, "LegR", MeshKind.Capsule, new(0.13f, 0.3f, 0), new(0.16f, 0.3f, 0.16f), new Color(0.2f, 0.25f, 0.45f));
        // Starts hidden; the caller gets the object back but has to leave showing it to the view
        // switching.
        body.SetActive(false);
        return body;
    }

    /// <summary>Adds the camera controller and the weapon manager with slots 2 (gun), 8 (bow) and 9 (darts); nothing is selected.</summary>
    public static WeaponManager Equip(FirstPersonController walker)
    {
        // Existing components are reused, but the holder and weapons below are built anew at each
        // call, so equip a walker once.
        if (walker.GetComponent<CameraController>() == null) walker.AddComponent<CameraController>();
        var manager = walker.GetComponent<WeaponManager>() ?? walker.AddComponent<WeaponManager>();
        // The camera child has to exist before this runs; otherwise the weapons hang on the walker
        // itself and do not follow the eye.
        var eye = walker.Transform.Find(FirstPersonController.CameraName) ?? walker.Transform;
        var holder = new GameObject("Weapons", eye).Transform;

        var gunGo = new GameObject("Gun", holder);
        // HitscanGun takes the local position it finds at its first shot as its rest position and
        // returns there after recoil, so place the gun before it fires.
        gunGo.Transform.LocalPosition = new(0.19f, -0.2f, -0.5f);
        // A carnival toy rifle seen from the shoulder: a wooden stock and fore-end, a red receiver, a long
        // barrel with brass bands, a cork in the muzzle and both sights on top.
        var red = new Color(0.78f, 0.18f, 0.18f);
        var brass = new Color(0.85f, 0.68f, 0.3f);
        Part(gunGo.Transform, "Stock", MeshKind.Cube, new(0, -0.03f, 0.17f), new(0.045f, 0.075f, 0.2f), Wood, new(-8, 0, 0));
        Part(gunGo.Transform, "Butt", MeshKind.Cube, new(0, -0.045f, 0.275f), new(0.05f, 0.1f, 0.025f), new Color(0.3f, 0.18f, 0.1f), new(-8, 0, 0));
        Part(gunGo.Transform, "Receiver", MeshKind.Cube, new(0, 0, 0.02f), new(0.05f, 0.06f, 0.14f), red);
        Part(gunGo.Transform, "Grip", MeshKind.Cube, new(0, -0.06f, 0.06f), new(0.035f, 0.07f, 0.04f), Wood, new(-20, 0, 0));
        Part(gunGo.Transform, "Trigger", MeshKind.Torus, new(0, -0.045f, 0.0f), new(0.05f, 0.05f, 0.05f), GunMetal, new(0, 0, 90));
        Part(gunGo.Transform, "ForeEnd", MeshKind.Cube, new(0, -0.012f, -0.14f), new(0.04f, 0.035f, 0.18f), Wood);
        // A cylinder's length runs along Y; 90 degrees about X lays it along the line of fire.
        // Barrel, cork and muzzle share the height 0.018 to stay on one axis.
        Part(gunGo.Transform, "Barrel", MeshKind.Cylinder, new(0, 0.018f, -0.2f), new(0.024f, 0.34f, 0.024f), GunMetal, new(90, 0, 0));
        foreach (var z in (ReadOnlySpan<float>)[-0.08f, -0.22f])
            Part(gunGo.Transform, "Band", MeshKind.Cylinder, new(0, 0.008f, z), new(0.048f, 0.014f, 0.048f), brass, new(90, 0, 0));
        Part(gunGo.Transform, "Cork", MeshKind.Cylinder, new(0, 0.018f, -0.375f), new(0.022f, 0.02f, 0.022f), new Color(0.86f, 0.7f, 0.5f), new(90, 0, 0));
        Part(gunGo.Transform, "FrontSight", MeshKind.Cube, new(0, 0.038f, -0.355f), new(0.006f, 0.018f, 0.01f), brass);
        Part(gunGo.Transform, "RearSight", MeshKind.Cube, new(0, 0.04f, 0.06f), new(0.03f, 0.016f, 0.008f), GunMetal);
        var muzzle = new GameObject("Muzzle", gunGo.Transform).Transform;
        muzzle.LocalPosition = new(0, 0.018f, -0.39f);
        // A child of the muzzle, so it follows the gun through its recoil; Fire switches it on for
        // FlashSeconds.
        var flash = Part(muzzle, "MuzzleFlash", MeshKind.Sphere, Vector3.Zero, new(0.09f, 0.09f, 0.14f), Flash);
        flash.Unlit = true;
        flash.GameObject.SetActive(false);
        // Has no parent, because PlaceTracer sets its world position and uses its local Z scale as
        // the shot's length in the world. Hiding the gun therefore does not hide it;
        // HitscanGun.OnDisable does.
        var tracer = new GameObject("Tracer").AddComponent<MeshRenderer>();
        tracer.Kind = MeshKind.Cube;
        tracer.Color = new Color(1f, 0.95f, 0.6f);
        tracer.Unlit = true;
        tracer.GameObject.SetActive(false);
        var gun = gunGo.AddComponent<HitscanGun>();
        gun.Muzzle = muzzle;
        gun.Flash = flash.GameObject;
        gun.Tracer = tracer;
        // Registering comes after the fields are set: it makes the walker the owner, whose
        // colliders the shots ignore, and hides the gun unless its slot is selected.
        manager.SetWeapon(GunSlot, gun);

        var bowGo = new GameObject("Bow", holder);
        bowGo.Transform.LocalPosition = new(0.24f, -0.16f, -0.7f);
        // Seen from behind: the two limbs curving away, the string, and the arrow on it.
        Part(bowGo.Transform, "LimbTop", MeshKind.Capsule, new(0, LimbHalf, -0.03f), new(0.025f, LimbHalf, 0.025f), Wood, new(-LimbTilt, 0, 0));
        // The opposite tilt mirrors the top limb, so both ends lean away from the archer.
        Part(bowGo.Transform, "LimbBottom", MeshKind.Capsule, new(0, -LimbHalf, -0.03f), new(0.025f, LimbHalf, 0.025f), Wood, new(LimbTilt, 0, 0));
        Part(bowGo.Transform, "Grip", MeshKind.Cube, Vector3.Zero, new(0.035f, 0.07f, 0.035f), new Color(0.3f, 0.18f, 0.1f));
        // The string, drawn: from each limb's tip back to the arrow's nock, and no further.
        foreach (var (name, tip) in (ReadOnlySpan<(string, Vector3)>)[("StringTop", LimbTip(1f)), ("StringBottom", LimbTip(-1f))])
        {
            var run = Nock - tip;
            // Flipping a downward run keeps the angle within 90 degrees; a box looks the same
            // either way round. The top string's run of about (0, -0.247, 0.115) gives a turn near
            // -25 degrees, the bottom one +25, each about 0.272 long.
            var up = run.Y < 0f ? -run : run;
            var turn = MathF.Atan2(up.Z, up.Y) * 180f / MathF.PI;
            Part(bowGo.Transform, name, MeshKind.Cube, (tip + Nock) / 2f, new(0.004f, run.Length(), 0.004f), Color.White, new(turn, 0, 0));
        }
        // The centre plus the length scale, -0.12 + 0.18, gives the 0.06 of Nock; move them
        // together or the string misses the arrow.
        Part(bowGo.Transform, "NockedArrow", MeshKind.Cylinder, new(0, 0, -0.12f), new(0.01f, 0.18f, 0.01f), new Color(0.9f, 0.85f, 0.7f), new(90, 0, 0));
        var bow = bowGo.AddComponent<ProjectileLauncher>();
        bow.ProjectileName = "Arrow";
        // At 32 units a second a level arrow covers 16 units in half a second and drops about 1.2.
        bow.Speed = 32f;
        bow.Gravity = 9.81f;
        bow.Cooldown = 0.5f;
        bow.Sound = KitSounds.BowRelease;
        bow.Build = BuildArrow;
        manager.SetWeapon(BowSlot, bow);

        var dartGo = new GameObject("DartThrower", holder);
        dartGo.Transform.LocalPosition = new(0.15f, -0.15f, -0.62f);
        // The dart in hand points where it will fly: it is the aim.
        Part(dartGo.Transform, "Shaft", MeshKind.Cylinder, new(0, 0, 0), new(0.02f, 0.12f, 0.02f), new Color(0.95f, 0.8f, 0.2f), new(90, 0, 0));
        // Turned -90 rather than 90, since a cone has a distinct point: its +Y end must face -Z,
        // the way the dart flies.
        Part(dartGo.Transform, "Tip", MeshKind.Cone, new(0, 0, -0.15f), new(0.025f, 0.06f, 0.025f), GunMetal, new(-90, 0, 0));
        Part(dartGo.Transform, "Flight", MeshKind.Cube, new(0, 0, 0.12f), new(0.045f, 0.045f, 0.004f), new Color(0.9f, 0.2f, 0.3f), new(0, 0, 45));
        var darts = dartGo.AddComponent<ProjectileLauncher>();
        darts.ProjectileName = "Dart";
        // Slower than the arrow but far flatter: 16 units take about 0.67 seconds and cost a drop
        // of about 0.67.
        darts.Speed = 24f;
        darts.Gravity = 3f;
        darts.Cooldown = 0.3f;
        darts.Sound = KitSounds.DartThrow;
        darts.Build = BuildDart;
        manager.SetWeapon(DartSlot, darts);
        return manager;
    }

    static GameObject BuildArrow(Transform? parent)
    {
        // The origin is the striking point, with the parts behind it at positive Z:
        // Projectile.Land moves the origin to the hit point, so the shaft stays outside the
        // surface. The launcher renames the object at each throw.
        var go = new GameObject("Arrow", parent);
        Part(go.Transform, "Shaft", MeshKind.Cylinder, new(0, 0, 0.3f), new(0.04f, 0.3f, 0.04f), new Color(0.95f, 0.88f, 0.7f), new(90, 0, 0));
        Part(go.Transform, "Fletch", MeshKind.Cube, new(0, 0, 0.55f), new(0.015f, 0.12f, 0.16f), new Color(0.95f, 0.25f, 0.3f));
        Part(go.Transform, "FletchSide", MeshKind.Cube, new(0, 0, 0.55f), new(0.12f, 0.015f, 0.16f), new Color(0.98f, 0.8f, 0.2f));
        go.AddComponent(new SphereCollider { Radius = 0.05f });
        // Kinematic because Projectile moves the object itself each frame; simulated forces would
        // compete with that.
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<Projectile>();
        return go;
    }

    static GameObject BuildDart(Transform? parent)
    {
        var go = new GameObject("Dart", parent);
        Part(go.Transform, "Shaft", MeshKind.Cylinder, new(0, 0, 0.08f), new(0.02f, 0.09f, 0.02f), new Color(0.95f, 0.8f, 0.2f), new(90, 0, 0));
        Part(go.Transform, "Flight", MeshKind.Cube, new(0, 0, 0.18f), new(0.06f, 0.06f, 0.005f), new Color(0.9f, 0.2f, 0.3f), new(0, 0, 45));
        // Sits at the striking point; Projectile disables it at launch and enables it on landing.
        go.AddComponent(new SphereCollider { Radius = 0.03f });
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<Projectile>();
        return go;
    }

    /// <summary>
    /// Position and scale are local, and the group objects passed as parents keep their default
    /// scale, so no part stretches another. Angles are in degrees; without them the rotation is
    /// left alone. The renderer is returned for further settings, such as Unlit on the flash.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, MeshKind kind, Vector3 at, Vector3 scale, Color color, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalRotation = MathX.FromEuler(e.X, e.Y, e.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.Kind = kind;
        r.Color = color;
        return r;
    }
}
