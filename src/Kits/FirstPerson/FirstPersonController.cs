using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.FirstPerson;

/// <summary>
/// Walks a player on foot: WASD or the arrows move (Shift runs), the mouse looks while the cursor
/// is captured, gravity pulls, Space jumps, and every step goes through the
/// <see cref="CharacterController"/> on the same object, so walls and stalls stop it.
/// The body turns only about Y; the child named "Camera" carries the pitch.
/// Esc frees the cursor, a left click in the game view (not on UI) captures it again.
/// A gamepad walks with the left stick, looks with the right and jumps with A.
/// </summary>
public sealed class FirstPersonController : Component
{
    public const string CameraName = "Camera";

    public float WalkSpeed = 4.5f;
    public float RunSpeed = 7f;
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float LookSensitivity = 0.15f;
    /// <summary>Degrees of turn per second with the right stick pushed fully.</summary>
    public float StickLookSpeed = 140f;
    public float PitchLimit = 85f;
    /// <summary>How far (degrees) the view may turn either side of <see cref="YawCentre"/>; 180 or more turns freely.</summary>
    public float YawLimit = 180f;
    public float YawCentre;
    public float Gravity = 20f;
    public float JumpSpeed = 5.5f;
    public bool CanJump = true;
    /// <summary>Captures the cursor when the controller starts.</summary>
    public bool CaptureCursorOnStart = true;
    /// <summary>Moving the mouse up looks down.</summary>
    public bool InvertLook;
    // The bound keys; the arrows walk too.
    public Key ForwardKey = Key.W, BackKey = Key.S, LeftKey = Key.A, RightKey = Key.D, JumpKey = Key.Space;

    /// <summary>Off while a menu or a mini-game owns the input: no walking, no looking, no cursor changes.</summary>
    public bool InputEnabled = true;

    /// <summary>Metres per second gained per second when setting off, and lost when the keys let go.</summary>
    public float Acceleration = 30f, Deceleration = 40f;
    /// <summary>Height of the eye's bob at walking speed (metres); 0 turns it off.</summary>
    public float BobHeight = 0.035f;
    /// <summary>Metres walked per stride: the eye bobs twice per stride.</summary>
    public float StrideLength = 1.5f;

    CharacterController? body;
    Transform? view;
    float yaw;
    float pitch;
    float verticalSpeed;
    Vector3 velocity;
    float stridePhase, bobAmount, dip, dipSpeed;
    bool wasGrounded = true;
    Vector3 eyeBase, eyeSet;
    bool eyeKnown;

    /// <summary>The walk's ground speed this frame (metres per second).</summary>
    public float GroundSpeed { get; private set; }

    public float Yaw => yaw;
    public float Pitch => pitch;
    public bool IsGrounded => body?.IsGrounded ?? false;
    public Transform? View => view;

    protected override void Awake()
    {
        PlayerControls.ApplyTo(this);
        body = GetComponent<CharacterController>();
        if (body == null) Log.Warning($"FirstPersonController on '{Name}' has no CharacterController: it will not move.");
        view = Transform.Find(CameraName);
        yaw = Transform.EulerAngles.Y;
        if (view != null) pitch = view.LocalEulerAngles.X;
    }

    protected override void Start()
    {
        if (CaptureCursorOnStart && InputEnabled) LockCursor(true);
    }

    protected override void OnDisable()
    {
        if (Input.CursorLocked) LockCursor(false);
    }

    public void LockCursor(bool locked) => Input.CursorLocked = locked;

    /// <summary>Turns the player to face a yaw and pitch (degrees), e.g. at a spawn point.</summary>
    public void SetLook(float yawDegrees, float pitchDegrees = 0f)
    {
        yaw = ClampYaw(yawDegrees);
        pitch = Math.Clamp(pitchDegrees, -PitchLimit, PitchLimit);
        kick = 0f;
        ApplyLook();
    }

    protected override void Update()
    {
        if (InputEnabled)
        {
            // The frame that captures the cursor carries the pointer's jump to the click, not a look.
            var wasLocked = Input.CursorLocked;
            UpdateCursor();
            if (wasLocked && Input.CursorLocked) Look(Input.MouseDelta);
            // The stick looks whether or not the cursor is captured: a pad player never needs the mouse.
            var stick = Input.RightStick;
            if (stick != Vector2.Zero) Look(new Vector2(stick.X, -stick.Y) * (StickLookSpeed * Time.DeltaTime / LookSensitivity));
        }
        SettleKick(Time.DeltaTime);
        Move(Time.DeltaTime);
    }

