using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Camera;

/// <summary>Keeps its object facing the way the main camera faces (labels and icons in the world).</summary>
public sealed class LookAtCamera : Behaviour
{
    protected override void FixedUpdate()
    {
        var main = World.Cameras.Main;
        if (main == null) return;
        var r = main.Transform.Rotation;
        Transform.LookAt(Transform.Position + Vector3.Transform(Vector3.UnitZ, r), Vector3.Transform(Vector3.UnitY, r));
    }
}
