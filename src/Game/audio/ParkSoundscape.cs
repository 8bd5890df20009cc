using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Content;

/// <summary>
/// The park's sound: a fairground murmur everywhere, each turning ride heard from where it stands
/// (louder near, gone far off), and the player's footsteps, crunching on the paths and soft on the lawn.
/// All on the effects group, so the effects volume sets them.
/// </summary>
public static class ParkSoundscape
{
    public const float BedLevel = 0.35f;

    /// <param name="effects">The mixer group the sounds go to (the effects volume).</param>
    /// <param name="rides">Ride roots and the loop each plays.</param>
    public static void Build(Transform park, AudioMixerGroup? effects, ReadOnlySpan<(Transform Ride, AudioClip Loop, float Level)> rides)
    {
        var bed = new GameObject("FairgroundBed", park).AddComponent<AudioSource>();
        bed.Clip = ParkAudioClips.FairgroundBed;
        bed.Loop = true;
        bed.Volume = BedLevel;
        bed.OutputGroup = effects;
        bed.PlayOnAwake = true;
        foreach (var (ride, loop, level) in rides)
        {
            var source = new GameObject("RideSound", ride).AddComponent<AudioSource>();
            source.Transform.LocalPosition = new Vector3(0, 2f, 0);
            source.Clip = loop;
            source.Loop = true;
            source.Volume = level;
            source.OutputGroup = effects;
            source.SpatialBlend = 1f;
            source.MinDistance = 4f;
            source.MaxDistance = 45f;
            source.PlayOnAwake = true;
        }
    }
}

/// <summary>
/// Footfalls for the walker on the same object: one every half stride while it walks on the ground,
/// gravel on a path or the plaza, grass elsewhere.
/// </summary>
public sealed class Footsteps : Component
{
    public AudioMixerGroup? Output;
    public float Level = 0.5f;

    FirstPersonController? walker;
    AudioSource? source;
    readonly List<MeshRenderer> paving = [];
    float sinceStep;

    /// <summary>The surface of the last step: true for gravel.</summary>
    public bool LastOnGravel { get; private set; }
    public int Steps { get; private set; }

    protected override void Start()
    {
        walker = GetComponent<FirstPersonController>();
        source = AddComponent<AudioSource>();
        source.OutputGroup = Output;
        source.Volume = Level;
        foreach (var r in GameObject.FindObjectsByType<MeshRenderer>())
            if (r.Name is "Path" or "Plaza") paving.Add(r);
        // Both made now, not at the first step onto each surface in the middle of a walk.
        _ = ParkAudioClips.StepGravel;
        _ = ParkAudioClips.StepGrass;
    }

    protected override void Update()
    {
        if (walker == null || source == null || !walker.IsGrounded) { sinceStep = 0f; return; }
        var speed = walker.GroundSpeed;
        if (speed < 0.5f) { sinceStep = MathF.Min(sinceStep, 0.3f); return; }
        sinceStep += speed * Time.DeltaTime;
        var stride = MathF.Max(0.3f, walker.StrideLength * 0.5f);
        if (sinceStep < stride) return;
        sinceStep -= stride;
        LastOnGravel = OnPaving(Transform.Position);
        Steps++;
        source.PlayOneShot(LastOnGravel ? ParkAudioClips.StepGravel : ParkAudioClips.StepGrass, 0.8f + 0.2f * (Steps % 3) / 2f);
    }

    bool OnPaving(Vector3 p)
    {
        for (int i = 0; i < paving.Count; i++)
        {
            var r = paving[i];
            if (r.IsDestroyed) continue;
            var local = r.Transform.InverseTransformPoint(p);
            var inside = r.Name == "Path" ? MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f : local.X * local.X + local.Z * local.Z <= 0.25f;
            if (inside) return true;
        }
        return false;
    }
}

/// <summary>A soft tick when the pointer comes onto a control that can be used, a firmer one when it presses it.</summary>
public sealed class UiSounds : Component
{
    public AudioMixerGroup? Output;
    AudioSource? source;
    GameObject? lastHovered;
    GameObject? lastPressed;
    System.Numerics.Vector2 lastPointer;
    int seenFrames;

    protected override void Awake()
    {
        source = AddComponent<AudioSource>();
        source.OutputGroup = Output;
        source.IgnoreListenerPause = true;
    }

    protected override void Update()
    {
        if (source == null) return;
        source.OutputGroup ??= Output;
        var hovered = EventSystem.Hovered;
        var pointer = Input.MousePosition;
        // Only the player's move onto a control ticks: not a menu appearing under a resting pointer.
        // The window's first reports jump from nowhere to where the pointer rests: wait them out.
        var moved = seenFrames > 10 && pointer != lastPointer;
        lastPointer = pointer;
        if (seenFrames <= 10) seenFrames++;
        if (hovered != lastHovered)
        {
            lastHovered = hovered;
            if (moved && hovered != null && !Input.CursorLocked && hovered.GetComponent<Selectable>() is { IsEffectivelyInteractable: true })
                source.PlayOneShot(ParkAudioClips.UiHover, 0.5f);
        }
        var pressed = EventSystem.CurrentPressed;
        if (pressed != lastPressed)
        {
            lastPressed = pressed;
            if (pressed != null) source.PlayOneShot(ParkAudioClips.UiPress, 0.6f);
        }
    }
}
