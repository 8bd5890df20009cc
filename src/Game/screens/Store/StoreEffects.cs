using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// What the store's items do once owned: the crown sits on the character in place of its hat, the
/// darts in hand turn gold and pay a coin bonus, the horseshoe adds a quarter to a round's coins and
/// the bullets pay a coin per gallery target hit. Owned items are kept in <see cref="ExtraProgress"/>.
/// </summary>
public static class StoreEffects
{
    public const string Bullets = Wendra_StoreManager.BulletsIdentifier;
    public const string GoldenDarts = "golden_darts";
    public const string Horseshoe = "lucky_horseshoe";
    public const string Crown = "carnival_crown";
    public const string CrownName = "StoreCrown";

    public static readonly Color Gold = new(1f, 0.78f, 0.18f);

    /// <summary>What each item does, in the player's words: the store cards and the purchase alert say it.</summary>
    public static string Describe(string item) => item switch
    {
        Bullets => "+1 coin for every gallery target you hit",
        GoldenDarts => "Gold darts: +1 coin for every 2 balloons",
        Horseshoe => "+25% coins from every round",
        Crown => "A golden crown for your character",
        _ => "",
    };

    static bool Has(string item) => ExtraProgress.Current.Owns(item);

    /// <summary>Dresses the playing character: the crown over its hat, gold on the darts in hand.</summary>
    public static void DressPlayer(GameObject? player)
    {
        if (player == null) return;
        var body = player.Transform.Find(CameraController.BodyName);
        if (body != null && Has(Crown) && body.Find(CrownName) == null)
        {
            foreach (var part in body.Children)
                if (part.GameObject.Name.StartsWith("Hat", StringComparison.Ordinal)) part.GameObject.SetActive(false);
            var crown = new GameObject(CrownName, body).Transform;
            crown.LocalPosition = new Vector3(0, CharacterModels.HeadTop - 0.07f, 0);
            PropParts.Part(crown, "Band", MeshKind.Cylinder, Vector3.Zero, new(0.3f, 0.06f, 0.3f), Gold);
            for (int i = 0; i < 5; i++)
            {
                var a = i * MathF.Tau / 5f;
                PropParts.Part(crown, "Point" + i, MeshKind.Cone, new(0.12f * MathF.Sin(a), 0.09f, 0.12f * MathF.Cos(a)), new(0.07f, 0.1f, 0.07f), Gold);
            }
        }
        if (!Has(GoldenDarts)) return;
        foreach (var launcher in player.GetComponentsInChildren<ProjectileLauncher>(includeInactive: true))
        {
            if (launcher.ProjectileName != "Dart") continue;
            foreach (var r in launcher.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r.GameObject.Name is "Shaft" or "Flight") r.Color = Gold;
        }
    }

    /// <summary>The round's item bonuses, booked as reward lines once the round's own rewards are in.</summary>
    public static void AddRewardLines(Wendra_GameController controller)
    {
        var round = controller.Round;
        var game = controller.PlayedGame;
        if (game == null) return;
        if (Has(Bullets) && game == ShootingGalleryGame.Game && game.PointsPerHit > 0)
            controller.AddRewardLine("One Hundred Bullets", round.Score / game.PointsPerHit);
        if (Has(GoldenDarts) && game == BalloonPopGame.Game && game.PointsPerHit > 0)
            controller.AddRewardLine("Golden Darts", round.Score / game.PointsPerHit / 2);
        // Last, so the quarter counts every line before it.
        if (Has(Horseshoe)) controller.AddRewardLine("Lucky Horseshoe", round.Coins / 4);
    }
}
