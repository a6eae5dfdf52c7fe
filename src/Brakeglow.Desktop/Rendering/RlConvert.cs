using System.Numerics;
using EColor = Brakeglow.Engine.Scenes.Color;

namespace Brakeglow.Desktop.Rendering;

/// <summary>
/// The one place where engine math meets raylib. Engine matrices are System.Numerics (row vectors,
/// translation in M41..M43); raylib's are their transpose.
/// </summary>
internal static class RlConvert
{
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Vector4 ToVec4(EColor c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVec3(EColor c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRl(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    /// <summary>An OpenGL perspective projection (clip z in −1..1) in the engine's row-vector form.</summary>
    public static Matrix4x4 GlPerspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }
}
