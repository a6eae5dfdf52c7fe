using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>
/// A zone tied to one obstacle's renderer: while the truck is inside and the obstacle is off screen, the
/// side warning shows on the side of the truck the obstacle is nearer. With <see cref="sideMarker"/> set the
/// side is that of the marker instead (a train's start: where the next train comes from, wherever the last went).
/// </summary>
public sealed class IndustrailWarning : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(LateStart) => LateStart,
        _ => base.DelayedCall(methodName),
    };

    public bool inSpace;
    public MeshRenderer obstacleMesh = null!;
    public Transform carTransform = null!;
    public bool warning;
    public Transform? sideMarker;

    protected override void Start() => Invoke(nameof(LateStart), 0.25f);

    public void LateStart() => carTransform = EventManager.selectedTruck.Ask()?.Transform!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (RoadTags.Is(other, Tags.Car)) inSpace = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!RoadTags.Is(other, Tags.Car)) return;
        inSpace = false;
        EventManager.showWarning.Raise(false, false);
    }

    protected override void LateUpdate()
    {
        if (inSpace && obstacleMesh != null) Warning(!obstacleMesh.IsVisible);
    }

    public void Warning(bool state)
    {
        if (state == warning) return;
        if (!state)
        {
            warning = false;
            EventManager.showWarning.Raise(false, false);
            return;
        }
        // Without a truck there is no side to show: try again next frame.
        if (carTransform == null) LateStart();
        if (carTransform == null || obstacleMesh == null) return;
        warning = true;
        var c = carTransform.Position;
        var r = carTransform.Right;
        var obstacle = (sideMarker ?? obstacleMesh.Transform).Position;
        float dRight = Vector3.DistanceSquared(c + r, obstacle);
        float dLeft = Vector3.DistanceSquared(c - r, obstacle);
        EventManager.showWarning.Raise(true, dRight > dLeft);
    }
}
