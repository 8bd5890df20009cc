using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

/// <summary>A dart in a balloon: it bursts, frees its slot and scores.</summary>
public partial class MiniGameImpacts
{
    void Pop(GameObject balloon, Vector3 point)
    {
        // Untagged at once: a second impact in the same frame finds an ordinary surface.
        balloon.Tag = UntaggedTag;
        // A dart bursts the balloon and flies on into the board behind it, where it stays in sight.
        var dart = balloon.GetComponentInChildren<Projectile>();
        dart?.FlyOn();
        if (int.TryParse(balloon.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var slot))
        {
            // The wall's own balloons are kept for its refills; anything else is gone for good.
            if (balloon.Transform.Parent?.GameObject.GetComponent<LevelManager>()?.RetireBalloon(balloon) != true) Destroy(balloon);
            GameM.Instance?.AddBalloonPopScore(slot);
            RoundFeel.Hit(point, BalloonPopGame.Game.PointsPerHit);
        }
        else
        {
            Destroy(balloon);
            Log.Warning($"Balloon '{balloon.Name}' is not a slot number; it bursts without points.");
        }
        Show(Confetti, point, Vector3.UnitZ * -1f, 40, ref confettiLeft);
        Impacts.PlayAt(RandomImpactSound(), point);
    }
}
