using System.Numerics;
using System.Reflection;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Road;

/// <summary>Calls the trigger and collision hooks of a road behaviour directly, and records the hub traffic they cause.</summary>
internal static class RoadKit
{
    private static void Call(Behaviour b, string name, object arg) =>
        b.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(b, new[] { arg });

    public static void Enter(Behaviour b, Collider other) => Call(b, "OnTriggerEnter", other);

    public static void Exit(Behaviour b, Collider other) => Call(b, "OnTriggerExit", other);

    public static void Collide(Behaviour b, Collider other)
    {
        var c = new Collision();
        typeof(Collision).GetProperty(nameof(Collision.Collider))!.SetValue(c, other);
        Call(b, "OnCollisionEnter", c);
    }

    /// <summary>A detached object tagged <paramref name="tag"/> with a box collider (never in the physics world).</summary>
    public static BoxCollider Tagged(string tag, Vector3 position = default)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = position;
        return go.AddComponent<BoxCollider>();
    }

    public static RoadParts Parts(Runtime rt) => new(rt.Audio);
}

/// <summary>Every sound, haptic and road event raised on the hub while it lives.</summary>
internal sealed class HubLog
{
    public List<string> Sounds { get; } = new();
    public List<vibrationTypes> Haptics { get; } = new();
    public List<(bool Show, bool Left)> Warnings { get; } = new();
    public List<string> Looks { get; } = new();
    public List<bool> BumpHints { get; } = new();
    public int NearMisses { get; private set; }

    public HubLog()
    {
        EventManager.playSound.Subscribe(Sounds.Add);
        EventManager.invokeHaptic.Subscribe(Haptics.Add);
        EventManager.showWarning.Subscribe((s, l) => Warnings.Add((s, l)));
        EventManager.lookCarTraffic.Subscribe(left => Looks.Add(left ? "left" : "right"));
        EventManager.lookDefault.Subscribe(() => Looks.Add("default"));
        EventManager.showBumperTutorial.Subscribe(BumpHints.Add);
        EventManager.nearMiss.Subscribe(() => NearMisses++);
    }
}
