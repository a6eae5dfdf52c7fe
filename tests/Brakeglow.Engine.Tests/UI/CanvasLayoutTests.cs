/*
 * Checks the canvas scale, the anchored layout of RectTransforms, the fill geometry of images and
 * the parsing of rich text. Layout tests create a canvas in a runtime, set the window size and
 * compare screen rectangles in pixels, with y down from the top, against canvas units, with y up.
 * Sizes can change after elements exist, because rectangles are worked out from the current window
 * when read. Fill and text tests use loose game objects, as those results need neither a scene nor
 * a runtime.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The window size is set after the canvas is created, so the canvas has to follow the
    /// rendering settings instead of keeping the size it saw first.
    /// </summary>
    private static (Runtime Rt, Canvas Canvas) World(int w, int h)
    {
        Canvas? canvas = null;
        var rt = TestWorld.Create(s => { canvas = Canvas.Create(); s.Add(canvas.GameObject); });
        rt.Rendering.ScreenWidth = w;
        rt.Rendering.ScreenHeight = h;
        return (rt, canvas!);
    }

    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares edge by edge, so a failure message shows the one number that is off.
    /// </summary>
    private static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        Near(expected.X, actual.X, tol); Near(expected.Y, actual.Y, tol);
        Near(expected.Width, actual.Width, tol); Near(expected.Height, actual.Height, tol);
    }

    /// <summary>
    /// The scale is the geometric mean of width / 1920 and height / 1080. For 1920 × 540 that is
    /// √(1 × 0.5) ≈ 0.7071, and the canvas measures the window divided by it: 1920 / 0.7071 ≈
    /// 2715.3 by 763.7 units.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(960, 540, 0.5f, 1920, 1080)]
    [InlineData(1280, 720, 2f / 3f, 1920, 1080)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]       // portrait at the same pixel count keeps scale 1
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1920, 540, 0.7071f, 2715.3f, 763.7f)] // wide and short: between width and height scaling
    public void ScaleFactor_MatchesHalfWayBetweenWidthAndHeight(int w, int h, float scale, float cw, float ch)
    {
        var (_, canvas) = World(w, h);
        Near(scale, canvas.ScaleFactor, 1e-3f);
        Near(cw, canvas.Size.X, 0.5f);
        Near(ch, canvas.Size.Y, 0.5f);
        Near(cw, canvas.RectTransform.Rect.Width, 0.5f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void CornerAnchoredElement_StaysInItsCorner_AtEveryWindowSize(int w, int h)
    {
        var (_, canvas) = World(w, h);
        // Width alone gives the scale here because both window sizes are 16:9.
        float s = w / 1920f;
        // Money counter: top right, pivot in its top right corner, 20 units in from both edges.
        var money = RectTransform.Create("Money", canvas.Transform, new Vector2(-20, -20), new Vector2(200, 100),
            anchorMin: new Vector2(1, 1), pivot: new Vector2(1, 1));
        // The right edge lies 20 units in and the counter is 200 wide, so its left edge is 220
        // units from the window's right side. At 960 × 540 this is x = 850, y = 10, 100 × 50
        // pixels.
        Near(new Rect(w - 220 * s, 20 * s, 200 * s, 100 * s), money.ScreenRect);

        // A child centred in the counter, 50 units wide, 10 units left of centre.
        var icon = RectTransform.Create("Icon", money.Transform, new Vector2(-10, 0), new Vector2(50, 50));
        // Without anchors or a pivot given, both are centred. The counter's centre is 120 units
        // from the right, the icon's 130, and half its width of 50 puts the left edge at 155;
        // vertically 70 − 25 = 45.
        Near(new Rect(w - 155 * s, 45 * s, 50 * s, 50 * s), icon.ScreenRect);
    }

    [Fact]
    public void StretchedBar_FollowsWindowResize_AndPortrait()
    {
        var (rt, canvas) = World(1920, 1080);
        // A bar along the bottom, 100 units in from each side, 60 high, 40 up from the bottom.
        var bar = RectTransform.Create("Bar", canvas.Transform, new Vector2(0, 40), new Vector2(-200, 60),
            anchorMin: new Vector2(0, 0), anchorMax: new Vector2(1, 0), pivot: new Vector2(0.5f, 0));
        // With stretched anchors the size is added to the anchor span, so −200 makes 1920 − 200 =
        // 1720. The top edge lies 40 + 60 = 100 units above the bottom.
        Near(new Rect(100, 1080 - 100, 1720, 60), bar.ScreenRect);

        // The bar is not touched between the two checks; only the window changes.
        rt.Rendering.ScreenWidth = 540;
        rt.Rendering.ScreenHeight = 960; // portrait: canvas 1080 × 1920 units at scale 0.5
        // The portrait canvas is 1080 units wide, so the bar is 1080 − 200 = 880 units, or 440
        // pixels at scale 0.5.
        Near(new Rect(50, 960 - 50, 440, 30), bar.ScreenRect);
        Assert.Equal(new Vector2(0, 40), bar.AnchoredPosition);
        Near(880, bar.Rect.Width);
    }

    [Fact]
    public void MovingTheTransform_MovesTheAnchoredPosition()
    {
        var (_, canvas) = World(1280, 720);
        var e = RectTransform.Create("E", canvas.Transform, new Vector2(30, 40), new Vector2(10, 10),
            anchorMin: new Vector2(0, 0), pivot: new Vector2(0, 0));
        // A tween on local y writes the transform; the anchored position follows relative to the anchors.
        var lp = e.Transform.LocalPosition;
        e.Transform.LocalPosition = lp with { Y = lp.Y + 100 };
        // Anchor and pivot are both in the bottom left corner, so moving the transform up by 100
        // adds exactly 100 to the anchored y of 40.
        Assert.Equal(new Vector2(30, 140), e.AnchoredPosition);

        // A world (overlay-space) position put back moves it too.
        var world = e.Transform.Position;
        // Moves the element away first, so that restoring the world position has to bring (30,
        // 140) back. The small tolerance covers rounding through the 2/3 canvas scale.
        e.AnchoredPosition = Vector2.Zero;
        e.Transform.Position = world;
        Near(30, e.AnchoredPosition.X, 1e-3f);
        Near(140, e.AnchoredPosition.Y, 1e-3f);
    }

    [Fact]
    public void ScreenToAnchoredPosition_PutsThePivotOnThePoint_UnderAScaledParent()
    {
        var (_, canvas) = World(960, 540);
        var panel = RectTransform.Create("Panel", canvas.Transform, new Vector2(100, -50), new Vector2(400, 300));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // The anchor is the panel's top left corner, not its centre, so the conversion has to take
        // the anchor's offset into account as well as both scales.
        var item = RectTransform.Create("Item", panel.Transform, Vector2.Zero, new Vector2(20, 20),
            anchorMin: new Vector2(0, 1), pivot: new Vector2(0.5f, 0.5f));
        var target = new Vector2(123, 456);
        item.AnchoredPosition = item.ScreenToAnchoredPosition(target);
        var r = item.ScreenRect;
        // The pivot is central, so the rectangle's centre is the pivot's place on screen.
        Near(target.X, r.Center.X, 1e-2f);
        Near(target.Y, r.Center.Y, 1e-2f);
        Near(20 * 2 * 0.5f, r.Width); // element scale 2 × canvas scale 0.5
    }

    /// <summary>
    /// The sweep is the amount, held between 0 and 1, times 360°: 0.25 gives 90° and 1.5 still
    /// gives 360°. NaN counts as empty, so a bad division in a caller draws nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 90f)]
    [InlineData(1f, 360f)]
    [InlineData(1.5f, 360f)]   // clamped
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void RadialFill_SweepFromTop_Clockwise(float amount, float sweep)
    {
        var img = new GameObject("fill").AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillAmount = amount;
        var (start, s) = img.RadialSector;
        // The start angle depends on the origin, not on the amount, so even an empty fill reports
        // 270° for the top.
        Assert.Equal(270f, start);
        Assert.Equal(sweep, s, 3);
    }

    /// <summary>
    /// Measured clockwise from the top, (0.9, 0.9) lies at 45°, (0.9, 0.1) at 135°, (0.1, 0.1) at
    /// 225° and (0.1, 0.9) at 315°. A quarter covers angles up to 90° and a half up to 180°; going
    /// counter-clockwise, (0.1, 0.9) is at 45° and falls inside.
    /// </summary>
    [Theory]
    // fill, clockwise, point (fractions, y up), filled?
    [InlineData(0f, true, 0.5f, 0.99f, false)]
    [InlineData(1f, true, 0.5f, 0.01f, true)]
    [InlineData(0.25f, true, 0.9f, 0.9f, true)]    // top-right quarter is filled first going clockwise
    [InlineData(0.25f, true, 0.1f, 0.9f, false)]   // top-left is not
    [InlineData(0.25f, false, 0.1f, 0.9f, true)]   // counter-clockwise fills the top-left first
    [InlineData(0.5f, true, 0.9f, 0.1f, true)]     // half covers the whole right side
    [InlineData(0.5f, true, 0.1f, 0.1f, false)]
    public void RadialFill_CoversTheRightSector(float amount, bool clockwise, float fx, float fy, bool filled)
    {
        var img = new GameObject("fill").AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        Assert.Equal(filled, img.IsFilledAt(fx, fy));
    }

    /// <summary>
    /// Rectangles are fractions of the image with y up. Filling from the right or the top moves the
    /// near edge to 1 − 0.3 = 0.7, while the other axis stays full.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.3f, 0f, 0f, 1f, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.3f, 0f, 0.7f, 1f, 0.3f)]
    public void LinearFill_FractionOfRectangle(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var img = new GameObject("fill").AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        Near(new Rect(x, y, w, h), img.FillFraction, 1e-5f);
    }

    [Fact]
    public void RichText_ReadsColourAndBold_AndShowsUnknownTagsAsWritten()
    {
        var label = new GameObject("l").AddComponent<RichTextLabel>();
        label.Color = Color.White;
        label.Text = "<color=#00FF00>+$</color><b>75</b> <size=3>x";
        var runs = label.Runs;
        // Known tags split the text and vanish, while the unknown size tag stays as text and joins
        // the space before it in a single run.
        Assert.Equal(new[] { "+$", "75", " <size=3>x" }, runs.Select(r => r.Text));
        Assert.Equal(new Color(0, 1, 0, 1), runs[0].Color);
        Assert.False(runs[0].Bold);
        Assert.True(runs[1].Bold);
        // Closing the colour tag restores the label's own colour for the next run.
        Assert.Equal(Color.White, runs[1].Color);
        Assert.Equal("+$75 <size=3>x", label.VisibleText);

        var plain = new GameObject("p").AddComponent<TextLabel>();
        plain.Text = "<b>LVL</b>";
        // A plain TextLabel does not read markup, so the tags remain in its one run.
        Assert.Equal("<b>LVL</b>", Assert.Single(plain.Runs).Text);
    }

    /// <summary>
    /// Short hex repeats each digit, so F becomes FF. In the eight-digit form the last pair is
    /// alpha, 0x80 / 255 ≈ 0.502; without it alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#F00", 1f, 0f, 0f, 1f)]
    [InlineData("#FFCC0080", 1f, 0.8f, 0f, 0.50196f)]
    [InlineData("yellow", 1f, 1f, 0f, 1f)]
    public void RichText_ColourForms(string tag, float r, float g, float b, float a)
    {
        Assert.True(RichTextMarkup.TryColor(tag, out var c));
        Near(r, c.R, 1e-3f); Near(g, c.G, 1e-3f); Near(b, c.B, 1e-3f); Near(a, c.A, 1e-3f);
    }
}
