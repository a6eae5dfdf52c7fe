/*
 * Checks how the roster chooses a truck from the stored records, what it logs and how it swaps
 * trucks during play. Each test puts a stub of the records in place before loading the level,
 * because the choice is already made when the load returns. The swap test then edits those records
 * and raises the refresh event.
 */
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Truck;

public class TruckManagerTests
{
    private static TruckData Records(params (int Index, bool Bought, bool Selected)[] trucks) => new()
    {
        trucks = trucks.Select(t => new TruckInfoData(t.Index, t.Bought, t.Selected)).ToList(),
    };

    /// <summary>
    /// Truck 0 is bought and selected in every case, so index 1 wins only by having both flags
    /// itself and coming later in the list.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, 1)]
    [InlineData(1, true, false, 0)]
    [InlineData(1, false, false, 0)]
    public void Picks_the_last_truck_that_is_bought_and_selected(int second, bool bought, bool selected, int expected)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Runtime.SetService<ITruckRecords>(new TruckRecordsStub { Trucks = Records((0, true, true), (second, bought, selected), (2, false, false)) });
        rig.Load("Level 1");
        var roster = rig.Runtime.FindObjectOfType<TruckManager>()!;
        Assert.Equal(expected, roster.lastIndex);
        Assert.Equal("Truck " + expected, roster.currentTruck!.GameObject.Name);
        Assert.Same(roster.Transform, roster.currentTruck.Transform.Parent);
    }

    [Fact]
    public void Logs_the_counts_and_every_truck_line()
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Runtime.SetService<ITruckRecords>(new TruckRecordsStub { Trucks = Records((0, true, true), (1, true, false)) });
        rig.Load("Level 1");
        var lines = rig.Runtime.Log.Lines.ToList();
        // IndexOf gives -1 when the line is missing; otherwise the five lines must follow one
        // another from there, with nothing logged between them.
        int at = lines.IndexOf("Truck Count In DB: 2");
        Assert.True(at >= 0);
        Assert.Equal(new[]
        {
            "Truck Count In DB: 2",
            "Truck Count In Scene: 6",
            "Truck Index: 0 Truck Selected: True Truck Bought: True",
            "Truck Index: 1 Truck Selected: False Truck Bought: True",
            "Selected Truck: 0",
        }, lines.Skip(at).Take(5));
    }

    [Fact]
    public void A_swap_answers_the_new_truck_in_the_same_frame_with_its_dust_puff()
    {
        var records = Records((0, true, true), (1, false, false));
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Runtime.SetService<ITruckRecords>(new TruckRecordsStub { Trucks = records });
        rig.Load("Level 1");
        rig.Advance(0.5f);
        var old = EventManager.selectedTruck.Ask()!;
        // The stub returns this same object, so the refresh sees the edit. Truck 0 stays selected
        // too, and truck 1 wins as the later one.
        records.trucks[1].isBought = records.trucks[1].isSelected = true;
        EventManager.refreshTruck.Raise();
        var fresh = EventManager.selectedTruck.Ask()!;
        Assert.NotSame(old, fresh);
        Assert.Equal("Truck 1", fresh.GameObject.Name);
        Assert.True(fresh.GetComponent<TruckController>()!.dustPoof!.ActiveSelf);
        // The old truck is only required to be gone after a further frame, though the new one
        // answers at once.
        rig.Frames(1);
        Assert.True(old.GameObject.IsDestroyed);
        Assert.Same(rig.Runtime.FindWithTag(Tags.Follower)!.Transform, fresh.GetComponent<TruckController>()!.waypoint);
    }
}
