using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Rendering;
using Raylib_cs;

namespace Brakeglow.Desktop.Rendering;

/// <summary>What the renderer draws over the world: particles, glow halos and the sky.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>Live particles as camera-facing quads in one batch, blended, not writing depth.</summary>
    private void DrawParticles(Runtime runtime, CameraPose cam)
    {
        var systems = runtime.Particles.Systems;
        if (systems.Count == 0) return;
        var right = cam.Right * 0.5f;
        var up = cam.Up * 0.5f;
        // Between game frames a particle is drawn where it was then: moved back along its velocity, and not
        // yet there if it was emitted after that moment.
        float back = runtime.Rendering.Alpha < 1f ? (1f - Math.Max(0f, runtime.Rendering.Alpha)) * runtime.Clock.DeltaTime : 0f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in systems)
        {
            if (ps.ParticleCount == 0 || !ps.GameObject.IsLive) continue;
            Rlgl.SetTexture(puff.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                if (p.Age < back) continue;
                var c = p.Color;
                Rlgl.Color4f(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));
                float size = p.Size;
                var r = right * size; var u = up * size; var o = p.Position - p.Velocity * back;
                Rlgl.TexCoord2f(0, 1); Vertex(o - r - u);
                Rlgl.TexCoord2f(1, 1); Vertex(o + r - u);
                Rlgl.TexCoord2f(1, 0); Vertex(o + r + u);
                Rlgl.TexCoord2f(0, 0); Vertex(o - r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            ObjectsDrawn += ps.ParticleCount;
        }
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void AddHalo(Vector3 centre, float radius, Brakeglow.Engine.Scenes.Color emission)
    {
        float peak = MathF.Max(emission.R, MathF.Max(emission.G, emission.B));
        if (peak < 0.05f) return;
        // Emission past 1 only saturates the surface; the halo keeps growing with it up to ten.
        float k = MathF.Sqrt(Math.Clamp(peak / 10f, 0f, 1f));
        var colour = new Vector3(emission.R, emission.G, emission.B) / peak;
        halos.Add((centre, radius * (0.6f + 0.4f * k), colour * (0.35f + 0.65f * k)));
    }

    /// <summary>Glows around emitting lamps and hot wheels: camera-facing soft quads, added to the picture.</summary>
    private void DrawHalos(CameraPose cam)
    {
        if (halos.Count == 0) return;
        var eye = cam.Position;
        var right = cam.Right;
        var up = cam.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (centre, radius, colour) in halos)
        {
            // Drawn a little towards the eye, so the glow is not swallowed by its own lamp or wheel.
            var toEye = eye - centre;
            float dist = toEye.Length();
            var o = dist > 1e-3f ? centre + toEye / dist * MathF.Min(radius * 1.2f, dist * 0.5f) : centre;
            var r = right * radius; var u = up * radius;
            Rlgl.Color4f(colour.X, colour.Y, colour.Z, 1f);
            Rlgl.TexCoord2f(0, 1); Vertex(o - r - u);
            Rlgl.TexCoord2f(1, 1); Vertex(o + r - u);
            Rlgl.TexCoord2f(1, 0); Vertex(o + r + u);
            Rlgl.TexCoord2f(0, 0); Vertex(o - r + u);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void DrawSky(Environment3D env, Matrix4x4 viewProj, CameraPose cam, int w, int h)
    {
        Raylib.ClearBackground(RlConvert.ToRl(env.FogColor));
        // The horizon is where level directions at infinity project; the top colour sits 60° above it.
        var f = cam.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        float horizonY = ScreenY(cam.Position + flat * 1e4f, viewProj, h, out bool hOk);
        float topY = ScreenY(cam.Position + (flat * 0.5f + Vector3.UnitY * 0.866f) * 1e4f, viewProj, h, out bool tOk);
        if (!hOk) horizonY = h;
        if (!tOk || topY >= horizonY) topY = horizonY - h;
        var top = RlConvert.ToRl(env.SkyTop);
        var horizon = RlConvert.ToRl(env.SkyHorizon);
        int y0 = (int)MathF.Floor(topY), y1 = (int)MathF.Ceiling(horizonY);
        if (y0 > 0) Raylib.DrawRectangle(0, 0, w, y0, top);
        if (y1 > y0) Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, top, horizon);
        if (y1 < h) Raylib.DrawRectangleGradientV(0, y1, w, Math.Max(1, Math.Min(h - y1, h / 6)), horizon, RlConvert.ToRl(env.FogColor));
        Rlgl.DrawRenderBatchActive();
    }

    private static float ScreenY(Vector3 world, Matrix4x4 viewProj, int h, out bool ok)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        ok = clip.W > 1e-4f;
        if (!ok) return 0;
        return (1f - clip.Y / clip.W) * 0.5f * h;
    }
}
