using System.Numerics;

namespace Beatway.Engine;

/// <summary>A particle in flight, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// Emits pooled particles from its object's position: a burst on play and a steady rate while emitting,
/// for a duration (or looping). Stopping ends emission; particles already out live on. Play and stop can
/// include the effects on child objects.
/// </summary>
public sealed class ParticleEffect : Component
{
    public float Rate { get; set; } = 20f;
    public int Burst { get; set; }
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 5f;

    /// <summary>Main direction of emission (world), spread by <see cref="Spread"/> (0: a line, 1: all around).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float Spread { get; set; } = 0.3f;
    public Vector3 Gravity { get; set; }
    public float StartSize { get; set; } = 1f;
    public float EndSize { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public int MaxParticles { get; set; } = 64;

    /// <summary>Random offset of the emission point, in world units, per axis.</summary>
    public Vector3 EmitBox { get; set; }

    public bool IsEmitting => false;
    public int AliveCount => 0;
    public ReadOnlySpan<Particle> Particles => ReadOnlySpan<Particle>.Empty;

    public void Play(bool withChildren = true) { }
    public void Stop(bool withChildren = true) { }
    public void Clear() { }

    internal override void Attached() => Engine.Animation.Register(this);

    internal void Advance(float dt) { }
}
