using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// A fill gauge standing in the world (the final's money bar, a shop's radial fill): either a bar that
/// grows from its left end, or a ring of segments shown clockwise up to the filled fraction.
/// </summary>
public sealed class WorldFill : Component
{
    private float fill;

    /// <summary>The bar's filled part, scaled along its local X from its left end; null for a ring.</summary>
    public Transform? bar;
    public float barLength = 1f;
    /// <summary>The ring's segments, clockwise from the top.</summary>
    public List<GameObject> segments = new();

    /// <summary>The filled fraction, kept in 0..1 (not-a-number counts as 0).</summary>
    public float FillAmount
    {
        get => fill;
        set
        {
            fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    private void Apply()
    {
        if (bar != null)
        {
            var s = bar.LocalScale;
            bar.LocalScale = new Vector3(MathF.Max(fill, 0.0001f), s.Y, s.Z);
            bar.LocalPosition = new Vector3(-barLength * 0.5f + barLength * fill * 0.5f, bar.LocalPosition.Y, bar.LocalPosition.Z);
        }
        // A segment shows once the fill reaches its middle, so a full ring needs a fill of 1 only at the end.
        for (int i = 0; i < segments.Count; i++)
            segments[i].SetActive(fill >= (i + 0.5f) / segments.Count);
    }
}
