namespace Brakeglow.Engine.Scenes;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>True while the scene's builder runs: objects added then wake together when it returns.</summary>
    public bool IsLoading { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    /// <summary>Adds a detached object tree as a root of this scene; it wakes at once unless the scene is loading.</summary>
    public GameObject Add(GameObject go)
    {
        if (go.Scene != null && go.Scene != this) throw new InvalidOperationException($"'{go.Name}' already belongs to scene '{go.Scene.Name}'.");
        if (go.Transform.Parent != null) throw new InvalidOperationException($"'{go.Name}' is not a root.");
        AddRoot(go);
        go.SetSceneRecursive(this);
        Runtime.Refresh(go);
        return go;
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>Every object of the scene, depth first, active or not.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        for (int i = 0; i < roots.Count; i++)
            foreach (var go in roots[i].SelfAndDescendants())
                yield return go;
    }

    public int CountObjects()
    {
        int n = 0;
        foreach (var r in roots) n += Count(r.Transform);
        return n;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }

    public override string ToString() => Name;
}
