/*
 * Builds a RunFailure from a cause, the last hit and the item counts, and compares its two texts
 * with the exact wording. A hit decides the title, and without one the cause does. The line
 * follows the cause, but leaving the road reads "KNOCKED OFF" once something was hit.
 */
using Brakeglow.Game.Road;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Truck;

/// <summary>The fail panel's two lines: the title names what hit the truck, the line under it how the run ended.</summary>
public class RunFailureTextTests
{
    [Theory]
    [InlineData(FailCause.FailTrigger, RunFailure.NoHit, "OFF THE ROAD", "OFF THE ROAD WITH 88 OF 100 ITEMS ABOARD")]
    [InlineData(FailCause.FailTrigger, ObstacleKind.Train, "HIT BY THE TRAIN", "KNOCKED OFF THE ROAD WITH 88 OF 100 ITEMS ABOARD")]
    [InlineData(FailCause.FailTrigger, ObstacleKind.Car, "HIT BY A CAR", "KNOCKED OFF THE ROAD WITH 88 OF 100 ITEMS ABOARD")]
    [InlineData(FailCause.Stuck, ObstacleKind.Door, "CAUGHT BY A DOOR", "THE TRUCK STOOD STILL WITH THE THROTTLE HELD")]
    [InlineData(FailCause.LoadLost, ObstacleKind.Pendulum, "HIT BY A PENDULUM", "EVERY ITEM FELL OUT OF THE CASE")]
    [InlineData(FailCause.LoadLost, RunFailure.NoHit, "THE LOAD IS GONE", "EVERY ITEM FELL OUT OF THE CASE")]
    public void The_panel_tells_what_hit_the_truck_and_how_the_run_ended(FailCause cause, string lastHit, string title, string line)
    {
        // The 88 of 100 items appear only in the off-the-road lines; the other causes ignore the
        // counts.
        var failure = new RunFailure(cause, lastHit, 88, 100);
        Assert.Equal((title, line), (failure.Title, failure.Line));
    }
}
