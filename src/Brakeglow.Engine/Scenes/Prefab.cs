namespace Brakeglow.Engine.Scenes;

/// <summary>
/// A template: a named builder that makes a fresh, detached object tree each time it is instantiated.
/// Builders set component fields as an editor would; behaviours wake only after the tree is placed.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached tree (no behaviour has been woken yet).</summary>
    public GameObject Build()
    {
        var go = build();
        return go;
    }

    public override string ToString() => Name;
}
