using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using Funfair.Kits.Touch;

namespace Funfair.Kits;

/// <summary>The kits' process-wide parts, kept with the engine's world so a new world starts them over.</summary>
internal sealed class FirstPersonKitState
{
    internal static FirstPersonKitState Current => World.Current.State<FirstPersonKitState>();

    internal readonly Dictionary<string, IImpactHook> ImpactHooks = new(StringComparer.Ordinal);
    internal GameObject? ImpactRoot;
    internal ParticleEmitter[] ImpactPool = [];
    internal AudioSource[] ImpactVoices = [];
    internal int NextImpact;
    internal (string Surface, Vector3 Point) LastKitImpact;
    internal Action<Projectile, GameObject>? CalculateTheDistanceHook;
    internal Action<Collider, Vector3, Vector3>? ImpactObserver;
    internal TouchControls? Touch;
}
