namespace Beatway.Runtime;

/// <summary>
/// Named states, each a length in seconds and a function of the time in the state that poses the object
/// (scale, rotation, colour ...). Triggers switch states by transitions; events fire at a time in a state.
/// A state that is not looping moves on to its next state (or holds its last pose) at its end.
/// Advanced after the tweens, in scaled time; a disabled controller holds its pose.
/// </summary>
public sealed class AnimationController : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The state now playing, or "" before any state was added.</summary>
    public string CurrentState => "";

    /// <summary>Scaled seconds spent in the current state.</summary>
    public float StateTime => 0f;

    /// <summary>Adds a state. <paramref name="drive"/> receives the object and the time in the state.
    /// The first state added is the default state, entered when the controller first runs.</summary>
    public AnimationController AddState(string name, float length, Action<SceneObject, float>? drive,
        bool loop = false, string? next = null) => this;

    /// <summary>When <paramref name="trigger"/> is set while in <paramref name="fromState"/> (any state when
    /// null), the controller switches to <paramref name="toState"/> on its next update.</summary>
    public AnimationController AddTransition(string trigger, string toState, string? fromState = null) => this;

    /// <summary>Calls <paramref name="action"/> when the state's time passes <paramref name="time"/>.</summary>
    public AnimationController AddEvent(string state, float time, Action action) => this;

    /// <summary>Enters a state from its start (also when it is already playing). Unknown names are logged.</summary>
    public void Play(string state) { }

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string trigger) { }

    public void ResetTrigger(string trigger) { }

    public bool HasState(string state) => false;
}

/// <summary>A particle in flight, in world space.</summary>
public struct Particle
{
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Velocity;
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
    public System.Numerics.Vector3 Direction { get; set; } = System.Numerics.Vector3.UnitY;
    public float Spread { get; set; } = 0.3f;
    public System.Numerics.Vector3 Gravity { get; set; }
    public float StartSize { get; set; } = 1f;
    public float EndSize { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public int MaxParticles { get; set; } = 64;

    /// <summary>Random offset of the emission point, in world units, per axis.</summary>
    public System.Numerics.Vector3 EmitBox { get; set; }

    public bool IsEmitting => false;
    public int AliveCount => 0;
    public ReadOnlySpan<Particle> Particles => ReadOnlySpan<Particle>.Empty;

    public void Play(bool withChildren = true) { }
    public void Stop(bool withChildren = true) { }
    public void Clear() { }
}

/// <summary>Advances animation controllers and particle effects once per frame, after the tweens.</summary>
public sealed class AnimationSystem
{
    private readonly Engine engine;

    internal AnimationSystem(Engine engine) => this.engine = engine;

    public IReadOnlyList<ParticleEffect> Effects => Array.Empty<ParticleEffect>();
    public IReadOnlyList<AnimationController> Controllers => Array.Empty<AnimationController>();

    internal void Update(float dt) { _ = engine; }
    internal void Compact() { }
}
