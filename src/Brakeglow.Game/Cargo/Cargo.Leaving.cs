using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// During the run an item that has left the case is lost as it leaves, where the player sees it go, not only
/// once it comes down on the road: one thrown onto the cab, or spilt by a truck on its side or roof, is off the
/// counter at once.
/// </summary>
public partial class Cargo
{
    /// <summary>A case tipped further than this from upright (cosine of the angle) no longer holds what is above its open top.</summary>
    public const float UprightCosine = 0.5f;

    private bool watching;
    private Destroyer? lossVolume;

    private void WatchLoad() => watching = true;

    private void StopWatchingLoad() => watching = false;

    protected override void LateUpdate()
    {
        if (!watching || Transform.Parent == null) return;
        bool upright = Vector3.Dot(Transform.Parent.Up, Vector3.UnitY) >= UprightCosine;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var item = Transform.GetChild(i);
            if (item.GameObject.Tag != Tags.Item || !item.GameObject.IsLive) continue;
            if (InCase(item.Position, openAbove: upright)) continue;
            lossVolume ??= FindObjectOfType<Destroyer>();
            Destroyer.Lose(item.GameObject, lossVolume ?? (Behaviour)this, sound: lossVolume != null);
        }
    }
}
