using Brakeglow.Engine.Input;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;

namespace Brakeglow.Server.Tests.Scores;

/// <summary>The game headless in memory, its level scenes cut into checkpoints the way the game cuts them, as a player's session.</summary>
public static class RecordedChain
{
    public sealed record Session(IReadOnlyList<SceneCheckpoint> Checkpoints, string Saved);

    /// <summary>
    /// Plays one level scene per pilot from <paramref name="records"/> (null: a first launch) under
    /// <paramref name="remoteValues"/>, then quits; the checkpoints (numbered from <paramref name="firstSequence"/>)
    /// and Database.txt as the quit saved it.
    /// </summary>
    public static Session Play(int seed, string? records, params IInputSource[] pilots) => Play(seed, records, null, null, 1, pilots);

    public static Session Play(int seed, string? records, string? remoteValues, string? configVersion, long firstSequence, params IInputSource[] pilots)
    {
        lock (HeadlessRun.Gate)
        {
            var done = new List<SceneCheckpoint>();
            using var run = new HeadlessRun(seed, records, remoteValues, null, pilots[0]);
            using var recorder = new SceneCheckpointRecorder(run.Runtime, () => configVersion);
            recorder.Ended += c =>
            {
                c.Sequence = firstSequence + done.Count;
                done.Add(c);
                if (done.Count < pilots.Length) run.Runtime.Input.Source = pilots[done.Count];
            };
            const float frame = 1f / 30f;
            for (int i = 0; done.Count < pilots.Length; i++)
            {
                Assert.True(i < 30 * 60 * 10, "the pilots did not finish their levels");
                recorder.NoteScreen(run.Runtime.Rendering.ScreenWidth, run.Runtime.Rendering.ScreenHeight);
                run.Frame(frame);
                recorder.AddFrame(frame, run.Runtime.Input);
            }
            run.Runtime.ApplicationQuit();
            recorder.Quit();
            return new Session(done, run.Files.Files[Database.FileName]);
        }
    }

    public static IInputSource Careful() => new SmartPilot();

    /// <summary>A pilot that holds the throttle through everything: it loses Level 6 at its crossing.</summary>
    public static IInputSource Reckless() => new ControlsPilot("hold");

    /// <summary>The records with one edit made to them, as a cheater would make it in Database.txt.</summary>
    public static string Edit(string records, Action<Data> edit)
    {
        var data = DataJson.Read(records);
        edit(data);
        return DataJson.Write(data, pretty: false);
    }
}
