using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Rendering;

/// <summary>
/// A surface: base colour and emission. Materials are shared by reference: a change to one is seen by
/// every renderer that holds it (the brake glow relies on this).
/// </summary>
public sealed class Material
{
    public const string EmissionColorProperty = "_EmissionColor";
    public const string ColorProperty = "_Color";

    private static int nextId;

    public Material(string name, Color color, Color? emission = null)
    {
        Id = Interlocked.Increment(ref nextId);
        Name = name;
        Color = color;
        Emission = emission ?? Color.Black;
    }

    public int Id { get; }
    public string Name { get; }
    public Color Color { get; set; }
    /// <summary>Added light, unaffected by shading; channels may exceed 1 (a glow of 20 saturates).</summary>
    public Color Emission { get; set; }
    /// <summary>Drawn without lighting (signs, sky, UI-like world objects).</summary>
    public bool Unlit { get; set; }
    /// <summary>Alpha-blended (drawn after opaque objects).</summary>
    public bool Transparent { get; set; }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case EmissionColorProperty: Emission = value; break;
            case ColorProperty: Color = value; break;
            default: throw new ArgumentException($"Unknown colour property '{property}'.", nameof(property));
        }
    }

    public Color GetColor(string property) => property switch
    {
        EmissionColorProperty => Emission,
        ColorProperty => Color,
        _ => throw new ArgumentException($"Unknown colour property '{property}'.", nameof(property)),
    };

    public Material Clone(string? name = null) => new(name ?? Name, Color, Emission) { Unlit = Unlit, Transparent = Transparent };

    public override string ToString() => Name;
}
