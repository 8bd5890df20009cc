using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.Art;

/// <summary>World-space boxes of drawn parts, from their shape and transform.</summary>
public static class PartBounds
{
    public static (Vector3 Min, Vector3 Max) Of(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        Span<Vector3> corners = stackalloc Vector3[8];
        if (r.Kind == MeshKind.Custom && r.Mesh != null)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in r.Mesh.Vertices)
            {
                var w = Vector3.Transform(v, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
        var half = r.Kind == MeshKind.Capsule ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
        if (r.Kind == MeshKind.Torus) half = new Vector3(0.65f, 0.15f, 0.65f);
        int i = 0;
        foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
            foreach (var y in (ReadOnlySpan<float>)[-1f, 1f])
                foreach (var z in (ReadOnlySpan<float>)[-1f, 1f])
                    corners[i++] = Vector3.Transform(new Vector3(x, y, z) * half, world);
        var lo = corners[0];
        var hi = corners[0];
        foreach (var c in corners)
        {
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        return (lo, hi);
    }
}

/// <summary>The player characters as a player sees them: hats on heads, shadows where the figure stands.</summary>
public sealed class CharacterArtTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_hat_rests_on_its_head(int player)
    {
        var figure = CharacterModels.Build(player);
        var parts = figure.GetComponentsInChildren<MeshRenderer>();
        var head = PartBounds.Of(parts.Single(p => p.Name == "Head"));
        var hat = parts.Where(p => p.Name.StartsWith("Hat", StringComparison.Ordinal) || p.Name is "Cap").Select(PartBounds.Of).ToArray();
        Assert.NotEmpty(hat);
        var bottom = hat.Min(b => b.Min.Y);
        // Resting on the head: the hat's lowest edge is below the crown of the head, not above it.
        Assert.True(bottom < head.Max.Y - 0.02f, $"player {player}'s hat starts at {bottom:0.000}, the head ends at {head.Max.Y:0.000}");
        // And a brim is not pulled down over the eyes.
        var eyes = parts.Where(p => p.Name.StartsWith("Eye", StringComparison.Ordinal)).Max(p => PartBounds.Of(p).Max.Y);
        foreach (var brim in parts.Where(p => p.Name == "HatBrim"))
            Assert.True(PartBounds.Of(brim).Min.Y > eyes, $"player {player}'s brim covers the eyes");
    }

    // Overalls' bib and a coat's tails are worn on the body: seen side-on, nothing of them stands off it
    // like a board (a bib 5 cm proud of the chest read as a block floating beside the figure).
    [Theory]
    [InlineData(2, "Bib")]
    [InlineData(3, "Tails")]
    public void Worn_clothes_lie_on_the_body(int player, string garment)
    {
        var figure = CharacterModels.Build(player);
        var parts = figure.GetComponentsInChildren<MeshRenderer>();
        var body = parts.Single(p => p.Name == "Body");
        Assert.Equal(MeshKind.Capsule, body.Kind);
        var worn = parts.Single(p => p.Name == garment);
        var toBody = Matrix4x4.Invert(body.Transform.LocalToWorld, out var inverse) ? inverse : throw new InvalidOperationException();
        var scale = body.Transform.LocalScale;
        var points = worn.Kind == MeshKind.Custom
            ? worn.Mesh!.Vertices.Select(v => Vector3.Transform(v, worn.Transform.LocalToWorld)).ToArray()
            : [.. from x in new[] { -0.5f, 0.5f } from y in new[] { -0.5f, 0.5f } from z in new[] { -0.5f, 0.5f }
                select Vector3.Transform(new Vector3(x, y, z), worn.Transform.LocalToWorld)];
        var onBody = 0;
        foreach (var point in points)
        {
            // In the body's own space it is the unit capsule: radius 0.5 round the line from y -0.5 to 0.5.
            var q = Vector3.Transform(point, toBody);
            if (q.Y < -1f) continue; // a hem hanging free below the body
            var axis = new Vector3(0, Math.Clamp(q.Y, -0.5f, 0.5f), 0);
            var surface = axis + Vector3.Normalize(q - axis) * 0.5f;
            var off = ((q - surface) * scale).Length();
            Assert.True(off < 0.02f, $"{garment} of player {player} stands {off:0.000} m off the body at {point}");
            onBody++;
        }
        Assert.True(onBody > 0, $"nothing of the {garment} is on the body");
    }

    [Fact]
    public void On_the_player_select_stage_every_shadow_falls_on_the_turntable()
    {
        GameScenes.RegisterAll();
        host.LoadScene(GameScenes.PlayerSelection, 3);
        var sun = GameObject.FindFirstObjectByType<DirectionalLight>()!.Transform.Forward;
        Assert.True(sun.Y < -0.2f, "the stage's sun should shine down");
        var turntable = GameObject.Find("Turntable")!.Transform;
        var stage = PartBounds.Of(turntable.Find("Stage")!.GameObject.GetComponent<MeshRenderer>()!);
        var radius = (stage.Max.X - stage.Min.X) / 2f;
        foreach (var part in turntable.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (part.Unlit || part.Name == "Stage") continue;
            // A part's shadow lands where the sun's ray through it meets the floor.
            var c = part.Transform.Position;
            var ground = c + sun * (c.Y / -sun.Y);
            var off = new Vector2(ground.X - turntable.Position.X, ground.Z - turntable.Position.Z).Length();
            Assert.True(off < radius, $"{part.Name}'s shadow falls {off:0.00} m out, beside a stage {radius:0.00} m round");
        }
    }

    [Fact]
    public void The_scarf_rests_on_the_shoulders_with_no_gap_round_the_neck()
    {
        var figure = CharacterModels.Build(2);
        var parts = figure.GetComponentsInChildren<MeshRenderer>();
        var scarf = parts.Single(p => p.Name == "Scarf").Transform;
        var body = parts.Single(p => p.Name == "Body").Transform;
        // The torus is a ring of radius 0.5 and a tube of 0.15, the capsule a radius of 0.5 with its
        // rounded ends centred 0.5 above and below its middle, all in their own units.
        for (int a = 0; a < 16; a++)
        {
            var angle = MathF.Tau * a / 16;
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var inside = Vector3.Transform(dir * 0.35f, scarf.LocalToWorld);
            // The body's surface the same way from its axis, at the scarf's height.
            var local = Vector3.Transform(inside, Matrix4x4.Invert(body.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity);
            var above = MathF.Max(0f, MathF.Abs(local.Y) - 0.5f);
            Assert.True(above < 0.5f, $"the scarf is above the body's top at {angle:0.00}");
            var surface = MathF.Sqrt(0.25f - above * above);
            var flat = new Vector2(local.X, local.Z).Length();
            var onBody = Vector3.Transform(new Vector3(local.X / flat * surface, local.Y, local.Z / flat * surface), body.LocalToWorld);
            var gap = Vector3.Distance(inside, onBody) * MathF.Sign(flat - surface);
            Assert.True(MathF.Abs(gap) < 0.02f, $"at {angle:0.00} rad the scarf's inside is {gap:0.000} m off the body");
        }
    }
}
