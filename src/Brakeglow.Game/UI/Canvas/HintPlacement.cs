using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Game.UI.Canvas;

/// <summary>
/// Keeps the drive hints over no control a finger could press. A hint stands on its own spot while that is
/// clear; on a window where a control covers it (narrow or portrait windows put the side buttons under
/// it) it moves to the nearest clear spot up or down the screen, smaller if it must, and shows nowhere
/// if no spot is clear. Every frame the container is up, so a resize or a panel change moves it too.
/// </summary>
public sealed class HintPlacement : Behaviour
{
    /// <summary>The hints (one shows at a time) and where each stands when nothing is in the way.</summary>
    public RectTransform[] hints = Array.Empty<RectTransform>();
    public Vector2[] designedAt = Array.Empty<Vector2>();

    /// <summary>The controls to keep clear of; those not on screen are skipped.</summary>
    public PilotControls? controls;

    /// <summary>Canvas units kept free between a hint and a control.</summary>
    public float gap = 10f;

    /// <summary>Canvas units between the spots tried.</summary>
    public float step = 10f;

    private static readonly float[] Scales = { 1f, 0.85f, 0.7f, 0.55f };
    private readonly List<Rect> blocked = new();
    private RectTransform? area;

    protected override void OnEnable() => Arrange();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (controls == null) return;
        // The container's own rect, found once.
        area ??= GetComponent<RectTransform>();
        var screen = area?.ScreenRect;
        if (screen is not { Width: > 0, Height: > 0 } bounds) return;
        CollectBlocked();
        for (int i = 0; i < hints.Length && i < designedAt.Length; i++) Place(hints[i], designedAt[i], bounds);
    }

    private void CollectBlocked()
    {
        blocked.Clear();
        var c = controls!;
        Add(c.startButton); Add(c.continueButton); Add(c.upgradeBalance); Add(c.upgradeCapacity); Add(c.upgradeSize);
        Add(c.nextButton); Add(c.retryButton); Add(c.settingsButton); Add(c.hapticSwitch); Add(c.soundSwitch); Add(c.analyticsSwitch);
        foreach (var card in c.offerCards) Add(card);
    }

    private void Add(RectTransform? control)
    {
        if (control != null && !control.IsDestroyed && control.GameObject.ActiveInHierarchy) blocked.Add(control.ScreenRect);
    }

    private void Place(RectTransform hint, Vector2 designed, Rect bounds)
    {
        // Measured on its own spot at full size, then moved and scaled about its centre on paper.
        if (hint.AnchoredPosition != designed) hint.AnchoredPosition = designed;
        var rest = new Vector3(1f);
        if (hint.Transform.LocalScale != rest) hint.Transform.LocalScale = rest;
        var at = hint.ScreenRect;
        float pixelsPerUnit = hint.Rect.Width > 0 ? at.Width / hint.Rect.Width : 1f;
        float gapPx = gap * pixelsPerUnit, stepPx = step * pixelsPerUnit;
        int reach = (int)MathF.Ceiling(bounds.Height / MathF.Max(stepPx, 1f));

        foreach (float scale in Scales)
        {
            for (int k = 0; k <= reach; k++)
            {
                // Down first (toward the bottom row, away from the top row), then up.
                for (int sign = 1; sign >= -1; sign -= 2)
                {
                    if (k == 0 && sign < 0) continue;
                    float dy = sign * k * stepPx;
                    var candidate = Scaled(at, scale, dy);
                    if (!Inside(candidate, bounds) || Blocked(candidate, gapPx)) continue;
                    hint.AnchoredPosition = designed - new Vector2(0, dy / pixelsPerUnit);
                    hint.Transform.LocalScale = new Vector3(scale);
                    return;
                }
            }
        }
        // Nowhere clear: the hint shows nowhere rather than over a control.
        hint.Transform.LocalScale = Vector3.Zero;
    }

    private static Rect Scaled(Rect r, float scale, float dy)
    {
        var centre = r.Center + new Vector2(0, dy);
        var size = r.Size * scale;
        return new Rect(centre - size * 0.5f, size);
    }

    private static bool Inside(Rect r, Rect bounds) =>
        r.X >= bounds.X && r.XMax <= bounds.XMax && r.Y >= bounds.Y && r.YMax <= bounds.YMax;

    private bool Blocked(Rect r, float gapPx)
    {
        foreach (var b in blocked)
            if (r.X < b.XMax + gapPx && b.X - gapPx < r.XMax && r.Y < b.YMax + gapPx && b.Y - gapPx < r.YMax) return true;
        return false;
    }
}
