/*
 * Plays one scene with SmartPilot in a HeadlessRun, adds each frame's length and input to an
 * InputRecording, and turns the first finished level, which must be a win, into a ScoreClaim.
 */
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;

namespace Brakeglow.Server.Tests.Scores;

/// <summary>A level won by the careful pilot in the game headless, recorded the way the game records a run, as a claim.</summary>
public static class RecordedWin
{
    public static ScoreClaim Claim(string scene, int seed, string? startingRecords = null, string? remoteValues = null)
    {
        lock (HeadlessRun.Gate)
        {
            var recording = new InputRecording { Seed = seed, Scene = scene };
            using var source = new RecordingSource(new SmartPilot(), recording);
            using var run = new HeadlessRun(seed, startingRecords, remoteValues, scene, source);
            const float frame = 1f / 30f;
            for (int i = 0; run.Levels.Count == 0; i++)
            {
                // At 30 frames a second this allows 18,000 frames, ten minutes of game time, so a
                // stuck pilot fails the test instead of looping for ever.
                Assert.True(i < 30 * 600, $"{scene} did not end");
                run.Frame(frame);
                recording.Add(frame, run.Runtime.Input);
            }
            var level = run.Levels[0];
            Assert.True(level.Won, $"the pilot did not win {scene}");
            // The claim carries the same starting records and remote values that the run was
            // given.
            return new ScoreClaim
            {
                StartingRecords = startingRecords, RemoteValues = remoteValues, ContentHash = ContentHash.Current,
                Level = level.Scene, Money = level.MoneyAfter, Recording = recording,
            };
        }
    }
}
