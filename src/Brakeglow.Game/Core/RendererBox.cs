using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Core;

/// <summary>Boxes around a body's renderers, for sight lines and clearances.</summary>
public static class RendererBox
{
    /// <summary>The box, in <paramref name="body"/>'s own frame, around its renderers; and the matrix from world into that frame.</summary>
    public static bool Local(Transform body, MeshRenderer[] renderers, out Matrix4x4 toBody, out Vector3 min, out Vector3 max)
    {
        toBody = Matrix4x4.CreateTranslation(-body.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(body.Rotation));
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.GameObject.IsLive) continue;
            var m = r.Transform.LocalToWorldMatrix * toBody;
            var lo = r.Mesh.BoundsMin;
            var hi = r.Mesh.BoundsMax;
            for (int i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X;
    }
}
