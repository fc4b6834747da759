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
/// <remarks>
/// The pool is one array of <see cref="MaxParticles"/>, allocated when the scene or the clone that made
/// the effect is complete (an effect added on its own: on its first play), and again only on a play after
/// <see cref="MaxParticles"/> changed; when it is full, new particles are dropped. Particles live in world
/// space, so they stay behind when the object moves. Each effect draws from its own random source, so
/// effects never change the game's random numbers. Every time the object becomes active an effect with
/// <see cref="PlayOnAwake"/> starts emitting on the next update, unless it was played or stopped first;
/// deactivating the object stops emission and clears its particles.
/// </remarks>
public sealed class ParticleEffect : Component
{
    private Particle[]? pool;
    private int alive;
    private bool emitting;
    private bool awakePending = true;
    private float emitTime;          // scaled seconds since the last play
    private double rateCarry;        // fraction of a particle owed by the steady rate
    private RandomSource random = null!;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Particles emitted at once on play.</summary>
    public int Burst { get; set; }

    /// <summary>Scaled seconds of emission after a play, unless <see cref="Loop"/>.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Scaled seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 0.8f;

    /// <summary>World units per second at emission.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>Main direction of emission (world), spread by <see cref="Spread"/> (0: a line, 1: all around).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float Spread { get; set; } = 0.3f;

    /// <summary>World units per second², added to every particle's velocity.</summary>
    public Vector3 Gravity { get; set; }
    public float StartSize { get; set; } = 1f;
    public float EndSize { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public int MaxParticles { get; set; } = 64;

    /// <summary>Random offset of the emission point, in world units, per axis.</summary>
    public Vector3 EmitBox { get; set; }

    public bool IsEmitting => emitting;
    public int AliveCount => alive;

    /// <summary>The particles alive now, oldest first; every one has Age below its Lifetime.</summary>
    public ReadOnlySpan<Particle> Particles => pool == null ? ReadOnlySpan<Particle>.Empty : pool.AsSpan(0, alive);

    /// <summary>Starts emitting: the burst now, then the steady rate. An effect already emitting carries on
    /// unchanged; one on an inactive object does nothing.</summary>
    public void Play(bool withChildren = true)
    {
        StartEmitting();
        if (withChildren && !IsDestroyed) ForDescendants(SceneObject, play: true);
    }

    /// <summary>Ends emission; the particles already out live out their lifetime.</summary>
    public void Stop(bool withChildren = true)
    {
        StopEmitting();
        if (withChildren && !IsDestroyed) ForDescendants(SceneObject, play: false);
    }

    /// <summary>Removes every particle at once; emission goes on if it was running.</summary>
    public void Clear() => alive = 0;

    internal override void Attached()
    {
        int serial = Engine.Animation.Register(this);
        // Seeded by creation order alone, so the same scene makes the same sparks.
        random = new RandomSource(unchecked(0x51A7_0000 + serial));
    }

    internal int Serial;        // creation order among the engine's effects
    internal bool Awake;        // in the animation system's list of effects on active objects

    internal override void ActiveChanged(bool active)
    {
        awakePending = active;
        if (active)
        {
            Engine.Animation.Wake(this);
            return;
        }
        Engine.Animation.Sleep(this);
        emitting = false;
        alive = 0;
    }

    internal override void Detached()
    {
        Engine.Animation.Sleep(this);
        emitting = false;
        alive = 0;
    }

    internal void Advance(float dt)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        if (awakePending)
        {
            awakePending = false;
            if (PlayOnAwake) StartEmitting();
        }
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        Simulate(dt);
        if (emitting) EmitSteady(dt);
    }

    private void StartEmitting()
    {
        awakePending = false;
        if (emitting || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        PreparePool();
        emitting = true;
        emitTime = 0f;
        rateCarry = 0;
        Emit(Burst);
    }

    internal void PreparePool()
    {
        int size = Math.Max(0, MaxParticles);
        if (pool != null && pool.Length == size) return;
        var grown = new Particle[size];
        alive = Math.Min(alive, size);
        if (pool != null) Array.Copy(pool, grown, alive);
        pool = grown;
    }

    private void StopEmitting()
    {
        awakePending = false;
        emitting = false;
    }

    private void Simulate(float dt)
    {
        var gravity = Gravity;
        var startColor = StartColor;
        var endColor = EndColor;
        float startSize = StartSize, endSize = EndSize;
        int n = 0;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool![i];
            p.Age += dt;
            if (!(p.Age < p.Lifetime)) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Size = startSize + (endSize - startSize) * k;
            p.Color = Color.Lerp(startColor, endColor, k);
            if (n != i) pool[n] = p;
            n++;
        }
        alive = n;
    }

    private void EmitSteady(float dt)
    {
        float span = dt;
        if (!Loop)
        {
            span = MathF.Min(dt, Duration - emitTime);
            if (!(span > 0f))
            {
                emitting = false;
                return;
            }
        }
        emitTime += span;
        if (Rate > 0f && float.IsFinite(Rate))
        {
            // A double and a small tolerance keep 60 frames at 20 per second from coming out at 19.
            rateCarry += (double)Rate * span;
            int count = (int)Math.Floor(rateCarry + 1e-6);
            rateCarry = Math.Max(0, rateCarry - count);
            Emit(count);
        }
        if (!Loop && emitTime >= Duration) emitting = false;
    }

    private void Emit(int count)
    {
        if (count <= 0 || pool == null || !(Lifetime > 0f)) return;
        var origin = Transform.Position;
        var box = EmitBox;
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        float spread = MathX.Clamp01(float.IsFinite(Spread) ? Spread : 0f);
        for (int i = 0; i < count && alive < pool.Length; i++)
        {
            ref var p = ref pool[alive++];
            p.Position = origin + new Vector3(Offset(box.X), Offset(box.Y), Offset(box.Z));
            p.Velocity = SpreadDirection(dir, spread) * Speed;
            p.Age = 0f;
            p.Lifetime = Lifetime;
            p.Size = StartSize;
            p.Color = StartColor;
        }
    }

    private float Offset(float halfExtent) => halfExtent == 0f ? 0f : random.Range(-halfExtent, halfExtent);

    /// <summary>A unit vector uniform over the cone around <paramref name="dir"/> whose half-angle is
    /// <paramref name="spread"/> × 180°, so 1 covers the whole sphere.</summary>
    private Vector3 SpreadDirection(Vector3 dir, float spread)
    {
        if (spread <= 0f) return dir;
        float minCos = MathF.Cos(spread * MathF.PI);
        float cos = random.Range(minCos, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float angle = random.Range(0f, 2f * MathF.PI);
        var helper = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, dir));
        var v = Vector3.Cross(dir, u);
        return dir * cos + (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * sin;
    }

    private static void ForDescendants(SceneObject obj, bool play)
    {
        for (int c = 0; c < obj.ChildCount; c++)
        {
            var child = obj.GetChild(c);
            var components = child.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ParticleEffect effect) continue;
                if (play) effect.StartEmitting();
                else effect.StopEmitting();
            }
            ForDescendants(child, play);
        }
    }
}
