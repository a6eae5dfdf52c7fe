/*
 * Checks which control receives the pointer: overlap, sibling and canvas order, disabled parts,
 * clicks, press and release events, and the short wait before a new control takes a press. The
 * fixture builds two overlapping buttons whose listeners write their names to Calls, so tests
 * mostly compare that list. A tap is one frame with the press and one with the release, each at
 * its own point. Controls made or shown later need Settle before they react. The draw list is
 * checked here as well, since its order has to agree with what the pointer hits.
 */
using System.Numerics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>A 1920×1080 window (scale 1) with two overlapping buttons: "Back" then "Front" (later sibling, on top).</summary>
    private sealed class Fixture
    {
        public readonly Runtime Rt;
        public Canvas Canvas = null!;
        public Button Back = null!, Front = null!;
        public readonly List<string> Calls = new();

        public Fixture()
        {
            Rt = TestWorld.Create(s =>
            {
                // The canvas must be assigned before the buttons are made, because MakeButton
                // falls back to it as the parent.
                Canvas = Canvas.Create(); s.Add(Canvas.GameObject);
                Back = MakeButton("Back", new Vector2(0, 0), new Vector2(400, 200));
                Front = MakeButton("Front", new Vector2(100, 0), new Vector2(400, 200));
            });
            Rt.Rendering.ScreenWidth = 1920;
            Rt.Rendering.ScreenHeight = 1080;
            // Without this wait the buttons would still be too new to accept the first press of a
            // test.
            Settle();
        }

        /// <summary>Lets controls just made be on screen long enough to take a press.</summary>
        public void Settle() => Rt.Advance((float)UiSystem.PressArmSeconds + 0.01f);

        public Button MakeButton(string name, Vector2 pos, Vector2 size, Transform? parent = null)
        {
            var rt = RectTransform.Create(name, parent ?? Canvas.Transform, pos, size);
            // The image is what the pointer hits; the button on the same object then reacts to it.
            rt.GameObject.AddComponent<Image>();
            var b = rt.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => Calls.Add(name));
            return b;
        }

        /// <summary>Screen point of a canvas position (canvas origin is the window centre, y up).</summary>
        public static Vector2 At(float x, float y) => new(960 + x, 540 - y);

        public void Down(Vector2 at) { Rt.Input.Press(at); Rt.Frame(TestWorld.FrameSeconds); }
        /// <summary>
        /// Release takes no point, so the frame that follows supplies the release with a position
        /// of its own. This lets a test press in one place and let go in another.
        /// </summary>
        public void Up(Vector2 at) { Rt.Input.Release(); ForceUpOnly(at); }

        private void ForceUpOnly(Vector2 at)
        {
            // The source hands over ready-made input for one frame and is removed straight after;
            // left in place it would report the release again on the next frame.
            Rt.Input.Source = new OneFrame(new InputFrame { WentUp = true, Position = at });
            Rt.Frame(TestWorld.FrameSeconds);
            Rt.Input.Source = null;
        }

        public void Tap(Vector2 down, Vector2 up) { Down(down); Up(up); }
    }

    /// <summary>
    /// Returns the same input at each poll, so whoever installs it has to run a single frame and
    /// then take it out.
    /// </summary>
    private sealed class OneFrame(InputFrame f) : IInputSource
    {
        public InputFrame Poll(Runtime runtime) => f;
    }

    [Fact]
    public void Overlap_TopmostLaterSiblingWins()
    {
        var f = new Fixture();
        // Back spans x from −200 to 200 and Front from −100 to 300, so 150 lies in both and −150
        // only in Back.
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));   // inside both
        f.Tap(Fixture.At(-150, 0), Fixture.At(-150, 0)); // only the back one
        Assert.Equal(new[] { "Front", "Back" }, f.Calls);
        // The raycast answers with the graphic that was hit, not with the button beside it.
        Assert.Same(f.Front.GetComponent<Image>(), f.Rt.Ui.Raycast(Fixture.At(150, 0)));
    }

    [Fact]
    public void InactiveOrDisabledOrNonTargetGraphics_AreIgnored()
    {
        var f = new Fixture();
        // Three separate switches are tried in turn: the object's active state, the graphic's
        // raycast flag and the graphic's enabled state. Each time the press falls through to Back.
        f.Front.GameObject.SetActive(false);
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));
        f.Front.GameObject.SetActive(true);
        f.Front.GetComponent<Image>()!.RaycastTarget = false;
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));
        f.Front.GetComponent<Image>()!.RaycastTarget = true;
        f.Front.GetComponent<Image>()!.Enabled = false;
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));
        Assert.Equal(new[] { "Back", "Back", "Back" }, f.Calls);

        // An inactive parent hides its whole subtree from the pointer.
        var panel = RectTransform.Create("Panel", f.Canvas.Transform, Vector2.Zero, new Vector2(1000, 1000));
        // The child covers the tap point and comes after both buttons, so it would lie on top if
        // its parent were active.
        f.MakeButton("Child", Vector2.Zero, new Vector2(1000, 1000), panel.Transform);
        panel.GameObject.SetActive(false);
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));
        Assert.Equal("Back", f.Calls[^1]);
    }

    [Fact]
    public void Click_NeedsDownAndUpInsideTheSameButton()
    {
        var f = new Fixture();
        f.Tap(Fixture.At(-150, 0), Fixture.At(800, 400));  // released outside: no click
        f.Tap(Fixture.At(800, 400), Fixture.At(-150, 0));  // pressed outside: no click
        f.Tap(Fixture.At(-150, 0), Fixture.At(150, 0));    // released over another button: no click
        Assert.Empty(f.Calls);

        // Held down: drawn pressed; a single-frame tap clicks too.
        f.Down(Fixture.At(-150, 50));
        Assert.True(f.Back.IsPressed);
        Assert.Same(f.Back, f.Rt.Ui.PressedButton);
        // Press and release are 100 pixels apart but both within Back, so this counts as a click.
        f.Up(Fixture.At(-150, -50));
        Assert.False(f.Back.IsPressed);
        // Press and release can arrive in the same frame when a tap is shorter than a frame, and
        // the click must not get lost.
        f.Rt.Input.Source = new OneFrame(new InputFrame { WentDown = true, WentUp = true, Position = Fixture.At(-150, 0) });
        f.Rt.Frame(TestWorld.FrameSeconds);
        f.Rt.Input.Source = null;
        Assert.Equal(new[] { "Back", "Back" }, f.Calls);
    }

    [Fact]
    public void NonInteractableButton_BlocksButDoesNotClick_AndDrawsTinted()
    {
        var f = new Fixture();
        f.Front.Interactable = false;
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));
        // Back lies under the same point and stays silent too, so the disabled button still
        // absorbs the press.
        Assert.Empty(f.Calls);
        var item = f.Rt.Ui.BuildDrawList().Single(d => d.Graphic.Name == "Front");
        Assert.Equal(f.Front.DisabledTint, item.Color);
    }

    [Fact]
    public void PointerEvents_DownOnPress_UpOnReleaseAnywhere()
    {
        var f = new Fixture();
        // The card spans x from −700 to −500, clear of both buttons.
        var card = RectTransform.Create("Card", f.Canvas.Transform, new Vector2(-600, 0), new Vector2(200, 300));
        card.GameObject.AddComponent<Image>();
        var label = RectTransform.Create("Label", card.Transform, Vector2.Zero, new Vector2(180, 60));
        label.GameObject.AddComponent<TextLabel>().Text = "WOOD";
        var pe = card.GameObject.AddComponent<PointerEvents>();
        pe.OnPointerDown.AddListener(() => f.Calls.Add("down"));
        pe.OnPointerUp.AddListener(() => f.Calls.Add("up"));
        f.Settle();

        f.Down(Fixture.At(-600, 0)); // on the label: text is no raycast target, the card takes it
        // The release goes to the control that took the press, even though the pointer is far from
        // the card by then.
        f.Up(Fixture.At(500, 300));
        Assert.Equal(new[] { "down", "up" }, f.Calls);

        pe.Enabled = false;
        // With the component disabled neither event fires, so the count stays at two.
        f.Tap(Fixture.At(-600, 0), Fixture.At(-600, 0));
        Assert.Equal(2, f.Calls.Count);
    }

    [Fact]
    public void DrawList_FollowsHierarchyOrder_WithGroupAlphaAndPressedScale()
    {
        var f = new Fixture();
        var group = f.Back.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var list = f.Rt.Ui.BuildDrawList();
        Assert.Equal(new[] { "Back", "Front" }, list.Select(d => d.Graphic.Name));
        // The group's alpha multiplies into the colour of the graphic on its object; 1 × 0.5 gives
        // 0.5.
        Assert.Equal(0.5f, list[0].Color.A, 4);
        var before = list[1].ScreenRect;
        // Front's centre is 100 to the right of the window's middle, so its left edge is 960 + 100
        // − 200 = 860 and its top 540 − 100 = 440.
        Assert.Equal(new Rect(960 + 100 - 200, 540 - 100, 400, 200), before);

        f.Down(Fixture.At(150, 0));
        var pressed = f.Rt.Ui.BuildDrawList()[1].ScreenRect;
        // A pressed button is scaled about its centre, so the width changes while the centre
        // stays.
        Assert.Equal(400 * f.Front.PressedScale, pressed.Width, 3);
        Assert.Equal(before.Center.X, pressed.Center.X, 3);

        f.Front.Transform.SetAsFirstSibling();
        // Earlier entries are drawn first and end up underneath, so moving Front to the first
        // place puts it below Back.
        Assert.Equal(new[] { "Front", "Back" }, f.Rt.Ui.BuildDrawList().Select(d => d.Graphic.Name));
    }

    [Fact]
    public void HigherSortOrderCanvas_IsOnTop()
    {
        var f = new Fixture();
        var over = Canvas.Create("Overlay");
        over.SortOrder = 5;
        f.Rt.AddToActiveScene(over.GameObject);
        // Lies over Back but in another canvas, where sibling order cannot decide; the sort order
        // does.
        f.MakeButton("Over", new Vector2(-150, 0), new Vector2(100, 100), over.Transform);
        f.Settle();
        f.Tap(Fixture.At(-150, 0), Fixture.At(-150, 0));
        Assert.Equal(new[] { "Over" }, f.Calls);
    }

    [Fact]
    public void A_control_just_shown_or_just_enabled_takes_no_press_until_it_has_been_up_a_moment()
    {
        var f = new Fixture();
        var card = RectTransform.Create("Card", f.Canvas.Transform, new Vector2(-600, 0), new Vector2(200, 300));
        card.GameObject.AddComponent<Image>();
        var pe = card.GameObject.AddComponent<PointerEvents>();
        pe.OnPointerDown.AddListener(() => f.Calls.Add("down"));
        pe.OnPointerUp.AddListener(() => f.Calls.Add("up"));

        // Shown this frame: neither the press nor its release reaches it, and the button hides it from nothing.
        Assert.False(f.Rt.Ui.IsArmed(card.GameObject));
        f.Tap(Fixture.At(-600, 0), Fixture.At(-600, 0));
        // Switching the button off and on restarts its wait although it had settled before.
        f.Front.GameObject.SetActive(false);
        f.Front.GameObject.SetActive(true);
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));
        // Back had settled and lies under the second tap, yet it stays silent: a control still
        // waiting covers what is below it.
        Assert.Empty(f.Calls);

        f.Settle();
        Assert.True(f.Rt.Ui.IsArmed(card.GameObject));
        f.Tap(Fixture.At(-600, 0), Fixture.At(-600, 0));
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));
        Assert.Equal(new[] { "down", "up", "Front" }, f.Calls);

        // Enabled again (a locked card opening) or made interactable again: a fresh moment to be seen.
        pe.Enabled = false;
        pe.Enabled = true;
        // Off and on without a frame in between is enough to restart the wait, so a change of
        // state counts even if no frame saw it.
        f.Front.Interactable = false;
        f.Front.Interactable = true;
        f.Tap(Fixture.At(-600, 0), Fixture.At(-600, 0));
        f.Tap(Fixture.At(150, 0), Fixture.At(150, 0));
        // Still the three calls from before; both taps came within the new wait.
        Assert.Equal(3, f.Calls.Count);
    }
}
