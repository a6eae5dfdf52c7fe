using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Game.UI.Canvas;

/// <summary>A full-screen fade: each time its panel shows, its image's alpha runs from one value to another.</summary>
public sealed class UiFade : Behaviour
{
    public float from = 1f;
    public float to;
    public float duration = 0.4f;
    private float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        Apply(duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f));
    }

    private void Apply(float t)
    {
        var image = GetComponent<Image>();
        if (image != null) image.Color = image.Color.WithAlpha(from + (to - from) * t);
    }
}
