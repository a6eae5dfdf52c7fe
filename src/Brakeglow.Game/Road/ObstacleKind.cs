using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Road;

/// <summary>
/// What a hazard is, on the root of its object: "train", "pendulum", "door", "barrier" or "car". The truck
/// reads it from whatever part of the hazard it hit, to tell the player what hit it.
/// </summary>
public sealed class ObstacleKind : Component
{
    public const string Train = "train", Pendulum = "pendulum", Door = "door", Barrier = "barrier", Car = "car";

    public string kind = "";

    /// <summary>The kind of the hazard <paramref name="part"/> belongs to, or null for anything else.</summary>
    public static string? Of(GameObject? part)
    {
        for (var t = part?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<ObstacleKind>() is { kind.Length: > 0 } k) return k.kind;
        return null;
    }

    /// <summary>Marks <paramref name="root"/> as a hazard of <paramref name="kind"/>.</summary>
    public static GameObject Mark(GameObject root, string kind)
    {
        (root.GetComponent<ObstacleKind>() ?? root.AddComponent<ObstacleKind>()).kind = kind;
        return root;
    }
}
