using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The game's impact step for balloons and gallery targets: a burst balloon frees its slot and
/// scores (BalloonPop/BalloonPopHits.cs); a shot target is knocked off its wheel and scores
/// (ShootingGallery/GalleryHits.cs). Each scores once.
/// </summary>
public partial class MiniGameImpacts : Component, IImpactHook
{
    public const string ShootTargetTag = "ShootTarget";
    /// <summary>A gallery plate that must not be shot: it falls like a target but scores nothing and ends the streak.</summary>
    public const string DecoyTag = "Decoy";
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
        Impacts.RegisterHook(DecoyTag, this);
    }

    protected override void OnDisable()
    {
        Impacts.RemoveHook(LevelManager.BalloonTag, this);
        Impacts.RemoveHook(ShootTargetTag, this);
        Impacts.RemoveHook(DecoyTag, this);
    }

    public void OnImpact(Collider collider, Vector3 point, Vector3 normal)
    {
        var target = collider.GameObject;
        if (target.CompareTag(LevelManager.BalloonTag)) Pop(target, point);
        else if (target.CompareTag(ShootTargetTag)) Knock(target, point, normal, scores: true);
        else if (target.CompareTag(DecoyTag)) Knock(target, point, normal, scores: false);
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

    static void Destroy(GameObject target, float seconds) => AfterSeconds.Destroy(target, seconds);
}
