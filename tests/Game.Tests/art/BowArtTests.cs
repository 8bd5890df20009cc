using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace Funfair.Game.Tests.Art;

/// <summary>The bow in hand: its string is tied at the limbs' tips and runs back to the arrow's nock, never past the bow's ends.</summary>
public sealed class BowArtTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_string_runs_from_each_limb_tip_to_the_nock()
    {
        var walker = FirstPersonRig.Create("Archer", Vector3.Zero, 0f, Color.White);
        WeaponRig.Equip(walker);
        var bow = walker.GameObject.GetComponentsInChildren<ProjectileLauncher>(includeInactive: true).Single(w => w.GameObject.Name == "Bow").Transform;
        Vector3 Local(Transform part, float y) => bow.InverseTransformPoint(Vector3.Transform(new Vector3(0, y, 0), part.LocalToWorld));
        var limbs = new[] { "LimbTop", "LimbBottom" }.Select(n => bow.Find(n)!).ToArray();
        // A capsule's ends are one unit from its middle along its own axis.
        var tips = new[] { Local(limbs[0], 1f), Local(limbs[1], -1f) };
        var strings = bow.Children.Where(c => c.GameObject.Name.StartsWith("String", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, strings.Length);
        var nock = bow.Find("NockedArrow")!;
        var nockEnd = Local(nock, 1f).Z > Local(nock, -1f).Z ? Local(nock, 1f) : Local(nock, -1f);
        foreach (var s in strings)
        {
            var ends = new[] { Local(s, 0.5f), Local(s, -0.5f) };
            var tied = ends.OrderBy(e => MathF.Abs(e.Y)).ToArray();
            // One end at the arrow's back, the other at a tip: a cube's ends are half a unit from its middle.
            Assert.True(Vector3.Distance(tied[0], nockEnd) < 0.02f, $"{s.GameObject.Name} meets the arrow at {tied[0]}, its nock at {nockEnd}");
            var tip = tips.OrderBy(t => Vector3.Distance(t, tied[1])).First();
            Assert.True(Vector3.Distance(tied[1], tip) < 0.03f, $"{s.GameObject.Name} ends at {tied[1]}, the limb's tip at {tip}");
            Assert.True(MathF.Abs(tied[1].Y) <= MathF.Abs(tip.Y), $"{s.GameObject.Name} runs past the limb's tip");
        }
    }
}
