namespace Brakeglow.Engine.Scenes;

/// <summary>Builds the objects of a scene into it (the scene is loading: nothing wakes until it returns).</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// The registry of scenes in build order and the loader. A load asked during a frame happens after
/// that frame's destruction step: the old scene is deactivated and destroyed first, then the new one is
/// built and woken.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<(string Name, SceneBuilder Build)> registry = new();
    private (string Name, int Index)? pending;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Names in build order.</summary>
    public IReadOnlyList<string> SceneNames => registry.Select(r => r.Name).ToList();

    public int SceneCount => registry.Count;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised with a scene's name when it is about to be built: the scene before it is unloaded and nothing of
    /// the new one exists yet. What a run holds here is where the new scene starts from.
    /// </summary>
    public event Action<string>? SceneLoading;

    public void Register(string name, SceneBuilder build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        registry.Add((name, build));
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < registry.Count; i++) if (registry[i].Name == name) return i;
        return -1;
    }

    public bool Exists(string name) => IndexOf(name) >= 0;

    /// <summary>Asks for a load between frames.</summary>
    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        pending = (name, i);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registry.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        pending = (registry[buildIndex].Name, buildIndex);
    }

    public bool HasPendingLoad => pending != null;

    /// <summary>Loads a scene right now (for the host's first scene and for tests).</summary>
    public Scene LoadNow(string name)
    {
        LoadScene(name);
        return ProcessPending()!;
    }

    internal Scene? ProcessPending()
    {
        if (pending == null) return null;
        runtime.MakeCurrent();
        var (name, index) = pending.Value;
        pending = null;
        if (ActiveScene != null) runtime.UnloadScene(ActiveScene);
        runtime.Physics.Renew();
        SceneLoading?.Invoke(name);
        var scene = new Scene(runtime, name, index) { IsLoading = true };
        ActiveScene = scene;
        registry[index].Build(scene);
        scene.IsLoading = false;
        foreach (var root in scene.Roots.ToList()) runtime.Refresh(root);
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
