using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine;

public sealed partial class Runtime
{
    /// <summary>Builds <paramref name="prefab"/> and places it at a world pose, under <paramref name="parent"/> or as a root of the active scene.</summary>
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = prefab.Build();
        if (parent != null)
        {
            go.Transform.LocalPosition = parent.InverseTransformPoint(position);
            go.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
            go.Transform.SetParent(parent, false);
        }
        else
        {
            go.Transform.LocalPosition = position;
            go.Transform.LocalRotation = rotation;
            AddToActiveScene(go);
        }
        return go;
    }

    /// <summary>Builds <paramref name="prefab"/> keeping its own local pose, under <paramref name="parent"/> or as a root.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        var go = prefab.Build();
        if (parent != null) go.Transform.SetParent(parent, false);
        else AddToActiveScene(go);
        return go;
    }

    /// <summary>Adds a detached tree to the active scene.</summary>
    public GameObject AddToActiveScene(GameObject go)
    {
        var scene = Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        return scene.Add(go);
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(GameObject go, float delay = 0f)
    {
        if (go.IsDestroyed) return;
        if (delay > 0) { delayedDestroys.Add((go, Clock.Time + delay)); return; }
        if (go.PendingDestroy) return;
        go.PendingDestroy = true;
        destroyQueue.Add(go);
    }

    /// <summary>Destroys now: deactivation, OnDestroy, removal from the scene graph.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        var parent = go.Transform.Parent;
        var scene = go.Scene;
        // Deactivate the whole subtree first (OnDisable everywhere), then destroy.
        var all = go.SelfAndDescendants().ToList();
        foreach (var o in all) o.IsDestroyed = true;
        Refresh(go);
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b && b.AwakeCalled && !c.IsDestroyed) Guard(b, "OnDestroy", b.OnDestroy);
                c.OnEngineDestroy();
                c.IsDestroyed = true;
            }
            Scheduler.StopAllAndCancel(o);
        }
        if (parent != null) parent.RemoveChildInternal(go.Transform);
        else scene?.RemoveRoot(go);
        go.SetSceneRecursive(null);
    }

    /// <summary>Keeps the object (a root) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null, true);
        if (go.Scene == PersistentScene) return;
        go.Scene?.RemoveRoot(go);
        PersistentScene.AddRoot(go);
        go.SetSceneRecursive(PersistentScene);
        Refresh(go);
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (go, due) = delayedDestroys[i];
                if (go.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
                if (due <= Clock.Time + 1e-7) { delayedDestroys.RemoveAt(i); Destroy(go); }
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void UnloadScene(Scene scene)
    {
        // Deactivate every object first so that hub handlers are removed before anything is destroyed.
        scene.IsUnloaded = true;
        foreach (var root in scene.Roots.ToList()) Refresh(root);
        foreach (var root in scene.Roots.ToList()) DestroyImmediate(root);
        delayedDestroys.RemoveAll(d => d.Go.IsDestroyed);
    }
}
