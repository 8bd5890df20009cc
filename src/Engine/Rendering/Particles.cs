namespace Funfair.Engine;

/// <summary>Advances one world's particle emitters once a frame, after LateUpdate.</summary>
internal sealed class Particles(RenderList render)
{
    internal void Step(float dt)
    {
        var list = render.Emitters.Items;
        for (int i = 0; i < list.Count; i++) list[i].Step(dt);
    }
}
