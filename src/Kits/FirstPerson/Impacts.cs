using System.Numerics;
using Funfair.Engine;
using Funfair.Kits;

namespace Funfair.Kits.FirstPerson;

/// <summary>A game's own handling of impacts on one surface tag, in place of the kit's effect and sound.</summary>
public interface IImpactHook
{
    void OnImpact(Collider collider, Vector3 point, Vector3 normal);
}

/// <summary>
/// The impact step every weapon runs where it hits: by the surface's tag the kit shows a small
/// burst and plays a sound; a hook registered for a tag takes that tag over instead.
/// Effects are pooled, so an impact allocates nothing.
/// </summary>
public static class Impacts
{
    public static readonly string[] Surfaces = ["Metal", "Stone", "Dirt", "Wood", "Glass", "Water", "Flesh"];
    public const int PoolSize = 6;

    /// <summary>The impact step's hooks and pooled effects, kept with the engine's world so a new world starts them over.</summary>
    sealed class ImpactState
    {
        internal readonly Dictionary<string, IImpactHook> ImpactHooks = new(StringComparer.Ordinal);
        internal GameObject? ImpactRoot;
        internal ParticleEmitter[] ImpactPool = [];
        internal AudioSource[] ImpactVoices = [];
        internal int NextImpact;
        internal (string Surface, Vector3 Point) LastKitImpact;
        internal Action<Collider, Vector3, Vector3>? ImpactObserver;
    }

    static ImpactState State => World.Current.State<ImpactState>();
    static Dictionary<string, IImpactHook> hooks => State.ImpactHooks;

    /// <summary>The last impact the kit itself handled (surface name, point), for the game and its tests.</summary>
    public static (string Surface, Vector3 Point) LastKitImpact { get => State.LastKitImpact; private set => State.LastKitImpact = value; }

    /// <summary>Told of every impact before its hook or the kit handles it (collider, point, normal).</summary>
    public static Action<Collider, Vector3, Vector3>? Observer { get => State.ImpactObserver; set => State.ImpactObserver = value; }

    public static void RegisterHook(string tag, IImpactHook hook) => hooks[tag] = hook;

    public static void RemoveHook(string tag, IImpactHook hook)
    {
        if (hooks.TryGetValue(tag, out var current) && current == hook) hooks.Remove(tag);
    }

    /// <summary>Reports one impact; the hook of the collider's tag or the kit's own surface step handles it.</summary>
    public static void Report(Collider collider, Vector3 point, Vector3 normal)
    {
        if (collider == null || collider.IsDestroyed) return;
        State.ImpactObserver?.Invoke(collider, point, normal);
        if (hooks.TryGetValue(collider.Tag, out var hook))
        {
            hook.OnImpact(collider, point, normal);
            return;
        }
        var surface = SurfaceOf(collider.Tag);
        LastKitImpact = (surface, point);
        ShowEffect(surface, point, normal);
        PlayAt(KitSounds.ImpactFor(surface), point);
    }

    /// <summary>The surface a tag stands for; untagged and unknown tags are the default surface.</summary>
    public static string SurfaceOf(string tag)
    {
        foreach (var s in Surfaces)
            if (string.Equals(s, tag, StringComparison.Ordinal)) return s;
        return "Default";
    }

    /// <summary>Plays a sound at a point through a pooled voice (the kit's usual impact-sound step).</summary>
    public static void PlayAt(AudioClip? clip, Vector3 point)
    {
        if (clip == null) return;
        EnsurePool();
        var state = State;
        var voice = state.ImpactVoices[state.NextImpact % state.ImpactVoices.Length];
        voice.Transform.Position = point;
        voice.PlayOneShot(clip, 0.8f);
    }

    static void ShowEffect(string surface, Vector3 point, Vector3 normal)
    {
        EnsurePool();
        var state = State;
        var fx = state.ImpactPool[state.NextImpact++ % state.ImpactPool.Length];
        fx.Color = ColorOf(surface);
        fx.ColorB = Color.Lerp(fx.Color, Color.White, 0.4f);
        fx.Transform.Position = point + normal * 0.02f;
        fx.Burst(10, normal);
    }

    static Color ColorOf(string surface) => surface switch
    {
        "Metal" => new Color(1f, 0.85f, 0.4f),
        "Stone" => new Color(0.6f, 0.6f, 0.62f),
        "Dirt" => new Color(0.45f, 0.32f, 0.2f),
        "Wood" => new Color(0.7f, 0.5f, 0.3f),
        "Glass" => new Color(0.8f, 0.95f, 1f),
        "Water" => new Color(0.4f, 0.6f, 1f),
        "Flesh" => new Color(0.8f, 0.2f, 0.2f),
        _ => new Color(0.85f, 0.82f, 0.75f),
    };

    /// <summary>Makes the pooled effects and voices now (they are otherwise made at the first impact).</summary>
    public static void Prepare() => EnsurePool();

    static void EnsurePool()
    {
        var state = State;
        if (state.ImpactRoot != null && !state.ImpactRoot.IsDestroyed) return;
        var root = state.ImpactRoot = new GameObject("ImpactEffects");
        var pool = state.ImpactPool = new ParticleEmitter[PoolSize];
        var voices = state.ImpactVoices = new AudioSource[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var go = new GameObject("Impact", root.Transform);
            var fx = go.AddComponent<ParticleEmitter>();
            fx.Speed = 2.5f;
            fx.Spread = 50f;
            fx.Lifetime = 0.35f;
            fx.Size = 0.04f;
            fx.Capacity = 32;
            pool[i] = fx;
            voices[i] = go.AddComponent<AudioSource>();
        }
    }
}
