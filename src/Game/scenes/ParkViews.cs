using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// Named places to stand in the park, for scripted screenshots and for checking the look: the gate,
/// the plaza, a booth's counter and a ride. A place is where the walker's feet go and where it looks.
/// </summary>
public static class ParkViews
{
    public readonly record struct View(Vector3 Feet, float Yaw, float Pitch);

    public static readonly string[] Names = ["gate", "plaza", "counter", "ride"];

    /// <summary>The place called <paramref name="name"/> in the built park; false when there is none (or its booth is missing).</summary>
    public static bool TryGet(string name, out View view)
    {
        view = default;
        switch (name)
        {
            case "gate":
                view = new View(GamePlayScene.PlayerSpawn, Facing.North, 0f);
                return true;
            case "plaza":
                view = new View(new(0, 0, 9.5f), Facing.North, 7f);
                return true;
            case "ride":
                var from = new Vector3(-9.5f, 0, 18f);
                view = new View(from, Facing.Towards(from, new(-17f, 0, 11f)), 2f);
                return true;
            case "counter":
                // Right at the shooting gallery's counter, looking in and a little up at the canopy.
                var booth = GameObject.Find("Park/Booths/ShootTheTarget")?.Transform;
                if (booth == null) return false;
                var front = booth.Position + booth.Forward * 2.0f;
                view = new View(new(front.X, 0, front.Z), Facing.Towards(front, booth.Position), 14f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Moves the player to a named place; logs and leaves it where it is when the place or the player is missing.</summary>
    public static bool Place(string name)
    {
        var walker = GameObject.FindFirstObjectByType<FirstPersonController>();
        if (walker == null || !TryGet(name, out var view))
        {
            Log.Warning($"View \"{name}\": {(walker == null ? "no player in this scene" : "no such place")}; views: {string.Join(", ", Names)}");
            return false;
        }
        walker.Transform.Position = view.Feet + new Vector3(0, 0.05f, 0);
        walker.SetLook(view.Yaw, view.Pitch);
        // A view is for looking: the first-visit cards are put away and the park runs at its own pace.
        var tutorial = GameObject.Find("Tutorial");
        if (tutorial != null)
        {
            tutorial.SetActive(false);
            Time.TimeScale = NorvaneInteractive.Wendra.WendraSettings.GetDefaultTimeScale();
        }
        return true;
    }
}
