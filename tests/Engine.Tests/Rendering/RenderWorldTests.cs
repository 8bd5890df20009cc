/*
 * Checks the order and uniqueness of RenderWorld's two lists, Renderers and Emitters, while
 * objects are switched off, switched on and destroyed. Drawn joins both lists into one string,
 * with the renderers before the bar and the emitters after it.
 */
namespace Funfair.Engine.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Renderers_and_emitters_are_listed_once_in_the_order_they_were_enabled()
    {
        using var host = new HeadlessHost();
        var objects = new[] { "A", "B", "C", "D" }.Select(n => new GameObject(n)).ToArray();
        foreach (var go in objects)
        {
            go.AddComponent<MeshRenderer>();
            go.AddComponent<ParticleEmitter>();
        }
        string Drawn() => string.Join(",", RenderWorld.Renderers.Select(r => r.Name)) + "|" + string.Join(",", RenderWorld.Emitters.Select(e => e.Name));

        objects[1].SetActive(false);
        Assert.Equal("A,C,D|A,C,D", Drawn());
        objects[1].SetActive(true);
        objects[0].GetComponent<MeshRenderer>()!.Enabled = false;
        Component.DestroyImmediate(objects[2]);
        // B went to the end when it was switched on again, giving A,C,D,B. Destroying C leaves
        // A,D,B, and the renderers also lose A, whose renderer alone was disabled.
        Assert.Equal("D,B|A,D,B", Drawn());
        objects[0].GetComponent<MeshRenderer>()!.Enabled = true;
        // Enabling what is already enabled must neither list it twice nor move it.
        objects[0].GetComponent<MeshRenderer>()!.Enabled = true;
        Assert.Equal("D,B,A|A,D,B", Drawn());
        host.Step();
        Assert.Equal("D,B,A|A,D,B", Drawn());
    }
}
