/*
 * Looks up live objects and components in the persistent scene and then in the active scene, if
 * there is one. The single-result searches stop at the first match, so a match in the persistent
 * scene wins over one in the active scene. FindIn and FindComponentIn return that match up through
 * the recursion, while CollectIn walks the same trees to the end and gathers into a list.
 * LiveObjects and LoadedScenes are lazy sequences instead.
 */
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine;

public sealed partial class Runtime
{
    public IEnumerable<GameObject> LiveObjects()
    {
        foreach (var s in LoadedScenes())
            foreach (var go in s.AllObjects())
                if (go.LiveState) yield return go;
    }

    /// <summary>
    /// The active scene is read only when the enumeration moves past the persistent one, not when
    /// the method is called.
    /// </summary>
    public IEnumerable<Scene> LoadedScenes()
    {
        yield return PersistentScene;
        if (Scenes.ActiveScene != null) yield return Scenes.ActiveScene;
    }

    // The searches below walk the live trees depth first without allocating: an inactive object hides
    // its whole subtree, and pilots and behaviours may search every frame.

    public GameObject? FindWithTag(string tag)
    {
        var a = FindIn(PersistentScene, tag, byTag: true);
        if (a != null || Scenes.ActiveScene == null) return a;
        return FindIn(Scenes.ActiveScene, tag, byTag: true);
    }

    /// <summary>
    /// ToList finishes the walk before returning, so the caller holds a list of its own and may
    /// change tags or objects while looping over it.
    /// </summary>
    public List<GameObject> FindGameObjectsWithTag(string tag) => LiveObjects().Where(g => g.Tag == tag).ToList();

    public GameObject? Find(string name)
    {
        var a = FindIn(PersistentScene, name, byTag: false);
        if (a != null || Scenes.ActiveScene == null) return a;
        return FindIn(Scenes.ActiveScene, name, byTag: false);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        var a = FindComponentIn<T>(PersistentScene);
        if (a != null || Scenes.ActiveScene == null) return a;
        return FindComponentIn<T>(Scenes.ActiveScene);
    }

    /// <summary>
    /// Disabled behaviours are included, unlike in FindObjectOfType; only destroyed components and
    /// objects that are not live are left out.
    /// </summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        CollectIn(PersistentScene, list);
        if (Scenes.ActiveScene != null) CollectIn(Scenes.ActiveScene, list);
        return list;
    }

    private static GameObject? FindIn(Scene scene, string key, bool byTag)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i], key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string key, bool byTag)
    {
        if (!go.LiveState) return null;
        // The object is tested before its children, so a parent wins over a matching descendant,
        // and a match deep under the first root wins over the second root itself.
        if (byTag ? go.Tag == key : go.Name == key) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindComponentIn<T>(Scene scene) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindComponentIn<T>(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindComponentIn<T>(GameObject go) where T : class
    {
        if (!go.LiveState) return null;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The Enabled test applies to behaviours only; any other component matches by type
            // alone unless destroyed.
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return t;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindComponentIn<T>(children[i].GameObject);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectIn<T>(Scene scene, List<T> list) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectIn(roots[i], list);
    }

    /// <summary>
    /// Appends to the caller's list, which lets one list span both scenes; an object with two
    /// matching components adds two entries, ahead of those from its children.
    /// </summary>
    private static void CollectIn<T>(GameObject go, List<T> list) where T : class
    {
        if (!go.LiveState) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed) list.Add(t);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectIn(children[i].GameObject, list);
    }

    /// <summary>Count of objects in loaded scenes (live or not), for leak checks.</summary>
    public int CountSceneObjects() => LoadedScenes().Sum(s => s.CountObjects());
}
