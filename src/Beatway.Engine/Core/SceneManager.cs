namespace Beatway.Engine;

/// <summary>Scenes by build index and name. A load asked for during a frame is applied at the start of
/// the next one: every object not kept alive is destroyed, then the new scene is built.</summary>
public sealed class SceneManager
{
    private readonly EngineCore engine;
    private readonly Dictionary<int, (string Name, Action<EngineCore> Build)> scenes = new();
    private int pending = -1;

    internal SceneManager(EngineCore engine) => this.engine = engine;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => scenes.TryGetValue(ActiveSceneIndex, out var s) ? s.Name : "";
    public bool LoadPending => pending >= 0;
    public int SceneCount => scenes.Count;

    /// <summary>Times each build index has been loaded, for diagnostics and tests.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised at the start of a frame that loads a scene, before the old scene goes and the new one
    /// is built (the frame's input and time have been taken in already).</summary>
    public event Action<int>? SceneLoading;

    /// <summary>Raised after a scene has been built and its behaviours created.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<EngineCore> build) => scenes[buildIndex] = (name, build);

    public void Load(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex))
        {
            engine.LogLine($"Scene {buildIndex} is not in the build");
            return;
        }
        pending = buildIndex;
    }

    public void Load(string name)
    {
        foreach (var (index, scene) in scenes)
        {
            if (scene.Name == name)
            {
                pending = index;
                return;
            }
        }
        engine.LogLine($"Scene '{name}' is not in the build");
    }

    internal bool TryTakePending(out int index, out Action<EngineCore> build)
    {
        index = pending;
        build = null!;
        if (pending < 0) return false;
        pending = -1;
        build = scenes[index].Build;
        SceneLoading?.Invoke(index);
        return true;
    }

    internal void MarkLoaded(int index)
    {
        ActiveSceneIndex = index;
        LoadCount++;
        SceneLoaded?.Invoke(index);
    }
}
