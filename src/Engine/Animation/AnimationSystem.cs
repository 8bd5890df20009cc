/*
 * Holds step and reset hooks with empty bodies; calling them changes nothing.
 */
namespace Funfair.Engine;

internal static class AnimationSystem
{
    internal static void Step(float dt, float unscaledDt) { }
    internal static void Reset() { }
}
