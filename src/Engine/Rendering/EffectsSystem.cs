/*
 * Advances the particles of the emitters RenderWorld lists by dt, and forwards Reset there.
 */
namespace Funfair.Engine;

internal static class EffectsSystem
{
    internal static void Step(float dt)
    {
        var list = RenderWorld.emitters;
        for (int i = 0; i < list.Count; i++) list[i].Step(dt);
    }

    internal static void Reset() => RenderWorld.Reset();
}
