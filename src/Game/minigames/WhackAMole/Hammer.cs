using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

/// <summary>On the hammer: a beaver it touches goes down and scores a point.</summary>
public class OnHammerHit : Component
{
    public GameObject? tempObj;

    const float EffectSeconds = 0.5f;

    // Each hit hides whatever effect is shown last, half a second of game time after it: one due time
    // per hit, oldest first, in place of a routine a hit (no garbage while the hammer swings).
    readonly Queue<float> due = new(8);
    readonly List<ParticleEmitter> emitters = [];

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
            emitters.Clear();
            tempObj.CollectInChildren(emitters, includeInactive: false);
            for (int i = 0; i < emitters.Count; i++) emitters[i].Burst(24, Vector3.UnitY);
        }
        GameM.Instance?.AddWhackScore();
        RoundFeel.Hit(beaver.Transform.Position + new Vector3(0, 0.45f, 0), WhackAMoleGame.Game.PointsPerHit);
        due.Enqueue(Time.GameTime + EffectSeconds);
    }

    // After the frame's routines, as a routine waiting on game time would wake.
    protected override void LateUpdate()
    {
        var woke = false;
        while (due.TryPeek(out var at) && Time.GameTime >= at)
        {
            due.Dequeue();
            woke = true;
        }
        if (woke) DisableParticle();
    }

    // Like a routine, the pending hides end when the hammer goes out of play.
    protected override void OnDisable() => due.Clear();

    void DisableParticle() => tempObj?.SetActive(false);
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
        var playing = requested || (animator != null && animator.GetBool(LevelManager.PlayParameter));
        requested = false;
        if (playing && phase >= 1f) phase = 0f;
        if (phase >= 1f) return;
        var before = phase;
        phase = Math.Min(1f, phase + Time.DeltaTime / (SwingSeconds * 2f));
        if (before < 0.5f && phase >= 0.5f) Strike();
        // Down in the first half, back up in the second.
        Pose(phase < 0.5f ? phase * 2f : 2f - phase * 2f);
    }

    bool requested;

    /// <summary>A tap asked for a swing: taken at the next frame even if "Play" was let go before it.</summary>
    public void Request() => requested = true;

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
