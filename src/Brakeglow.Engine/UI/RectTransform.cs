using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of its own size), an anchored position (pivot offset from the anchor point)
/// and a size delta (size beyond the anchors' span). The object's <see cref="Transform"/> carries the
/// result: its local position is the pivot relative to the parent's pivot, in canvas units, and its
/// world position is in overlay space (window pixels, origin bottom left, y up). Moving the transform
/// directly (a tween, a world position) moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchored;
    private Vector3 lastWritten;
    private Vector2 lastReference;
    private bool placed;

    public Vector2 AnchorMin { get => anchorMin; set { Sync(); anchorMin = value; Place(); } }
    public Vector2 AnchorMax { get => anchorMax; set { Sync(); anchorMax = value; Place(); } }
    public Vector2 Pivot { get => pivot; set { Sync(); pivot = value; Place(); } }

    /// <summary>Size beyond the span of the anchors (with equal anchors, simply the size).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { Sync(); sizeDelta = value; Place(); } }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchored; }
        set { Sync(); anchored = value; Place(); }
    }

    /// <summary>The parent's rectangle, or null when the parent is no UI element (or for a canvas).</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this element is drawn on (its own, for a canvas object).</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (RectTransform? r = this; r != null; r = r.ParentRect)
                if (r.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    private Canvas? OwnRootCanvas => ParentRect == null ? GetComponent<Canvas>() : null;

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (OwnRootCanvas is { } c) return c.Size;
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot * s, s);
        }
    }

    /// <summary>Sets the size for the current parent, whatever the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = size - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>Anchors to the parent's whole rectangle with the given insets (canvas units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchored = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Place();
    }

    /// <summary>The anchor reference point in the parent's local space (where the pivot sits at anchored position 0).</summary>
    public Vector2 AnchorReference
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return Vector2.Zero;
            var pr = parent.Rect;
            var aMin = pr.Min + anchorMin * pr.Size;
            var aMax = pr.Min + anchorMax * pr.Size;
            return Vector2.Lerp(aMin, aMax, pivot);
        }
    }

    /// <summary>
    /// Brings the transform and the anchored position into agreement: a transform moved by someone else
    /// is adopted into the anchored position; otherwise the transform follows the anchors (a resized parent).
    /// </summary>
    internal void Sync()
    {
        if (OwnRootCanvas is { } canvas) { canvas.ApplyScreen(); return; }
        var r = AnchorReference;
        var lp = Transform.LocalPosition;
        if (placed && lp != lastWritten) anchored = new Vector2(lp.X, lp.Y) - lastReference;
        Write(r, lp.Z);
    }

    private void Place()
    {
        if (OwnRootCanvas is { } canvas) { canvas.ApplyScreen(); return; }
        Write(AnchorReference, Transform.LocalPosition.Z);
    }

    private void Write(Vector2 reference, float z)
    {
        var want = new Vector3(reference + anchored, z);
        if (Transform.LocalPosition != want) Transform.LocalPosition = want;
        lastWritten = want;
        lastReference = reference;
        placed = true;
    }

    /// <summary>Syncs every UI ancestor from the canvas down, then this element.</summary>
    internal void SyncChain()
    {
        var parent = ParentRect;
        if (parent != null) parent.SyncChain();
        Sync();
    }

    // ---- conversions ----

    /// <summary>Window height in pixels for this element's canvas (or the runtime, or 720).</summary>
    internal float ScreenHeight => Canvas?.ScreenSize.Y ?? (Runtime is { } rt ? rt.Rendering.ScreenHeight : 720f);

    /// <summary>The four corners in overlay space (pixels, origin bottom left): bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetWorldCorners()
    {
        SyncChain();
        var r = Rect;
        return new[]
        {
            Transform.TransformPoint(new Vector3(r.XMin, r.YMin, 0)),
            Transform.TransformPoint(new Vector3(r.XMin, r.YMax, 0)),
            Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0)),
            Transform.TransformPoint(new Vector3(r.XMax, r.YMin, 0)),
        };
    }

    /// <summary>A point of this element's local space (canvas units from the pivot) in window pixels (origin top left).</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        SyncChain();
        var w = Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(w.X, ScreenHeight - w.Y);
    }

    /// <summary>A window pixel point (origin top left) in this element's local space (canvas units from the pivot).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        SyncChain();
        var l = Transform.InverseTransformPoint(new Vector3(screen.X, ScreenHeight - screen.Y, 0));
        return new Vector2(l.X, l.Y);
    }

    /// <summary>The anchored position that puts this element's pivot on a window pixel point.</summary>
    public Vector2 ScreenToAnchoredPosition(Vector2 screen)
    {
        var parent = ParentRect;
        if (parent == null) return AnchoredPosition;
        return parent.ScreenToLocalPoint(screen) - AnchorReference;
    }

    /// <summary>Whether a window pixel point (origin top left) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocalPoint(screen));

    /// <summary>The rectangle's bounds in window pixels (origin top left; exact when not rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            var c = GetWorldCorners();
            float h = ScreenHeight;
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(minX, h - maxY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>The screen position (window pixels, origin top left) of an overlay-space world position.</summary>
    public static Vector2 OverlayToScreen(Vector3 world, float screenHeight) => new(world.X, screenHeight - world.Y);

    /// <summary>The overlay-space world position of a window pixel point.</summary>
    public static Vector3 ScreenToOverlay(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y, 0);

    // ---- building ----

    /// <summary>Creates a UI object under <paramref name="parent"/> (a canvas or another element) with its rectangle.</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) go.Transform.SetParent(parent, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchored = anchoredPosition;
        rt.Place();
        return rt;
    }

    /// <summary>Creates a UI object that fills its parent (less the insets).</summary>
    public static RectTransform CreateStretched(string name, Transform? parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = Create(name, parent, Vector2.Zero, Vector2.Zero);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }
}
