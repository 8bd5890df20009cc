using System.Numerics;
using Funfair.Engine;
using Funfair.Kits;

namespace Funfair.Kits.FirstPerson;

/// <summary>One weapon of the <see cref="WeaponManager"/>: its object (under the camera) is shown while it is selected.</summary>
public abstract class Weapon : Component
{
    /// <summary>Game seconds between two shots.</summary>
    public float Cooldown = 0.3f;
    public float Range = 80f;

    float readyAt;

    /// <summary>The root the shots never hit (the shooter's own body).</summary>
    public Transform? Owner { get; internal set; }

    /// <summary>Fires along <paramref name="aim"/> unless the weapon is still reloading.</summary>
    public bool TryFire(Ray aim)
    {
        if (Time.GameTime < readyAt) return false;
        readyAt = Time.GameTime + Cooldown;
        Fire(aim);
        return true;
    }

    protected abstract void Fire(Ray aim);

    static readonly List<RaycastHit> hits = [];

    /// <summary>The nearest solid collider along the ray that is not part of <see cref="Owner"/>.</summary>
    protected bool CastFromOwner(Ray ray, float distance, out RaycastHit hit) => Cast(ray, distance, Owner, out hit);

    internal static bool Cast(Ray ray, float distance, Transform? ignore, out RaycastHit hit)
    {
        Physics.RaycastAll(ray, hits, distance);
        foreach (var h in hits)
        {
            if (ignore != null && h.Collider.Transform.IsChildOf(ignore)) continue;
            if (h.Collider.GetComponent<Projectile>() != null) continue;
            hit = h;
            return true;
        }
        hit = default;
        return false;
    }
}

/// <summary>Hitscan gun: the impact step at the first thing the ray meets, a muzzle flash and a tracer.</summary>
public sealed class HitscanGun : Weapon
{
    public const float FlashSeconds = 0.06f;
    public Transform? Muzzle;
    public GameObject? Flash;
    public MeshRenderer? Tracer;
    /// <summary>Degrees the view kicks up at each shot.</summary>
    public float KickDegrees = 1.2f;
    /// <summary>How far the gun jumps back towards the shooter at each shot, in metres.</summary>
    public float Recoil = 0.05f;

    float flashLeft, recoilLeft;
    Vector3 rest = new(float.NaN);
    FirstPersonController? shooter;

    public HitscanGun() => Cooldown = 0.22f;

    /// <summary>Where the last shot ended (its hit point, or the end of its range).</summary>
    public Vector3 LastShotEnd { get; private set; }

    protected override void Fire(Ray aim)
    {
        var end = aim.GetPoint(Range);
        if (CastFromOwner(aim, Range, out var hit))
        {
            end = hit.Point;
            Impacts.Report(hit.Collider, hit.Point, hit.Normal);
        }
        LastShotEnd = end;
        Impacts.PlayAt(KitSounds.GunShot, aim.Origin);
        // The kick and the jump back come first: the tracer starts from where the muzzle is now.
        shooter ??= Owner?.GameObject.GetComponent<FirstPersonController>();
        shooter?.Kick(KickDegrees);
        if (float.IsNaN(rest.X)) rest = Transform.LocalPosition;
        recoilLeft = RecoilSeconds;
        Transform.LocalPosition = rest + new Vector3(0, 0.01f, Recoil);
        flashLeft = FlashSeconds;
        Flash?.SetActive(true);
        shotFrom = aim.Origin;
        PlaceTracer();
        Tracer?.GameObject.SetActive(true);
    }

    Vector3 shotFrom;

