using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal uses Left/Right, vertical Bottom/Top, radial any of the four.</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>A sprite drawn over the element's rectangle, optionally filled part way.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; } = Sprite.Rounded;

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills run clockwise from their origin unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The filled fraction, kept in 0..1 (not-a-number counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The filled part of a horizontal or vertical fill as fractions of the rectangle (x right, y up);
    /// the whole rectangle when the image is not filled or fills radially.
    /// </summary>
    public Rect FillFraction
    {
        get
        {
            if (Type != ImageType.Filled) return new Rect(0, 0, 1, 1);
            float f = fillAmount;
            return FillMethod switch
            {
                FillMethod.Horizontal => FillOrigin == FillOrigin.Right ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1),
                FillMethod.Vertical => FillOrigin == FillOrigin.Top ? new Rect(0, 1 - f, 1, f) : new Rect(0, 0, 1, f),
                _ => new Rect(0, 0, 1, 1),
            };
        }
    }

    /// <summary>
    /// The sector of a radial fill in screen degrees (0 = right, 90 = down, growing clockwise on screen):
    /// the start angle at the origin and the signed sweep (positive clockwise), 0 to ±360.
    /// </summary>
    public (float StartDegrees, float SweepDegrees) RadialSector
    {
        get
        {
            float start = FillOrigin switch
            {
                FillOrigin.Right => 0f,
                FillOrigin.Bottom => 90f,
                FillOrigin.Left => 180f,
                _ => 270f,
            };
            float sweep = 360f * (Type == ImageType.Filled ? fillAmount : 1f);
            return (start, FillClockwise ? sweep : -sweep);
        }
    }

    /// <summary>Whether a point given in fractions of the rectangle (x right, y up) is inside the filled part.</summary>
    public bool IsFilledAt(float fx, float fy)
    {
        if (Type != ImageType.Filled) return true;
        if (FillMethod != FillMethod.Radial360) return FillFraction.Contains(new System.Numerics.Vector2(fx, fy));
        if (fillAmount >= 1f) return true;
        if (fillAmount <= 0f) return false;
        // Screen angle of the point around the centre (y down on screen).
        float a = MathF.Atan2(-(fy - 0.5f), fx - 0.5f) * MathUtil.Rad2Deg;
        var (start, sweep) = RadialSector;
        float from = sweep >= 0 ? a - start : start - a;
        from = ((from % 360f) + 360f) % 360f;
        return from <= MathF.Abs(sweep);
    }
}
