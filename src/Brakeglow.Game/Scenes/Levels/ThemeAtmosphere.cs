using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>Light and air of a theme: sun, ambient light and fog, so that a place reads at a glance.</summary>
public sealed record ThemeAtmosphere(Color Sun, Color Ambient, Vector3 SunDirection, float FogStart, float FogEnd)
{
    private static readonly ThemeAtmosphere Meadow = new(new Color(1f, 0.96f, 0.88f), new Color(0.42f, 0.46f, 0.55f), Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f)), 90f, 360f);

    private static readonly Dictionary<string, ThemeAtmosphere> Named = new(StringComparer.Ordinal)
    {
        ["meadow"] = Meadow,
        // Low warm sun through hazy air.
        ["autumn"] = new(new Color(1f, 0.84f, 0.62f), new Color(0.46f, 0.40f, 0.36f), Vector3.Normalize(new Vector3(-0.6f, -0.55f, 0.55f)), 60f, 280f),
        // High hard sun, long clear view.
        ["desert"] = new(new Color(1f, 0.97f, 0.86f), new Color(0.44f, 0.41f, 0.36f), Vector3.Normalize(new Vector3(-0.15f, -0.95f, 0.25f)), 140f, 480f),
        // Cold light and thick air close by.
        ["snow"] = new(new Color(0.88f, 0.93f, 1f), new Color(0.48f, 0.52f, 0.62f), Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.6f)), 40f, 220f),
        // The sun on the horizon behind the road, blue shadows.
        ["dusk"] = new(new Color(1f, 0.62f, 0.42f), new Color(0.34f, 0.32f, 0.46f), Vector3.Normalize(new Vector3(0.5f, -0.35f, -0.8f)), 70f, 300f),
    };

    public static ThemeAtmosphere For(string theme) => Named.TryGetValue(theme, out var a) ? a : Meadow;

    public void ApplyTo(Environment3D env)
    {
        env.SunColor = Sun;
        env.Ambient = Ambient;
        env.SunDirection = SunDirection;
        env.FogStart = FogStart;
        env.FogEnd = FogEnd;
    }
}
