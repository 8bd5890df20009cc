using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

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
    /// <summary>What the best arrow scores: the centre of target "3".</summary>
    public const int MostPoints = 15;

    static readonly decimal[] Bounds = [0.1m, 0.3m, 0.5m, 0.7m];

    public static void Install() => Projectile.CalculateTheDistanceHook = CalculateTheDistance;

    public static void CalculateTheDistance(Projectile arrow, GameObject target)
    {
        if (target.Transform.ChildCount == 0) return;
        var d = Vector3.Distance(target.Transform.GetChild(0).Position, arrow.HitPoint);
        var points = Points(target.Name, d);
        if (points <= 0) return;
        GameM.Instance?.AddArcheryScore(points);
        RoundFeel.Hit(arrow.HitPoint, points);
    }

    /// <summary>Points for a hit <paramref name="distance"/> units from the centre of target <paramref name="target"/>; 0 for other names.</summary>
    public static int Points(string target, float distance)
    {
        var best = target switch { "1" => 5, "2" => 10, "3" => MostPoints, _ => 0 };
        if (best == 0) return 0;
        // Compared as decimals: a float 0.5 from the centre is 0.5, not just under it.
        var d = decimal.Round((decimal)distance, 5);
        var ring = 0;
        while (ring < Bounds.Length && d >= Bounds[ring]) ring++;
        return best - ring;
    }
}
