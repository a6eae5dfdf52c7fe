using Brakeglow.Engine.Physics;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>Tag tests of the road's triggers and collisions.</summary>
internal static class RoadTags
{
    /// <summary>
    /// The collider's own object carries <paramref name="tag"/>; a collider on an untagged child of a body
    /// counts with its body's tag (a truck or car built from several shapes).
    /// </summary>
    public static bool Is(Collider? other, string tag)
    {
        if (other == null) return false;
        var go = other.GameObject;
        if (go.CompareTag(tag)) return true;
        if (!go.CompareTag(Tags.Untagged)) return false;
        var body = other.AttachedRigidbody;
        return body != null && body.GameObject != go && body.GameObject.CompareTag(tag);
    }
}
