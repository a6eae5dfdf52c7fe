using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Services.Logging;
using Brakeglow.Engine.Splines;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Tests;
using Brakeglow.Game.Tests.Audio;
using Brakeglow.Game.Tests.Camera;
using Brakeglow.Game.Tests.Content;
using Brakeglow.Game.Tests.Core;
using Brakeglow.Game.Tests.Data;
using Brakeglow.Game.Tests.Regression;
using Brakeglow.Game.Tests.Replay;
using Brakeglow.Game.Tests.Road;
using Brakeglow.Game.Tests.Scenes;
using Brakeglow.Game.Tests.Truck;
using Brakeglow.Game.Tests.UI;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Tests.Cargo;

/// <summary>
/// What the driving costs, with the real physics on a test road: careful braking costs nothing, and an item is
/// counted lost only once it has left the case.
/// </summary>
public class SpillTests
{
    /// <summary>The kinds of the first levels: wood, brick, banana, shoes.</summary>
    public static TheoryData<int> FirstKinds() => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(FirstKinds))]
    public void A_stop_from_50_kmh_on_a_straight_spills_nothing(int kind)
    {
        using var rig = SpillRig.Start(SpillRig.Road(600), kind: kind);
        Assert.Equal(100, rig.Loaded);
        rig.StopFrom(50f);
        Assert.True(rig.Lost == 0, $"{rig.Lost} lost: {string.Join("; ", rig.Losses)}");
    }

    [Fact]
    public void An_item_is_counted_lost_only_once_it_is_out_of_the_case()
    {
        // A hard course: a bump and a sharp bend taken at top speed, then a full stop.
        using var rig = SpillRig.Start(SpillRig.Road(350, """{ "kind": "bump", "distance": 300, "height": 0.3 }""",
            (p, step) => Bend(p, step, 35f, 90f)), kind: 9);
        var c = rig.Truck.currentCase!;
        var inside = c.Transform.GetChild(1).GameObject.GetComponent<BoxCollider>()!;
        var half = inside.Size * 0.5f;
        var counted = new List<Vector3>();
        var seen = new HashSet<GameObject>();
        EventManager.riseNegativeMoney.Subscribe(() =>
        {
            foreach (var child in c.Transform.GetChild(2).Children)
                if (child.GameObject.Tag == Tags.Untagged && seen.Add(child.GameObject))
                    counted.Add(inside.Transform.InverseTransformPoint(child.Position) - inside.Center);
        });
        rig.Hold();
        rig.Until(() => rig.Truck.Transform.Position.X > 80f, 60f);
        rig.Lift();
        rig.Until(() => rig.Kmh < 0.5f, 20f);
        rig.World.Advance(3f);
        Assert.NotEmpty(counted);
        // Out over a wall (beside, ahead of or behind the case), or under its floor: never within it.
        foreach (var p in counted)
            Assert.True(MathF.Abs(p.X) > half.X || MathF.Abs(p.Z) > half.Z || p.Y < -half.Y, $"counted lost inside the case at {p}");
    }

    internal static IEnumerable<Vector3> Bend(Vector3 from, float step, float radius, float degrees)
    {
        float heading = 0;
        var at = from;
        int n = Math.Max(1, (int)(radius * degrees * MathF.PI / 180f / step));
        float turn = degrees * MathF.PI / 180f / n;
        for (int i = 0; i < n; i++)
        {
            heading += turn;
            at += new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * step;
            yield return at;
        }
    }
}
