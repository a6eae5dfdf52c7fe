/*
 * Checks the conversions between world, viewport, screen and canvas coordinates against
 * projections worked out by hand. The camera projects a world point to viewport fractions, which
 * the UI system turns into window pixels with y down or into units of a rectangle with y up. Each
 * test builds the same camera and canvas, so the constants share one field of view and one aspect
 * ratio. Rich world text is covered too, as it uses the same projection for its place and size.
 */
using System.Numerics;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Engine.Tests.UI;

public class ConversionTests
{
    // Camera at the origin looking down +Z, vertical field of view 60°, window 1280×720 (canvas scale 2/3).
    private static (Runtime Rt, Canvas Canvas) World()
    {
        Canvas? canvas = null;
        var rt = TestWorld.Create(s =>
        {
            var cam = s.Add(new GameObject("Main Camera")).AddComponent<Camera>();
            cam.FieldOfView = 60f;
            canvas = Canvas.Create(); s.Add(canvas.GameObject);
        });
        return (rt, canvas!);
    }

    /// <summary>
    /// Half the vertical field of view; at depth z the view reaches z × this value above and below
    /// the axis.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(30f * MathUtil.Deg2Rad);

    [Theory]
    // world point, expected viewport x, y
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 10f, 0.597430f, 0.5f)]   // 0.5 + 0.5 × 0.2 / (tan 30° × 16/9)
    [InlineData(-2f, 0f, 10f, 0.402570f, 0.5f)]
    [InlineData(0f, 1f, 10f, 0.5f, 0.586603f)]   // 0.5 + 0.5 × 0.1 / tan 30°
    [InlineData(0f, -3f, 20f, 0.5f, 0.370096f)]
    public void WorldToViewport_MatchesHandComputedProjection(float x, float y, float z, float vx, float vy)
    {
        var (rt, _) = World();
        var v = rt.Cameras.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        // The third component is the depth along the view axis, not the straight-line distance to
        // the point.
        Assert.Equal(z, v.Z, 4);
        // Hand check of the constant used above.
        Assert.Equal(0.597430f, 0.5f + 0.5f * 0.2f / (Tan30 * 16f / 9f), 4);
    }

    [Fact]
    public void WorldToCanvas_StraightAheadIsTheCentre_RightIsRight_UpIsUp()
    {
        var (rt, canvas) = World();
        var ui = rt.Ui;
        // The centre is compared exactly: half of 1280 × 720, without tolerance.
        Assert.Equal(new Vector2(640, 360), ui.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var centre = ui.WorldToLocalPoint(new Vector3(0, 0, 10), canvas.RectTransform);
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);

        var right = ui.WorldToLocalPoint(new Vector3(2, 0, 10), canvas.RectTransform);
        // Canvas is 1920 units wide: (0.597430 − 0.5) × 1920.
        Assert.Equal(187.066f, right.X, 1);
        Assert.Equal(0f, right.Y, 2);
        var screenRight = ui.WorldToScreenPoint(new Vector3(2, 0, 10));
        // Same viewport fraction, but times the 1280 pixels of the window instead of the 1920
        // units of the canvas.
        Assert.Equal(0.597430f * 1280f, screenRight.X, 2);

        var up = ui.WorldToLocalPoint(new Vector3(0, 1, 10), canvas.RectTransform);
        Assert.Equal(0.086603f * 1080f, up.Y, 1);
        // Screen y runs downwards, so the fraction is flipped: (1 − 0.586603) × 720 ≈ 297.6, above
        // the middle at 360.
        Assert.Equal((1f - 0.586603f) * 720f, ui.WorldToScreenPoint(new Vector3(0, 1, 10)).Y, 2);
    }

    [Fact]
    public void ViewportFormulaOfTheMoneyFlight_AgreesWithTheCanvasConversion()
    {
        var (rt, canvas) = World();
        var world = new Vector3(3, -1.5f, 12);
        var v = rt.Cameras.WorldToViewportPoint(world);
        var size = canvas.RectTransform.Rect.Size;
        // Viewport fractions start at the bottom left corner, while centred anchors measure from
        // the middle, hence the subtraction of half the size. For this point the result is about
        // (233.8, −116.9).
        var byViewport = new Vector2(v.X * size.X - size.X * 0.5f, v.Y * size.Y - size.Y * 0.5f);

        // An icon with centred anchors directly on the canvas, placed either way, lands on the same pixel.
        var icon = RectTransform.Create("icon", canvas.Transform, byViewport, new Vector2(64, 64));
        // Only the returned value is compared. The icon keeps the position it was created with, so
        // the pixel check below tests the viewport formula's placement.
        var direct = rt.Ui.WorldToAnchoredPosition(world, icon);
        Assert.Equal(byViewport.X, direct.X, 2);
        Assert.Equal(byViewport.Y, direct.Y, 2);
        var onScreen = icon.ScreenRect.Center;
        var expected = rt.Ui.WorldToScreenPoint(world);
        Assert.Equal(expected.X, onScreen.X, 2);
        Assert.Equal(expected.Y, onScreen.Y, 2);
    }

    [Fact]
    public void ScreenAndLocalPoints_RoundTrip_OnAnOffsetElement()
    {
        var (_, canvas) = World();
        var counter = RectTransform.Create("Money", canvas.Transform, new Vector2(-40, -30), new Vector2(300, 90),
            anchorMin: new Vector2(1, 1), pivot: new Vector2(1, 1));
        var r = counter.Rect;
        // Centre of the counter on screen, then back into its own space: the rect centre.
        var s = counter.LocalToScreenPoint(r.Center);
        var back = counter.ScreenToLocalPoint(s);
        Assert.Equal(r.Center.X, back.X, 3);
        Assert.Equal(r.Center.Y, back.Y, 3);
        // Its top right corner sits 40 × 30 canvas units (× 2/3 pixels) from the window's corner.
        var corner = counter.LocalToScreenPoint(new Vector2(r.XMax, r.YMax));
        // 40 × 2/3 ≈ 26.67 pixels in from the right gives 1253.33, and 30 × 2/3 = 20 pixels down
        // from the top.
        Assert.Equal(1280f - 40f * 2f / 3f, corner.X, 2);
        Assert.Equal(30f * 2f / 3f, corner.Y, 2);
    }

    [Fact]
    public void WorldText_ProjectsAtItsPosition_WithPerspectiveSize()
    {
        var (rt, _) = World();
        var label = rt.AddToActiveScene(new GameObject("load")).AddComponent<WorldText>();
        label.Transform.Position = new Vector3(0, 0, 10);
        label.Size = 1f;
        label.Text = "<color=#00FF00>+$</color>20";
        Assert.True(label.TryGetScreenPlacement(out var at, out var px));
        Assert.Equal(640f, at.X, 2);
        Assert.Equal(360f, at.Y, 2);
        // Pixel height is world size / depth times half the window height / tan 30°: 0.1 × 360 /
        // 0.57735 ≈ 62.35.
        Assert.Equal(1f / 10f * 360f / Tan30, px, 2);
        Assert.Contains(label, rt.Ui.WorldTexts);

        // A point behind the camera would still divide into a plausible position, so the method
        // has to refuse it through its return value.
        label.Transform.Position = new Vector3(0, 0, -5);
        Assert.False(label.TryGetScreenPlacement(out _, out _));
        // Deactivating the object takes the label out of the list of texts to draw.
        label.GameObject.SetActive(false);
        Assert.DoesNotContain(label, rt.Ui.WorldTexts);
    }
}
