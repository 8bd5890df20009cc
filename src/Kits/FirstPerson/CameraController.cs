using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.FirstPerson;

/// <summary>
/// First- and third-person views of the walker's eye camera. V toggles between them where both are
/// allowed; in third person the camera sits behind and above the head and the body (child "Body") is shown.
/// </summary>
public sealed class CameraController : Component
{
    public const string BodyName = "Body";

    public bool FirstPersonAllowed = true;
    public bool ThirdPersonAllowed = true;
    public Key ToggleKey = Key.V;
    public float ThirdPersonDistance = 3.4f;
    public float ThirdPersonHeight = 0.55f;

    Transform? eye;
    Vector3 firstPersonLocal;

    public bool IsThirdPerson { get; private set; }

    protected override void Awake()
    {
        eye = Transform.Find(FirstPersonController.CameraName);
        if (eye != null) firstPersonLocal = eye.LocalPosition;
        ApplyView();
    }

    /// <summary>Forbids or allows the third-person view; forbidding it while shown returns to first person.</summary>
    public void SetThirdPersonAllowed(bool allowed)
    {
        ThirdPersonAllowed = allowed;
        if (!allowed && IsThirdPerson) SwitchToFirstPerson();
    }

    public void SetFirstPersonAllowed(bool allowed) => FirstPersonAllowed = allowed;

    public void SwitchToThirdPerson()
    {
        if (!ThirdPersonAllowed) return;
        IsThirdPerson = true;
        ApplyView();
    }

    public void SwitchToFirstPerson()
    {
        if (!FirstPersonAllowed) return;
        IsThirdPerson = false;
        ApplyView();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(ToggleKey)) return;
        if (IsThirdPerson) SwitchToFirstPerson();
        else SwitchToThirdPerson();
    }

    void ApplyView()
    {
        if (eye != null)
            eye.LocalPosition = IsThirdPerson ? firstPersonLocal + new Vector3(0f, ThirdPersonHeight, ThirdPersonDistance) : firstPersonLocal;
        // In first person the body would sit around the lens.
        Transform.Find(BodyName)?.GameObject.SetActive(IsThirdPerson);
    }
}
