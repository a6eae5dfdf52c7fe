using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.UI.Canvas;

/// <summary>Anchor presets, as an editor offers them.</summary>
public enum Anchor { Middle, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight, Stretch }

public static partial class UiBuilder
{
    private static (Vector2 Min, Vector2 Max) AnchorsOf(Anchor a) => a switch
    {
        Anchor.Top => (new(0.5f, 1f), new(0.5f, 1f)),
        Anchor.Bottom => (new(0.5f, 0f), new(0.5f, 0f)),
        Anchor.Left => (new(0f, 0.5f), new(0f, 0.5f)),
        Anchor.Right => (new(1f, 0.5f), new(1f, 0.5f)),
        Anchor.TopLeft => (new(0f, 1f), new(0f, 1f)),
        Anchor.TopRight => (new(1f, 1f), new(1f, 1f)),
        Anchor.BottomLeft => (new(0f, 0f), new(0f, 0f)),
        Anchor.BottomRight => (new(1f, 0f), new(1f, 0f)),
        Anchor.Stretch => (Vector2.Zero, Vector2.One),
        _ => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
    };

    /// <summary>The pivot that keeps an element inside the edge it is anchored to.</summary>
    private static Vector2 PivotOf(Anchor a) => a switch
    {
        Anchor.Top => new(0.5f, 1f),
        Anchor.Bottom => new(0.5f, 0f),
        Anchor.Left => new(0f, 0.5f),
        Anchor.Right => new(1f, 0.5f),
        Anchor.TopLeft => new(0f, 1f),
        Anchor.TopRight => new(1f, 1f),
        Anchor.BottomLeft => new(0f, 0f),
        Anchor.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>A child UI object with its rectangle, centred by default.</summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A full-screen panel.</summary>
    private static GameObject Panel(GameObject parent, string name, bool active = true)
    {
        var go = Child(parent, name);
        Stretch(go.GetComponent<RectTransform>()!);
        go.SetActive(active);
        return go;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors an element; for <see cref="Anchor.Stretch"/> the size is the size delta (negative insets).</summary>
    private static void Place(GameObject go, Anchor anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = go.GetComponent<RectTransform>()!;
        var (min, max) = AnchorsOf(anchor);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot ?? PivotOf(anchor);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    private static Image Img(GameObject go, string sprite, Color color, bool raycast = true)
    {
        var image = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        image.Sprite = UiSprites.Get(sprite);
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    private static GameObject Label(GameObject parent, string name, string text, float size, Color color, bool rich = false)
    {
        var go = Child(parent, name);
        var label = rich ? go.AddComponent<RichTextLabel>() : go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = true;
        label.Alignment = TextAlignment.Center;
        // Light text is rimmed in ink: it then reads over pale skies, snow and bright buttons alike.
        if (0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B > 0.5f) label.Outline = Ink;
        return go;
    }

    /// <summary>A button with a background picture and, when given, a caption as its first child.</summary>
    private static GameObject ButtonObject(GameObject parent, string name, string caption, string sprite, Anchor anchor,
        Vector2 position, Vector2 size, float fontSize, Color? color = null)
    {
        var go = Child(parent, name);
        Place(go, anchor, position, size);
        Img(go, sprite, color ?? Color.White);
        go.AddComponent<Button>();
        if (caption.Length > 0)
        {
            var text = Label(go, "Text", caption, fontSize, Cream);
            Place(text, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        }
        return go;
    }

    /// <summary>The press effect an editor would bind: grow a little on the press, settle on the release.</summary>
    private static void AddPressEffect(GameObject go, UIManager ui)
    {
        go.Transform.LocalScale = new Vector3(ButtonScale);
        var trigger = go.GetComponent<PointerEvents>() ?? go.AddComponent<PointerEvents>();
        trigger.OnPointerDown.AddListener(() => ui.ButtonEffectStart(go));
        trigger.OnPointerUp.AddListener(() => ui.ButtonEffectEnd(go));
    }
}
