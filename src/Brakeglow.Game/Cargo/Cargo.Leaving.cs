using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// During the run an item that has left the case over the road's loss area is lost as it leaves, where the
/// player sees it go, not only once it comes down on the road: one thrown onto the cab, or spilt by a truck on
/// its side or roof, is off the counter at once. Over the final stretch, where nothing is lost, it stays load.
/// </summary>
public partial class Cargo
{
    /// <summary>A case tipped further than this from upright (cosine of the angle) no longer holds what is above its open top.</summary>
    public const float UprightCosine = 0.5f;

    private bool watching;
    private Transform? lossRoot;

    private void WatchLoad() => watching = true;

    private void StopWatchingLoad() => watching = false;

    protected override void LateUpdate()
    {
        var caseTransform = Transform.Parent;
        if (!watching || caseTransform == null || caseTransform.ChildCount < 2) return;
        bool upright = Vector3.Dot(caseTransform.Up, Vector3.UnitY) >= UprightCosine;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var item = Transform.GetChild(i);
            if (item.GameObject.Tag != Tags.Item || !item.GameObject.IsLive) continue;
            if (!Left(item.Position, upright) || Over(item.Position) is not { } loss) continue;
            Destroyer.Lose(item.GameObject, loss, sound: true);
        }
    }

    /// <summary>
    /// Whether <paramref name="point"/> is out of the case: past a wall or under the floor (by the margin of
    /// <see cref="InCase"/>); above the open top only when the case is tipped, since what a bump throws up over an
    /// upright case may come down in it again.
    /// </summary>
    private bool Left(Vector3 point, bool upright)
    {
        var box = Transform.Parent!.GetChild(1).GameObject.GetComponent<BoxCollider>();
        if (box == null) return false;
        var local = box.Transform.InverseTransformPoint(point) - box.Center;
        var half = box.Size * 0.5f + new Vector3(InCaseMargin);
        return MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Z || local.Y < -half.Y || (!upright && local.Y > half.Y);
    }

    /// <summary>The loss volume under <paramref name="point"/> (seen from above), if any.</summary>
    private Destroyer? Over(Vector3 point)
    {
        lossRoot ??= World.Find(LossVolumes.RootName)?.Transform;
        if (lossRoot == null) return null;
        for (int i = 0; i < lossRoot.ChildCount; i++)
        {
            var segment = lossRoot.GetChild(i);
            if (segment.GameObject.GetComponent<MeshCollider>()?.Mesh is not { } mesh) continue;
            var local = segment.InverseTransformPoint(point);
            if (local.X >= mesh.BoundsMin.X && local.X <= mesh.BoundsMax.X && local.Z >= mesh.BoundsMin.Z && local.Z <= mesh.BoundsMax.Z)
                return segment.GameObject.GetComponent<Destroyer>();
        }
        return null;
    }
}
