/*
 * Loads levels in an in-memory game with enough money to bring up the upgrade panel, then compares
 * screen rectangles and label texts. One test projects the truck into screen space and requires
 * the buttons to miss it, then buys upgrades and reads what the labels say. The other repeats a
 * purchase at several screen sizes with the first-run banner showing, and requires the banner to
 * miss both labels.
 */
using Brakeglow.Engine.UI;
using Brakeglow.Game.Data;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.Regression;

/// <summary>While upgrading the truck stays in view, and a purchase says what it changed on it.</summary>
public class UpgradeViewTests
{
    public static TheoryData<string> Scenes() => new() { "Level 2", "Level 6" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_upgrade_buttons_leave_the_truck_in_view_and_a_purchase_names_its_change(string scene)
    {
        // isFirst is 1 to mark a later run; the banner test below uses 0. The money has to cover
        // both purchases made here.
        using var w = GameWorld.InMemory(GameWorld.DatabaseText(d => { d.gameplayData.totalMoney = 5000; d.gameplayData.isFirst = 1; }));
        w.Load(scene);
        w.Advance(1f);
        var ui = w.Find<UIManager>();
        Assert.True(ui.panels.incrementalPanel.ActiveInHierarchy);
        var truck = w.Find<TruckController>();
        var c = ui.pilotControls;
        var buttons = new[] { c.upgradeBalance!, c.upgradeCapacity!, c.upgradeSize!, c.continueButton! };
        // The case's middle and the truck's body as the camera sees them.
        foreach (var point in new[] { truck.currentCase!.Position, truck.truckRigidBody!.Position })
        {
            var screen = w.Runtime.Ui.WorldToScreenPoint(point);
            // Only the two centre points are tested against each button, so a button may still
            // overlap the truck's outline.
            Assert.All(buttons, b => Assert.False(b.ScreenRect.Contains(screen), $"{b.GameObject.Name} {b.ScreenRect} covers the truck at {screen}"));
        }

        // Read before buying, because the purchase raises the count that the label is compared
        // with.
        int before = Database.Instance.GetCarData().itemCount;
        ui.UpgradeCapacity();
        var iv = ui.incrementalVariables;
        Assert.Equal("YOUR TRUCK CARRIES " + (before + 1) + " ITEMS", iv.truckLoadText!.Text);
        Assert.Equal("+1 ITEM IN THE LOAD", iv.upgradeNote!.Text);
        ui.UpgradeSize();
        // The same label now holds the size note: the first size purchase does not enlarge the
        // case yet, and two more are needed.
        Assert.Equal("BIGGER CASE IN 2 MORE", iv.upgradeNote.Text);
    }

    // On the first run the welcome banner stands over the upgrades: what the truck carries and a purchase's
    // change read beside it, not under it.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_welcome_banner_covers_neither_the_load_nor_a_purchase_note(int width, int height)
    {
        using var w = GameWorld.InMemory(GameWorld.DatabaseText(d => { d.gameplayData.totalMoney = 1000; d.gameplayData.isFirst = 0; }));
        // The screen size is set before the scene loads, so the layout is made for it from the
        // start.
        w.Runtime.Rendering.ScreenWidth = width;
        w.Runtime.Rendering.ScreenHeight = height;
        w.Load("Level 1");
        w.Advance(1f);
        var ui = w.Find<UIManager>();
        // Without the banner up, the overlap check below would prove nothing.
        Assert.True(ui.panels.tapToStartPanel.ActiveInHierarchy);
        ui.UpgradeCapacity();
        w.Frames(12);
        var banner = ui.panels.tapToStartPanel.GetComponent<RectTransform>()!.ScreenRect;
        var iv = ui.incrementalVariables;
        foreach (var label in new[] { iv.truckLoadText!, iv.upgradeNote! })
        {
            var r = label.GetComponent<RectTransform>()!.ScreenRect;
            // Rectangles overlap only when their ranges cross on both axes. The comparisons are
            // strict, so touching edges pass: a banner spanning X 100 to 300 does not overlap a
            // label starting at 300.
            bool overlap = banner.X < r.XMax && r.X < banner.XMax && banner.Y < r.YMax && r.Y < banner.YMax;
            Assert.False(overlap, $"the banner {banner} covers {label.GameObject.Name} {r}");
        }
    }
}
