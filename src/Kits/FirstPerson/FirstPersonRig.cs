using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.FirstPerson;

/// <summary>Builds a ready player: body with a character controller and a walker, and the eye camera as child "Camera".</summary>
public static class FirstPersonRig
{
    public const float EyeHeight = 1.6f;
    public const float FieldOfView = 65f;

    /// <param name="feet">Where the player stands (the bottom of the body).</param>
    /// <param name="yawDegrees">Heading; 0 looks along -Z.</param>
    public static FirstPersonController Create(string name, Vector3 feet, float yawDegrees, Color background)
    {
        var player = new GameObject(name) { Tag = "Player" };
        var body = player.AddComponent<CharacterController>();
        // The body's origin sits at the feet; the capsule rises from there.
        body.Center = new Vector3(0f, body.Height / 2f, 0f);
        player.Transform.Position = feet;

        var eye = new GameObject(FirstPersonController.CameraName, player.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = background;

        var walker = player.AddComponent<FirstPersonController>();
        walker.SetLook(yawDegrees);
        return walker;
    }
}