    // From the muzzle to where the shot ended; kept on the muzzle while the gun jumps back.
    void PlaceTracer()
    {
        if (Tracer == null) return;
        var from = Muzzle?.Position ?? shotFrom;
        var end = LastShotEnd;
        var along = end - from;
        var length = along.Length();
        var t = Tracer.Transform;
        t.Position = from + along * 0.5f;
        if (length > 1e-3f) t.LookAt(end, MathF.Abs(Vector3.Normalize(along).Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        t.LocalScale = new Vector3(0.025f, 0.025f, length);
    }

    const float RecoilSeconds = 0.12f;

    protected override void Update()
    {
        if (recoilLeft > 0f)
        {
            recoilLeft = MathF.Max(0f, recoilLeft - Time.DeltaTime);
            var k = recoilLeft / RecoilSeconds;
            Transform.LocalPosition = rest + new Vector3(0, 0.01f * k, Recoil * k);
        }
        if (flashLeft <= 0f) return;
        if (recoilLeft > 0f) PlaceTracer();
        flashLeft -= Time.DeltaTime;
        if (flashLeft > 0f) return;
        Flash?.SetActive(false);
        Tracer?.GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        flashLeft = 0f;
        if (recoilLeft > 0f) Transform.LocalPosition = rest;
        recoilLeft = 0f;
        Flash?.SetActive(false);
        Tracer?.GameObject.SetActive(false);
    }
}

/// <summary>Launches projectiles built by <see cref="Build"/> (the bow's arrows, the thrower's darts).</summary>
public sealed class ProjectileLauncher : Weapon
{
    public float Speed = 30f;
    public float Gravity = 9.81f;
    /// <summary>The template name; each projectile is named after it with "(Clone)".</summary>
    public string ProjectileName = "Arrow";
    public Func<Transform?, GameObject>? Build;
    public AudioClip? Sound;
    /// <summary>The oldest projectile goes when more than this many exist.</summary>
    public int MaxAlive = 12;

    readonly Queue<GameObject> alive = new();
    string? cloneName, cloneOf;

    public ProjectileLauncher() => Cooldown = 0.45f;

    public Projectile? LastFired { get; private set; }

    protected override void Fire(Ray aim)
    {
        // A shot that has had its time (put away, out of sight) is thrown again first; at the limit the
        // oldest is taken out of what it stuck in and thrown again. So steady shooting builds nothing
        // new, and a shot leaves the scene just as it did when a new one replaced it.
        GameObject? go = null;
        while (go == null && alive.Count > 0)
        {
            var oldest = alive.Peek();
            if (oldest.IsDestroyed) { alive.Dequeue(); continue; }
            if (oldest.ActiveSelf && alive.Count < MaxAlive) break;
            go = alive.Dequeue();
        }
        go ??= Build?.Invoke(null) ?? new GameObject();
        if (cloneOf != ProjectileName) (cloneName, cloneOf) = (ProjectileName + "(Clone)", ProjectileName);
        go.Name = cloneName!;
        var projectile = go.GetComponent<Projectile>() ?? go.AddComponent<Projectile>();
        projectile.Rearm();
        projectile.Launch(aim.Origin + aim.Direction * 0.4f, aim.Direction * Speed, Gravity, Owner);
        if (!go.ActiveSelf) go.SetActive(true);
        LastFired = projectile;
        Impacts.PlayAt(Sound, aim.Origin);
        alive.Enqueue(go);
    }
}

/// <summary>
/// A flying shot: moves with gravity, casts its flight ray each frame and stops at the first
/// solid thing it meets, remembering that point. Its collider is switched on only once it has
/// landed, so what it lands in notices it there. When its time is up it is put away (taken out of
/// what holds it and switched off) for its launcher to throw again.
/// </summary>
public sealed class Projectile : Component
{
    public const float LifeSeconds = 8f;

    Vector3 velocity;
    float gravity;
    float age;
    Transform? owner;
    bool messaged;
    // Flown on through what it hit: where it lands next it only sticks.
    bool spent;

    public bool HasHit { get; private set; }
    /// <summary>Where the flight ray hit.</summary>
    public Vector3 HitPoint { get; private set; }
    public Collider? HitCollider { get; private set; }
    public Vector3 Velocity => velocity;

    /// <summary>The game's handler for the message a target sends to a landed projectile.</summary>
    public static Action<Projectile, GameObject>? CalculateTheDistanceHook
    {
        get => World.Current.State<ProjectileHook>().Handler;
        set => World.Current.State<ProjectileHook>().Handler = value;
    }

    // The hook lives with the engine's world, so a new world starts without the last one's game.
    sealed class ProjectileHook
    {
        internal Action<Projectile, GameObject>? Handler;
    }

    /// <summary>Back to a shot not yet thrown, out of whatever it stuck in.</summary>
    internal void Rearm()
    {
        HasHit = false;
        HitCollider = null;
        HitPoint = default;
        messaged = false;
        spent = false;
        age = 0f;
        if (Transform.Parent != null) Transform.SetParent(null, true);
    }

    public void Launch(Vector3 from, Vector3 initialVelocity, float gravityPull, Transform? shooter)
    {
        Transform.Position = from;
        velocity = initialVelocity;
        gravity = gravityPull;
        owner = shooter;
        Face(velocity);
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = false;
    }

    /// <summary>A target's message: handled once per projectile, however often or by how many targets it is sent.</summary>
    public void CalculateTheDistance(GameObject target)
    {
        if (messaged || !HasHit) return;
        messaged = true;
        CalculateTheDistanceHook?.Invoke(this, target);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (HasHit)
        {
            age += dt;
            if (age > LifeSeconds) PutAway();
            return;
        }
        if (dt <= 0f) return;
        age += dt;
        var from = Transform.Position;
        velocity.Y -= gravity * dt;
        var step = velocity * dt;
        var length = step.Length();
        if (length > 1e-5f && Weapon.Cast(new Ray(from, step / length), length, owner, out var hit))
        {
            Land(hit);
            return;
        }
        Transform.Position = from + step;
        Face(velocity);
        if (age > LifeSeconds || Transform.Position.Y < -20f) PutAway();
    }

    void Land(RaycastHit hit)
    {
        HasHit = true;
        HitPoint = hit.Point;
        HitCollider = hit.Collider;
        age = 0f;
        Transform.Position = hit.Point;
        // Stuck in what it hit, so it moves with it; a stretched part (a wall, a board) would stretch
        // the shot with it, and such parts stand still, so the shot stays where it is.
        var scale = hit.Collider.Transform.LossyScale;
        if (MathF.Abs(scale.X - scale.Y) < 0.01f && MathF.Abs(scale.Y - scale.Z) < 0.01f)
            Transform.SetParent(hit.Collider.Transform, true);
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = true;
        if (!spent) Impacts.Report(hit.Collider, hit.Point, hit.Normal);
    }

    /// <summary>Leaves the scene: out of whatever it stuck in and switched off, kept for its launcher.</summary>
    public void PutAway()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Goes on flying from where it landed, as a dart does through a balloon it burst: what it hit no
    /// longer holds it, and it sticks in the next thing along its way.
    /// </summary>
    public void FlyOn()
    {
        if (!HasHit) return;
        HasHit = false;
        spent = true;
        HitCollider = null;
        Transform.SetParent(null, true);
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = false;
    }

    void Face(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-6f) return;
        var d = Vector3.Normalize(direction);
        Transform.LookAt(Transform.Position + d, MathF.Abs(d.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
    }
}
