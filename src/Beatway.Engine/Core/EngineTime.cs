namespace Beatway.Engine;

/// <summary>The engine's frame clock. All game waits, tweens and motion read scaled time from here.</summary>
public sealed class EngineTime
{
    private float timeScale = 1f;
    private float frameDelta;

    /// <summary>Longest frame step the world is allowed to take, in seconds, so a stall does not teleport it.</summary>
    public const float MaxFrameStep = 0.1f;

    /// <summary>Scaled seconds of this frame; the fixed step length inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * (timeScale > 0f ? 1f : 0f) : frameDelta;

    /// <summary>Scaled seconds of this frame, also inside a physics step.</summary>
    public float FrameDeltaTime => frameDelta;

    /// <summary>Real seconds of this frame, clamped to <see cref="MaxFrameStep"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor from real to game time; 0 freezes physics steps, waits, tweens and scaled motion.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? MathF.Min(value, 100f) : 0f;
    }

    /// <summary>Length of one physics step, in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host should aim for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InPhysicsStep { get; internal set; }

    internal void Restore(in ClockState state)
    {
        Time = state.Time;
        UnscaledTime = state.UnscaledTime;
        FrameCount = state.FrameCount;
        TimeScale = state.TimeScale;
        FixedDeltaTime = state.FixedDeltaTime;
        TargetFrameRate = state.TargetFrameRate;
    }

    internal void BeginFrame(float unscaledDt)
    {
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        UnscaledDeltaTime = MathF.Min(unscaledDt, MaxFrameStep);
        frameDelta = UnscaledDeltaTime * timeScale;
        Time += frameDelta;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>Where the engine's clocks stand between two frames: what a recorded ride needs to start again
/// exactly where it started (a wait that ends on the same frame, a physics step on the same frame).</summary>
public readonly record struct ClockState(
    double Time, double UnscaledTime, int FrameCount, float TimeScale, float FixedDeltaTime, int TargetFrameRate,
    double PhysicsCarry);
