using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;

namespace Brakeglow.Game.Tests.Replay;

/// <summary>A level scene played again from its own start, on records the replay is given, ends as the game's did.</summary>
public sealed class SceneReplayTests
{
    private const float Frame = 1f / 30f;

    /// <summary>The careful pilot plays <paramref name="levels"/> level scenes in one process; each scene's checkpoint, in order.</summary>
    internal static List<SceneCheckpoint> Play(int seed, int levels, string? records = null, Func<int, float>? frameSeconds = null)
    {
        lock (HeadlessRun.Gate)
        {
            var done = new List<SceneCheckpoint>();
            using var run = new HeadlessRun(seed, records, null, null, new SmartPilot());
            using var recorder = new SceneCheckpointRecorder(run.Runtime, () => null);
            recorder.Ended += done.Add;
            for (int i = 0; done.Count < levels; i++)
            {
                Assert.True(i < 30 * 60 * 12, "the pilot did not finish its levels");
                float seconds = frameSeconds?.Invoke(i) ?? Frame;
                recorder.NoteScreen(run.Runtime.Rendering.ScreenWidth, run.Runtime.Rendering.ScreenHeight);
                run.Frame(seconds);
                recorder.AddFrame(seconds, run.Runtime.Input);
            }
            return done;
        }
    }

    [Fact]
    [Trait("Tier", "Long")]
    public void Each_scene_of_a_session_replays_from_the_records_the_scene_before_ended_with()
    {
        // Uneven frames, as a window's are, so the fixed-step phase at each scene's start matters.
        var checkpoints = Play(seed: 5, levels: 3, frameSeconds: i => i % 3 == 0 ? 0.041f : 1f / 30f);
        string? records = null;
        foreach (var checkpoint in checkpoints)
        {
            var outcome = SceneReplay.Play(checkpoint, records, null);
            Assert.True(outcome.Played, outcome.Message);
            Assert.Equal(checkpoint.NextScene, outcome.NextScene);
            Assert.Equal(checkpoint.Won, outcome.Won);
            Assert.Equal(checkpoint.Money, outcome.Money);
            Assert.Equal(checkpoint.EndRecords, SceneCheckpoint.HashRecords(outcome.EndRecords!));
            records = outcome.EndRecords;
        }
    }
}
