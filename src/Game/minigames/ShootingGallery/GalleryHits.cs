using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

/// <summary>A shot on a gallery target: it is knocked off the wheel, falls and scores.</summary>
public partial class MiniGameImpacts
{
    void Knock(GameObject target, Vector3 point, Vector3 normal, bool scores)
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
        // A decoy falls too, but pays nothing: the round's feel counts it as a miss.
        if (scores)
        {
            GameM.Instance?.AddShootingScore();
            RoundFeel.Hit(point, ShootingGalleryGame.Game.PointsPerHit);
        }
        Show(ShootingImpact, point, normal, 18, ref impactLeft);
        Impacts.PlayAt(RandomImpactSound(), point);
        // A knocked target leaves the stall after a while; one its carrier restocks is kept for its place.
        if (target.GetComponent<NorvaneInteractive.Content.Fallen>() is { } fallen) fallen.Knocked();
        else Destroy(target, 2.5f);
    }
}