    void UpdateCursor()
    {
        if (Input.GetKeyDown(Key.Escape)) LockCursor(!Input.CursorLocked);
        else if (!Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left) && !EventSystem.IsPointerOverUI)
            LockCursor(true);
    }

    void Look(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        // Screen Y grows downwards; moving the mouse up looks up.
        yaw -= delta.X * LookSensitivity;
        var dy = InvertLook ? -delta.Y : delta.Y;
        pitch = Math.Clamp(pitch - dy * LookSensitivity, -PitchLimit, PitchLimit);
        if (yaw > 360f || yaw < -360f) yaw %= 360f;
        yaw = ClampYaw(yaw);
        ApplyLook();
    }

    float ClampYaw(float value)
    {
        if (YawLimit >= 180f) return value;
        var off = value - YawCentre;
        off -= 360f * MathF.Round(off / 360f);
        return YawCentre + Math.Clamp(off, -YawLimit, YawLimit);
    }

    void ApplyLook()
    {
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(yaw));
        if (view != null) view.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathX.Rad(pitch + kick));
    }

    float kick;

    /// <summary>The view's kick now, degrees up, on top of the look.</summary>
    public float KickAngle => kick;

    /// <summary>Kicks the view up by <paramref name="degrees"/> (a shot's recoil); it settles back within a tenth of a second or so.</summary>
    public void Kick(float degrees)
    {
        kick = MathF.Max(kick, degrees);
        ApplyLook();
    }

    void SettleKick(float dt)
    {
        if (kick <= 0f) return;
        kick = MathF.Max(0f, kick - dt * 12f);
        ApplyLook();
    }

    void Move(float dt)
    {
        if (body == null || dt <= 0f) return;

        var wish = InputEnabled ? ReadMoveAxes() : Vector2.Zero;
        var speed = InputEnabled && (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) ? RunSpeed : WalkSpeed;
        // Flat forward and right from the yaw alone, so looking down does not slow the walk.
        var rad = MathX.Rad(yaw);
        var forward = new Vector3(-MathF.Sin(rad), 0f, -MathF.Cos(rad));
        var right = new Vector3(MathF.Cos(rad), 0f, -MathF.Sin(rad));
        var horizontal = (right * wish.X + forward * wish.Y) * speed;

        if (body.IsGrounded)
        {
            // A small downward pull keeps the feet on the ground over steps and slopes.
            if (verticalSpeed < 0f) verticalSpeed = -2f;
            if (InputEnabled && CanJump && (Input.GetKeyDown(JumpKey) || Input.GetGamepadButtonDown(GamepadButton.A)))
                verticalSpeed = JumpSpeed;
        }
        verticalSpeed -= Gravity * dt;

        // A short run-up and a short stop rather than full speed at once.
        var rate = horizontal.LengthSquared() > velocity.LengthSquared() ? Acceleration : Deceleration;
        var change = horizontal - velocity;
        var step = rate * dt;
        velocity = change.LengthSquared() <= step * step ? horizontal : velocity + Vector3.Normalize(change) * step;

        var before = Transform.Position;
        var fallSpeed = -verticalSpeed;
        var flags = body.Move(new Vector3(velocity.X, verticalSpeed, velocity.Z) * dt);
        if ((flags & CollisionFlags.Above) != 0 && verticalSpeed > 0f) verticalSpeed = 0f;

        // A wall that stopped the walk takes the speed too, so letting go does not slide on.
        var moved = Transform.Position - before;
        var actual = new Vector3(moved.X, 0f, moved.Z) / dt;
        if (actual.LengthSquared() < velocity.LengthSquared()) velocity = actual;
        GroundSpeed = actual.Length();
        Feel(dt, body.IsGrounded, fallSpeed);
    }

    /// <summary>The eye's bob while walking and its dip on landing, on top of wherever the camera rig put it.</summary>
    void Feel(float dt, bool grounded, float fallSpeed)
    {
        if (view == null) return;
        if (grounded && !wasGrounded && fallSpeed > 3f) dipSpeed = -MathF.Min(fallSpeed * 0.2f, 1.6f);
        wasGrounded = grounded;
        // The dip is a spring: pushed down on landing, it settles back within a few tenths of a second.
        dipSpeed += (-dip * 160f - dipSpeed * 18f) * dt;
        dip += dipSpeed * dt;

        var walking = grounded ? Math.Clamp(GroundSpeed / MathF.Max(WalkSpeed, 0.1f), 0f, 1.5f) : 0f;
        bobAmount += (walking - bobAmount) * MathF.Min(1f, dt * 10f);
        if (StrideLength > 0f) stridePhase = (stridePhase + GroundSpeed * dt / StrideLength * MathF.Tau) % (MathF.Tau * 64f);
        var offset = new Vector3(MathF.Sin(stridePhase) * BobHeight * 0.5f * bobAmount, MathF.Abs(MathF.Sin(stridePhase)) * BobHeight * 2f * bobAmount - BobHeight * bobAmount + dip, 0f);

        // Someone else (the camera rig switching views) moved the eye: that is the new rest position.
        if (!eyeKnown || view.LocalPosition != eyeSet) eyeBase = view.LocalPosition;
        eyeKnown = true;
        eyeSet = eyeBase + offset;
        view.LocalPosition = eyeSet;
    }

    Vector2 ReadMoveAxes()
    {
        float x = 0f, y = 0f;
        if (Input.GetKey(ForwardKey) || Input.GetKey(Key.Up)) y += 1f;
        if (Input.GetKey(BackKey) || Input.GetKey(Key.Down)) y -= 1f;
        if (Input.GetKey(RightKey) || Input.GetKey(Key.Right)) x += 1f;
        if (Input.GetKey(LeftKey) || Input.GetKey(Key.Left)) x -= 1f;
        // A stick pushed part way walks slower; keys and stick together are no faster than either.
        var axes = new Vector2(x, y) + Input.LeftStick;
        // Diagonals are no faster than straight lines.
        return axes.LengthSquared() > 1f ? Vector2.Normalize(axes) : axes;
    }
}
