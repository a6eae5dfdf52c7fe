using System.Numerics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// Keeps the canvases and world labels of a runtime, routes the pointer to the topmost control, and
/// lays the canvases out into a draw list for the host. Drawing order is hierarchy order: a parent
/// before its children, earlier siblings before later ones (later siblings are on top), canvases by
/// <see cref="Canvas.SortOrder"/>. Inactive objects and disabled graphics are neither drawn nor hit.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<WorldText> worldTexts = new();
    private readonly List<UiDrawItem> drawList = new();
    private Component? pressTarget;
    private Button? pressedButton;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Live canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>Live world labels, in activation order.</summary>
    public IReadOnlyList<WorldText> WorldTexts => worldTexts;

    /// <summary>The button held down by the pointer right now, if any.</summary>
    public Button? PressedButton => pressedButton;

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddWorldText(WorldText t) { if (!worldTexts.Contains(t)) worldTexts.Add(t); }
    internal void RemoveWorldText(WorldText t) => worldTexts.Remove(t);

    private void SortCanvases()
    {
        // Insertion sort: stable, and the list is nearly always sorted already.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    // ---- drawing ----

    /// <summary>Lays out every live canvas and returns its graphics in drawing order (the list is reused).</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        drawList.Clear();
        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (!canvas.Enabled || !canvas.GameObject.IsLive) continue;
            canvas.ApplyScreen();
            Visit(canvas.Transform, 1f, false, null);
        }
        return drawList;
    }

    private void Visit(Transform t, float alpha, bool disabledTint, Button? tintFrom)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) rt.Sync();
        if (go.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (go.GetComponent<Button>() is { } button && button.Enabled && !button.IsInteractable) { disabledTint = true; tintFrom = button; }

        if (rt != null)
        {
            foreach (var c in go.ComponentList)
            {
                if (c is not Graphic g || !g.Enabled || c.IsDestroyed) continue;
                drawList.Add(Describe(rt, g, alpha, disabledTint ? tintFrom!.DisabledTint : Color.White));
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha, disabledTint, tintFrom);
    }

    private UiDrawItem Describe(RectTransform rt, Graphic g, float alpha, Color tint)
    {
        var t = rt.Transform;
        float h = rt.ScreenHeight;
        var r = rt.Rect;
        var scale = t.LossyScale;
        float w = r.Width * MathF.Abs(scale.X), hh = r.Height * MathF.Abs(scale.Y);
        var pivotWorld = t.Position;
        var pivot = new Vector2(pivotWorld.X, h - pivotWorld.Y);
        var right = t.Right;
        float rotation = -MathF.Atan2(right.Y, right.X) * MathUtil.Rad2Deg;
        var p = rt.Pivot;
        var rect = new Rect(pivot.X - p.X * w, pivot.Y - (1 - p.Y) * hh, w, hh);

        // The pressed effect scales the button's subtree about the button's pivot.
        if (pressedButton != null && pressedButton.GameObject.LiveState && t.IsChildOf(pressedButton.Transform))
        {
            var bw = pressedButton.Transform.Position;
            var c = new Vector2(bw.X, h - bw.Y);
            float k = pressedButton.PressedScale;
            pivot = c + (pivot - c) * k;
            rect = new Rect(c.X + (rect.X - c.X) * k, c.Y + (rect.Y - c.Y) * k, rect.Width * k, rect.Height * k);
            scale *= k;
        }
        var col = g.Color * tint;
        return new UiDrawItem
        {
            Graphic = g,
            RectTransform = rt,
            ScreenRect = rect,
            ScreenPivot = pivot,
            Rotation = rotation,
            Color = col.WithAlpha(col.A * alpha),
            PixelsPerUnit = MathF.Abs(scale.Y),
        };
    }

    // ---- pointer ----

    /// <summary>The topmost graphic that takes the pointer at a window pixel point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        SortCanvases();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.Enabled || !canvas.GameObject.IsLive) continue;
            canvas.ApplyScreen();
            var hit = RaycastIn(canvas.Transform, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastIn(Transform t, Vector2 screen)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return null;
        if (go.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return null;
        var rt = go.GetComponent<RectTransform>();
        rt?.Sync();
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastIn(children[i], screen);
            if (hit != null) return hit;
        }
        if (rt == null) return null;
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.Enabled || !g.RaycastTarget || g.IsDestroyed) continue;
            if (rt.Rect.Contains(LocalPoint(rt, screen))) return g;
        }
        return null;
    }

    private static Vector2 LocalPoint(RectTransform rt, Vector2 screen)
    {
        var l = rt.Transform.InverseTransformPoint(new Vector3(screen.X, rt.ScreenHeight - screen.Y, 0));
        return new Vector2(l.X, l.Y);
    }

    /// <summary>The control that a hit on <paramref name="g"/> reaches: the nearest enabled button or pointer trigger at or above it.</summary>
    private static Component? HandlerFor(Graphic? g)
    {
        for (var t = g?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<PointerEvents>() is { Enabled: true } pe) return pe;
            if (go.GetComponent<Button>() is { Enabled: true } b) return b;
            if (go.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>
    /// Seconds a control must have been on screen (or pressable) before a press that lands on it counts.
    /// A press sooner than that began before the player could have seen the control: a finger still busy
    /// with what was there before (driving, a tap on the button that stood in its place). Such a press
    /// does nothing to the control, down or up.
    /// </summary>
    public const double PressArmSeconds = 0.25;

    /// <summary>Whether a press on <paramref name="control"/> (a button or a pointer trigger) would count now.</summary>
    public bool IsArmed(Component control)
    {
        double shown = control switch
        {
            Button b => b.ShownAt,
            PointerEvents p => p.ShownAt,
            _ => double.NegativeInfinity,
        };
        return runtime.Clock.UnscaledTime - shown >= PressArmSeconds - 1e-9;
    }

    /// <summary>Whether a press now on <paramref name="go"/>'s button and trigger would count.</summary>
    public bool IsArmed(GameObject go) =>
        (go.GetComponent<Button>() is not { } b || IsArmed(b)) && (go.GetComponent<PointerEvents>() is not { } p || IsArmed(p));

    /// <summary>Whether the pointer is over a graphic that takes it.</summary>
    public bool IsPointerOverUi => Raycast(runtime.Input.PointerPosition) != null;

    /// <summary>
    /// Called right after input is sampled, before any behaviour runs. A press calls the pointer-down
    /// actions of the control it lands on; the release calls that control's pointer-up actions and, when
    /// it comes up over the same control, clicks its button. A control shown less than
    /// <see cref="PressArmSeconds"/> ago takes no press.
    /// </summary>
    internal void ProcessPointer(InputState input)
    {
        if (input.PointerDown)
        {
            ReleasePress();
            var target = HandlerFor(Raycast(input.PointerPosition));
            // A press that began before the player could see the control is not a press on it.
            if (target != null && !IsArmed(target.GameObject)) target = null;
            pressTarget = target;
            if (target != null)
            {
                var go = target.GameObject;
                if (go.GetComponent<Button>() is { } b && b.IsInteractable) { pressedButton = b; b.IsPressed = true; }
                if (go.GetComponent<PointerEvents>() is { Enabled: true } pe && Takes(go)) pe.OnPointerDown.Invoke();
            }
        }
        if (input.PointerUp && pressTarget != null)
        {
            var target = pressTarget;
            var go = target.GameObject;
            var button = pressedButton;
            ReleasePress();
            if (target.IsDestroyed || !go.IsLive) return;
            if (go.GetComponent<PointerEvents>() is { Enabled: true } pe && Takes(go)) pe.OnPointerUp.Invoke();
            if (button != null && button.IsInteractable && !button.IsDestroyed && go.IsLive &&
                HandlerFor(Raycast(input.PointerPosition)) == target)
                button.OnClick.Invoke();
        }
    }

    private static bool Takes(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    private void ReleasePress()
    {
        if (pressedButton != null) pressedButton.IsPressed = false;
        pressedButton = null;
        pressTarget = null;
    }

    // ---- conversions ----

    /// <summary>Window pixels (origin top left) of a world point seen by the main camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => runtime.Cameras.WorldToScreenPoint(world);

    /// <summary>
    /// A world point seen by the main camera as a local point of <paramref name="parent"/>'s rectangle
    /// (canvas units from its pivot): where a child with centred anchors and pivot would have to sit.
    /// </summary>
    public Vector2 WorldToLocalPoint(Vector3 world, RectTransform parent) => parent.ScreenToLocalPoint(WorldToScreenPoint(world));

    /// <summary>The anchored position that puts <paramref name="element"/>'s pivot over a world point seen by the main camera.</summary>
    public Vector2 WorldToAnchoredPosition(Vector3 world, RectTransform element) => element.ScreenToAnchoredPosition(WorldToScreenPoint(world));
}
