/*
 * Keeps each object's LiveState and each behaviour's EnabledState in step with the scene tree.
 * Refresh works from the top of a subtree down and passes behaviours to RefreshBehaviour, which
 * also maintains the behaviours list; both call hooks only when a stored state flips.
 * OnComponentAdded does the same for a single component joining an object that is already live.
 */
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine;

public sealed partial class Runtime
{
    /// <summary>Brings the liveness of <paramref name="go"/> and its subtree up to date, calling the activation hooks.</summary>
    internal void Refresh(GameObject go)
    {
        bool live = go.Scene != null && !go.Scene.IsLoading && !go.Scene.IsUnloaded && !go.IsDestroyed && go.ActiveInHierarchy;
        if (live != go.LiveState)
        {
            // Stored before any hook runs, so a nested Refresh from a hook compares against the
            // new state.
            go.LiveState = live;
            var comps = go.ComponentList.ToArray();
            if (live)
            {
                foreach (var c in comps) if (!c.IsDestroyed && c is not Behaviour) c.OnEngineActivate();
                foreach (var c in comps)
                {
                    // LiveState is read again for each behaviour because an earlier Awake or
                    // OnEnable may have deactivated the object.
                    if (c is not Behaviour b || c.IsDestroyed || !go.LiveState) continue;
                    if (!b.AwakeCalled) { b.AwakeCalled = true; Guard(b, "Awake", b.Awake); }
                    RefreshBehaviour(b);
                }
            }
            else
            {
                // The reverse of activation: OnDisable runs before the engine components are
                // deactivated.
                foreach (var c in comps) if (c is Behaviour b) RefreshBehaviour(b);
                foreach (var c in comps) if (!c.IsDestroyed && c is not Behaviour) c.OnEngineDeactivate();
                Scheduler.StopAllAndCancel(go);
            }
        }
        var children = go.Transform.Children;
        if (children.Count == 0) return;
        foreach (var child in children.ToArray()) Refresh(child.GameObject);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        bool should = !b.IsDestroyed && b.GameObject.LiveState && b.Enabled && b.AwakeCalled;
        if (should == b.EnabledState) return;
        b.EnabledState = should;
        if (should)
        {
            behaviours.Add(b);
            Guard(b, "OnEnable", b.OnEnable);
        }
        else
        {
            behavioursDirty = true;
            Scheduler.StopAll(b);
            Guard(b, "OnDisable", b.OnDisable);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        // Nothing is lost here: Refresh activates the component once the object goes live.
        if (!go.LiveState) return;
        if (c is Behaviour b)
        {
            b.AwakeCalled = true;
            Guard(b, "Awake", b.Awake);
            RefreshBehaviour(b);
        }
        else c.OnEngineActivate();
    }
}
