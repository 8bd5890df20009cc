using System.Collections;
using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

/// <summary>On the hammer: a beaver it touches goes down and scores a point.</summary>
public class OnHammerHit : Component
{
    public GameObject? tempObj;

    readonly WaitForSeconds effectTime = new(0.5f);

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Collider);

    /// <summary>A solid touch of the hammer (the swing reports one at the bottom of its arc).</summary>
    public void Hit(Collider? other)
    {
        if (other == null || !other.GameObject.CompareTag(LevelManager.BeaverTag)) return;
        // A beaver that is already down has its collider off: it scores once per rise.
        if (!other.IsActiveAndEnabled) return;
        var beaver = other.GameObject;
        beaver.Transform.LocalPosition = LevelManager.BeaverDown;
        var box = beaver.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (beaver.Transform.ChildCount > 0)
        {
            tempObj = beaver.Transform.GetChild(0).GameObject;
            tempObj.SetActive(true);
            foreach (var fx in tempObj.GetComponentsInChildren<ParticleEmitter>()) fx.Burst(24, Vector3.UnitY);
        }
        GameM.Instance?.AddWhackScore();
        StartCoroutine(DisableParticle());
    }

    IEnumerator DisableParticle()
    {
        yield return effectTime;
        tempObj?.SetActive(false);
    }
}

/// <summary>
/// The hammer's swing, driven by its animator's "Play": the head drops onto the hole, and at the
/// bottom of the arc whatever it touches is reported to <see cref="OnHammerHit"/>.
/// </summary>
public class HammerSwing : Component
{
    public const float SwingSeconds = 0.08f;
    public Transform? Head;
    public float HeadRadius = 0.32f;
    public float RaisedAngle = -55f;

    Animator? animator;
    OnHammerHit? hook;
    float phase = 1f;
    readonly List<Collider> touched = [];

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        hook = GetComponentInParentOrSelf();
        Pose(0f);
    }

    OnHammerHit? GetComponentInParentOrSelf() => GameObject.GetComponentInParent<OnHammerHit>();

    protected override void Update()
    {
        // While "Play" holds, the hammer keeps swinging, one whole swing after another: a new request
        // never cuts a swing short before it lands.
        var playing = animator != null && animator.GetBool(LevelManager.PlayParameter);
        if (playing && phase >= 1f) phase = 0f;
        if (phase >= 1f) return;
        var before = phase;
        phase = Math.Min(1f, phase + Time.DeltaTime / (SwingSeconds * 2f));
        if (before < 0.5f && phase >= 0.5f) Strike();
        // Down in the first half, back up in the second.
        Pose(phase < 0.5f ? phase * 2f : 2f - phase * 2f);
    }

    void Pose(float down) => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (RaisedAngle * (1f - down)) * MathF.PI / 180f);

    void Strike()
    {
        if (hook == null) return;
        Pose(1f);
        var at = (Head ?? Transform).Position;
        Physics.OverlapSphere(at, HeadRadius, touched);
        foreach (var c in touched) hook.Hit(c);
        Impacts.PlayAt(KitSounds.ImpactFor("Wood"), at);
    }
}

/// <summary>On an archery target ("1", "2", "3"): an arrow that lands in it is asked for its distance from the centre.</summary>
public class OnArrowHit : Component
{
    public const string ArrowName = "Arrow(Clone)";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != ArrowName) return;
        if (!int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return;
        other.GetComponent<Projectile>()?.CalculateTheDistance(GameObject);
    }
}

/// <summary>The archery scoring on the arrow: points by target and by the distance of its hit point from the centre.</summary>
public static class ArcheryScoring
{
    static readonly decimal[] Bounds = [0.1m, 0.3m, 0.5m, 0.7m];

    public static void Install() => Projectile.CalculateTheDistanceHook = CalculateTheDistance;

    public static void CalculateTheDistance(Projectile arrow, GameObject target)
    {
        if (target.Transform.ChildCount == 0) return;
        var d = Vector3.Distance(target.Transform.GetChild(0).Position, arrow.HitPoint);
        var points = Points(target.Name, d);
        if (points > 0) GameM.Instance?.AddArcheryScore(points);
    }

    /// <summary>Points for a hit <paramref name="distance"/> units from the centre of target <paramref name="target"/>; 0 for other names.</summary>
    public static int Points(string target, float distance)
    {
        var best = target switch { "1" => 5, "2" => 10, "3" => 15, _ => 0 };
        if (best == 0) return 0;
        // Compared as decimals: a float 0.5 from the centre is 0.5, not just under it.
        var d = decimal.Round((decimal)distance, 5);
        var ring = 0;
        while (ring < Bounds.Length && d >= Bounds[ring]) ring++;
        return best - ring;
    }
}

