using System.Numerics;

namespace Beatway.Engine;

/// <summary>
/// Drives an engine without a window: builds it with the given services and seed, loads scenes, and steps
/// frames of a fixed frame time with scripted input. Tests and benchmarks ride whole songs through it.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(int seed = 0, EngineServices? services = null, IAudioDevice? audio = null)
    {
        Engine = new EngineCore(services, seed, audio);
        Engine.Input.SetScreenSize(540, 960);
    }

    public EngineCore Engine { get; }
    public InputState Input => Engine.Input;

    /// <summary>Real seconds per frame (60 frames per second by default).</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Frames stepped by this runner.</summary>
    public int Frames { get; private set; }

    public void Register(int buildIndex, string name, Action<EngineCore> build) => Engine.Scenes.Register(buildIndex, name, build);

    /// <summary>Asks for a scene and steps one frame, so the scene is built, created and started.</summary>
    public void Load(int buildIndex)
    {
        Engine.Scenes.Load(buildIndex);
        Step();
    }

    /// <summary>Steps <paramref name="frames"/> frames; <paramref name="script"/> sets the input of each
    /// frame before it runs, given the runner's frame number.</summary>
    public void Step(int frames = 1, Action<InputState, int>? script = null)
    {
        for (int i = 0; i < frames; i++)
        {
            script?.Invoke(Engine.Input, Frames);
            Engine.Frame(FrameTime);
            Frames++;
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Wait(float seconds, Action<InputState, int>? script = null) =>
        Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f), script);

    /// <summary>A press and release of the primary pointer at a screen point, over two frames.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Engine.Input.SetPointer(true, screenPoint);
        Step();
        Engine.Input.SetPointer(false, screenPoint);
        Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key)
    {
        Engine.Input.SetKey(key, true);
        Step();
        Engine.Input.SetKey(key, false);
        Step();
    }
}
