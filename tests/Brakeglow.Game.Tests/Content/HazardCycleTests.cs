/*
 * Steps a level for 32 seconds with the truck still at the start and records what its pendulums,
 * crossings and money pickups do. The state of each is sampled after each frame and compared with
 * the frame before, so events are counted from changes of state. The totals are judged after the
 * stepping, because a single frame cannot show a whole cycle. A level without one of these kinds
 * passes that part with nothing to check.
 */
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Road;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// Every shipped level's hazards, stepped on their own while the truck waits at the start: each one moves
/// through its whole cycle where the level places it.
/// </summary>
public class HazardCycleTests
{
    public static TheoryData<string> Levels() => ShippedLevels.Names();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Pendulums_swing_their_arc_and_are_kicked_trains_cross_and_come_back_and_money_streams_keep_flowing(string name)
    {
        using var rig = GameWorld.Scene(gameScenes: true);
        rig.Load(name);
        var rt = rig.Runtime;
        var pendulums = rt.FindObjectsOfType<Pendulum>().ToList();
        var crossings = rt.FindObjectsOfType<TrainController>().ToList();
        var streams = rt.FindObjectsOfType<MoneyController>().ToList();
        var pickups = streams.SelectMany(s => s.moneys).ToList();

        var minAngle = pendulums.Select(_ => 0f).ToArray();
        var maxAngle = pendulums.Select(_ => 0f).ToArray();
        var kicks = new int[pendulums.Count];
        var kicking = new bool[pendulums.Count];
        var trainRuns = new int[crossings.Count];
        var trainOut = new bool[crossings.Count];
        var barrierStates = crossings.Select(_ => new HashSet<string>()).ToArray();
        var farthest = new Dictionary<GameObject, float>();
        int releases = 0;
        // Starts from the state after loading, so a pickup that is already out is not mistaken for
        // a release.
        var wasActive = pickups.ToDictionary(p => p, p => p.ActiveSelf);
        for (int f = 0; f < 30 * 32; f++)
        {
            rig.Frames(1);
            for (int i = 0; i < pendulums.Count; i++)
            {
                // Wrapped to a signed angle, so that a swing to the other side reads as -10 rather
                // than 350 and can lower the minimum.
                float a = MathUtil.WrapAngle(pendulums[i].parentTransform.LocalEulerAngles.X);
                minAngle[i] = MathF.Min(minAngle[i], a);
                maxAngle[i] = MathF.Max(maxAngle[i], a);
                // A kick is counted when the motor force changes to the kick value. A kick that
                // lasts ten frames therefore counts once.
                bool on = pendulums[i].myJoint.Motor.force == Pendulum.KickForce;
                if (on && !kicking[i]) kicks[i]++;
                kicking[i] = on;
            }
            for (int i = 0; i < crossings.Count; i++)
            {
                bool active = crossings[i].train.GameObject.ActiveSelf;
                // A run counts when the train goes from active to inactive, so one still crossing
                // at the end is not included.
                if (trainOut[i] && !active) trainRuns[i]++;
                barrierStates[i].Add(crossings[i].barrier.CurrentState ?? "");
                trainOut[i] = active;
            }
            foreach (var p in pickups)
            {
                if (p.ActiveSelf && !wasActive[p]) releases++;
                wasActive[p] = p.ActiveSelf;
                if (p.ActiveSelf) farthest[p] = MathF.Max(farthest.GetValueOrDefault(p), p.GetComponent<PathFollowerMoney>()!.distanceTravelled);
            }
        }
        for (int i = 0; i < pendulums.Count; i++)
        {
            Assert.True(minAngle[i] < -45f && maxAngle[i] > 45f, $"{name}: pendulum {i} swung only {minAngle[i]:0}°..{maxAngle[i]:0}°");
            Assert.True(kicks[i] >= 2, $"{name}: pendulum {i} was kicked {kicks[i]} times in 32 s");
        }
        for (int i = 0; i < crossings.Count; i++)
        {
            Assert.True(trainRuns[i] >= 2, $"{name}: crossing {i} sent {trainRuns[i]} trains across in 32 s");
            // The set must hold exactly these two states, sorted by name. A missing state recorded
            // as an empty string would fail here too.
            Assert.Equal(new[] { "Down", "Up" }, barrierStates[i].Order());
        }
        // The division is between integers: 32 / 3 is 10, less one release of slack, so 9 per
        // stream. Two streams must make at least 18 releases.
        if (streams.Count > 0)
        {
            // A release every few seconds for the whole time, each pickup travelling on from the start of its path.
            Assert.True(releases >= 32 / 3 * streams.Count - streams.Count, $"{name}: {releases} releases in 32 s from {streams.Count} streams");
            // A pickup that was not seen active has no entry, reads as 0 and fails.
            Assert.All(pickups, p => Assert.True(farthest.GetValueOrDefault(p) > 20f, $"{name}: pickup {p.Name} never travelled"));
        }
    }
}