/// <summary>
/// The game's impact step for balloons and gallery targets: a burst balloon frees its slot and
/// scores 5; a shot target is knocked off its wheel and scores 5. Each scores once.
/// </summary>
public class MiniGameImpacts : Component, IImpactHook
{
    public const string ShootTargetTag = "ShootTarget";
    public const string UntaggedTag = "Untagged";
    public static readonly Vector3 KnockImpulse = new(3f, 0f, 0f);

    public ParticleEmitter? Confetti;
    public ParticleEmitter? ShootingImpact;

    readonly Random random = new();
    float confettiLeft, impactLeft;

    protected override void OnEnable()
    {
        Impacts.RegisterHook(LevelManager.BalloonTag, this);
        Impacts.RegisterHook(ShootTargetTag, this);
    }

    protected override void OnDisable()
    {
        Impacts.RemoveHook(LevelManager.BalloonTag, this);
        Impacts.RemoveHook(ShootTargetTag, this);
    }

    public void OnImpact(Collider collider, Vector3 point, Vector3 normal)
    {
        var target = collider.GameObject;
        if (target.CompareTag(LevelManager.BalloonTag)) Pop(target, point);
        else if (target.CompareTag(ShootTargetTag)) Knock(target, point, normal);
    }

    void Pop(GameObject balloon, Vector3 point)
    {
        // Untagged at once: a second impact in the same frame finds an ordinary surface.
        balloon.Tag = UntaggedTag;
        // A dart bursts the balloon and flies on into the board behind it, where it stays in sight.
        var dart = balloon.GetComponentInChildren<Projectile>();
        dart?.FlyOn();
        Destroy(balloon);
        if (int.TryParse(balloon.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var slot))
            GameM.Instance?.AddBalloonPopScore(slot);
        else
            Log.Warning($"Balloon '{balloon.Name}' is not a slot number; it bursts without points.");
        Show(Confetti, point, Vector3.UnitZ * -1f, 40, ref confettiLeft);
        Impacts.PlayAt(RandomImpactSound(), point);
    }

    void Knock(GameObject target, Vector3 point, Vector3 normal)
    {
        target.Transform.SetParent(null, true);
        var body = target.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.AddForce(KnockImpulse, ForceMode.Impulse);
            body.AngularVelocity = new Vector3(0f, 0f, -9f);
        }
        else Log.Warning($"Target '{target.Name}' has no rigid body; it scores but stays where it is.");
        target.Tag = UntaggedTag;
        GameM.Instance?.AddShootingScore();
        Show(ShootingImpact, point, normal, 18, ref impactLeft);
        Impacts.PlayAt(RandomImpactSound(), point);
        // A knocked target leaves the stall after a while.
        Destroy(target, 2.5f);
    }

    AudioClip RandomImpactSound() => KitSounds.DefaultImpacts[random.Next(KitSounds.DefaultImpacts.Count)];

    static void Show(ParticleEmitter? fx, Vector3 at, Vector3 direction, int count, ref float left)
    {
        if (fx == null) return;
        fx.GameObject.SetActive(true);
        fx.Transform.Position = at;
        fx.Burst(count, direction);
        left = 0.5f;
    }

    protected override void Update()
    {
        Tick(Confetti, ref confettiLeft);
        Tick(ShootingImpact, ref impactLeft);
    }

    static void Tick(ParticleEmitter? fx, ref float left)
    {
        if (left <= 0f) return;
        left -= Time.DeltaTime;
        if (left <= 0f) fx?.GameObject.SetActive(false);
    }

    static void Destroy(GameObject target, float seconds) => Delayed.Destroy(target, seconds);
}

/// <summary>Destroys an object after some game seconds.</summary>
public class Delayed : Component
{
    public float Seconds;

    public static void Destroy(GameObject target, float seconds) => target.AddComponent(new Delayed { Seconds = seconds });

    protected override void Update()
    {
        Seconds -= Time.DeltaTime;
        if (Seconds <= 0f) Destroy(GameObject);
    }
}

/// <summary>Switches a trigger on when anything enters this one.</summary>
public class EdgeClimbTriggerActivate : Component
{
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null) triggerToActivate.Enabled = true;
    }
}
