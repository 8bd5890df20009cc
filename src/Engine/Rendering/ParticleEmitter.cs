using System.Numerics;

namespace Funfair.Engine;

/// <summary>Bursts of small coloured particles thrown along a direction, falling under gravity and fading over their lifetime.</summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color Color;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    public Color Color = Color.White;
    /// <summary>Particles get a colour between <see cref="Color"/> and this.</summary>
    public Color ColorB = Color.White;
    public float Speed = 4f;
    /// <summary>Cone half-angle in degrees around the burst direction.</summary>
    public float Spread = 35f;
    public float Lifetime = 0.8f;
    public float Size = 0.08f;
    public float Gravity = 9.81f;
    int capacity = 128;
    Particle[] particles = [];

    /// <summary>Most particles alive at once; the store is sized when this is set, not at the first burst.</summary>
    public int Capacity
    {
        get => capacity;
        set
        {
            capacity = Math.Max(0, value);
            if (particles.Length == capacity) return;
            Array.Resize(ref particles, capacity);
            alive = Math.Min(alive, capacity);
        }
    }

    int alive;
    uint seed = 0x9E3779B9u;

    public int AliveCount => alive;
    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, alive);

    protected internal override void Awake() => particles = new Particle[Capacity];
    protected internal override void OnEnable() => World.Render.Emitters.Add(this);
    protected internal override void OnDisable() => World.Render.Emitters.Remove(this);

    /// <summary>Emits <paramref name="count"/> particles from the transform's position along <paramref name="direction"/>.</summary>
    public void Burst(int count, Vector3 direction)
    {
        var dir = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        var origin = Transform.Position;
        var tan = MathF.Tan(MathX.Rad(Math.Clamp(Spread, 0f, 89f)));
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, dir);
        for (int i = 0; i < count && alive < particles.Length; i++)
        {
            var a = Next() * MathF.Tau;
            var r = MathF.Sqrt(Next()) * tan;
            var v = Vector3.Normalize(dir + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r) * Speed * (0.6f + 0.4f * Next());
            particles[alive++] = new Particle
            {
                Position = origin,
                Velocity = v,
                Color = Color.Lerp(Color, ColorB, Next()),
                Lifetime = Lifetime * (0.7f + 0.3f * Next()),
                Size = Size,
            };
        }
    }

    internal void Step(float dt)
    {
        var g = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    float Next()
    {
        // xorshift: cheap, allocation-free and repeatable for tests.
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}
