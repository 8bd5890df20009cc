using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// Brings the player back to the park where they left it: "Park" after a booth's round stands them
/// in front of that booth, in the view (first or third person) they walked up to it in.
/// </summary>
public sealed class ParkReturn : Component
{
    /// <summary>How far in front of a booth's pad the player comes back: off it, so its prompt waits for a step.</summary>
    public const float StandOff = 2.2f;

    sealed class Memory
    {
        internal string? Booth;
        internal bool ThirdPerson;
    }

    static Memory Remembered => World.Current.State<Memory>();

    /// <summary>Leaving the park for a booth: the view the player had.</summary>
    public static void NoteLeavingPark(GameObject? player)
    {
        var cameras = player?.GetComponent<CameraController>();
        Remembered.ThirdPerson = cameras is { IsThirdPerson: true };
    }

    /// <summary>"Park" from a booth's round: the booth to come back to.</summary>
    public static void NoteBooth(string? booth) => Remembered.Booth = booth;

    protected override void Start()
    {
        var memory = Remembered;
        var booth = memory.Booth;
        memory.Booth = null;
        var controller = GameManager.Instance.GC;
        var player = controller?.MainPlayer;
        if (booth == null || player == null || controller!.currentLevel != 1 || controller.IsSurvivalMode()) return;
        var stall = GameObject.Find("Park/Booths/" + booth)?.Transform;
        var pad = stall?.Find("Pad");
        var walker = player.GetComponent<FirstPersonController>();
        if (stall == null || pad == null || walker == null)
        {
            Log.Warning($"Back to the park: no booth \"{booth}\" to stand at; starting at the gate.");
            return;
        }
        var away = pad.Position - stall.Position;
        away.Y = 0;
        var spot = pad.Position + (away.LengthSquared() > 1e-4f ? System.Numerics.Vector3.Normalize(away) : System.Numerics.Vector3.UnitZ) * StandOff;
        player.Transform.Position = new System.Numerics.Vector3(spot.X, pad.Position.Y + 0.05f, spot.Z);
        var look = stall.Position - spot;
        walker.SetLook(MathF.Atan2(-look.X, -look.Z) * 180f / MathF.PI, 0f);
        if (memory.ThirdPerson) player.GetComponent<CameraController>()?.SwitchToThirdPerson();
    }
}
