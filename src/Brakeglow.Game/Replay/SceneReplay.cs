using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Replay;

/// <summary>
/// Plays one <see cref="SceneCheckpoint"/> again, headless, from records the caller trusts: the opening
/// scene runs from <c>records</c> (as Database.txt) with the given remote values, and when the level scene
/// is about to be built the run takes the checkpoint's random and clock state (and, for a scene that
/// followed another in its process, the trusted records themselves, which the scene before ended with),
/// then plays the scene's frames with the player's own input only. The outcome is the scene the run loaded
/// next, whether it won, the money and the records it ended with.
/// </summary>
public static class SceneReplay
{
    /// <summary>What a replayed scene came to; <see cref="Refusal"/> says why it could not be played to its end.</summary>
    public sealed record Outcome(ScoreRefusal Refusal, string Message, string? EndRecords, string? NextScene, bool Won, int Money, long Frames)
    {
        public bool Played => Refusal == ScoreRefusal.None;
    }

    /// <summary>
    /// What a process that does nothing but replays adds to its environment. Fully optimised code from the
    /// first call: a replay is a few thousand frames of the same hot loops, which tiered compilation would
    /// run for long stretches as quick first-tier and instrumented code (a worker spends about a fifth less
    /// CPU a replay, and half as much on its start). Code is compiled differently, never computed differently: the
    /// game's results stay the same.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> WorkerEnvironment = new[]
    {
        new KeyValuePair<string, string>("DOTNET_TieredCompilation", "0"),
    };

    /// <summary>The checks that need no replay (content, shape, sizes, raised events): a refusal, or null when the checkpoint is worth replaying.</summary>
    public static ScoreVerdict? Precheck(SceneCheckpoint checkpoint, ScoreLimits? limits = null, string? contentHash = null)
    {
        limits ??= ScoreLimits.Default;
        if (checkpoint.Version != SceneCheckpoint.CurrentVersion) return new(ScoreRefusal.Malformed, $"checkpoint version {checkpoint.Version}");
        if (checkpoint.ContentHash != (contentHash ?? ContentHash.Current))
            return new(ScoreRefusal.ContentHash, "the run was made with other content than this build's");
        if (checkpoint.Sequence < 1) return new(ScoreRefusal.Malformed, "sequence: from 1");
        if (GameScenes.AllLevels().All(l => l.Name != checkpoint.Scene)) return new(ScoreRefusal.Malformed, $"no level '{Clip(checkpoint.Scene)}'");
        if (checkpoint.NextScene != null && GameScenes.FindLevel(checkpoint.NextScene) == null) return new(ScoreRefusal.Malformed, "nextScene: no such scene");
        if (checkpoint.Random is not { Length: 4 } r || (r[0] | r[1] | r[2] | r[3]) == 0) return new(ScoreRefusal.Malformed, "random: four words, not all zero");
        var c = checkpoint.Clock;
        if (!(double.IsFinite(c.Time) && double.IsFinite(c.UnscaledTime) && double.IsFinite(c.FixedTime) && float.IsFinite(c.Accumulator) && float.IsFinite(c.TimeScale))
            || c.FrameCount < 0 || c.Accumulator < 0 || c.Accumulator > 1 || c.TimeScale is < 0 or > 100)
            return new(ScoreRefusal.Malformed, "clock: not a clock state");
        if (checkpoint.StartRecords is not { Length: < 100 } || checkpoint.EndRecords is not { Length: < 100 }) return new(ScoreRefusal.Malformed, "records: a hash");
        if (checkpoint.ConfigVersion is { Length: > 100 }) return new(ScoreRefusal.Malformed, "configVersion: too long");
        return checkpoint.Recording == null ? new(ScoreRefusal.Malformed, "no recording") : ScoreVerifier.CheckRecording(checkpoint.Recording, limits);
    }

    private static string Clip(string? text) => text == null ? "" : text.Length <= 32 ? text : text[..32];

    /// <param name="records">The records the player's verified chain stands at (null: none yet, a first launch).</param>
    public static Outcome Play(SceneCheckpoint checkpoint, string? records, string? remoteValues, ScoreLimits? limits = null, CancellationToken cancel = default)
    {
        limits ??= ScoreLimits.Default;
        var recording = checkpoint.Recording;
        if (checkpoint.Random is not { Length: 4 } r || (r[0] | r[1] | r[2] | r[3]) == 0) return Refuse(ScoreRefusal.Malformed, "no random state");
        lock (HeadlessRun.Gate)
        {
            var source = new GatedInput(new InputRecording.Player(PlayerInputOnly(recording)));
            // A scene that followed another in its process: the opening scene goes on to it, as the level flow did.
            using var run = new HeadlessRun(recording.Seed, records, remoteValues, checkpoint.SessionStart ? null : checkpoint.Scene, source);
            string? problem = null, endRecords = null, next = null;
            bool started = false, won = false;
            void OnLoading(string name)
            {
                if (problem != null) return;
                var store = run.Runtime.FindObjectOfType<Database>();
                if (!started)
                {
                    if (GameScenes.FindLevel(name) is not { IsDevelopment: false }) return;
                    if (name != checkpoint.Scene) { problem = $"the records go on to {name}, not {checkpoint.Scene}"; return; }
                    if (store == null) { problem = "no records"; return; }
                    if (!checkpoint.SessionStart && records != null) store.data = DataJson.Read(records);
                    if (SceneCheckpoint.HashRecords(SceneCheckpoint.RecordsOf(store)) != checkpoint.StartRecords)
                    {
                        problem = "the scene starts from other records than the board's";
                        return;
                    }
                    try
                    {
                        run.Runtime.Random.State = new RandomState(r[0], r[1], r[2], r[3]);
                        run.Runtime.Clock.State = checkpoint.Clock;
                    }
                    catch (ArgumentException e) { problem = e.Message; return; }
                    started = true;
                    source.Open = true;
                    EventManager.winGame.Subscribe(OnWin);
                    return;
                }
                if (next != null) return;
                next = name;
                endRecords = store == null ? null : SceneCheckpoint.RecordsOf(store);
            }
            void OnWin() { if (started && next == null) won = true; }
            run.Runtime.Scenes.SceneLoading += OnLoading;
            try
            {
                // The opening scene: its own 2 s and the wait for the records, at the headless frame.
                for (int i = 0; !started && problem == null; i++)
                {
                    if (i >= 30 * 60) return Refuse(ScoreRefusal.Malformed, "the opening scene never went on to a level");
                    run.Frame(1f / 30f);
                }
                if (problem != null) return Refuse(ScoreRefusal.Chain, problem);
                long frames = 0;
                while (source.Inner.NextSeconds is float seconds)
                {
                    if (next != null) return Refuse(ScoreRefusal.Malformed, "the recording goes on after the scene ended");
                    if (frames >= limits.MaxFrames) return Refuse(ScoreRefusal.TooLong, $"more than {limits.MaxFrames} frames");
                    if ((frames & 255) == 0) cancel.ThrowIfCancellationRequested();
                    run.Frame(seconds);
                    frames++;
                }
                var money = run.Money ?? 0;
                if (next == null)
                {
                    if (checkpoint.NextScene != null) return Refuse(ScoreRefusal.NotEnded, $"the replay did not leave {checkpoint.Scene}", frames);
                    // The app quit with the scene open: the store saves what it holds.
                    run.Runtime.ApplicationQuit();
                    var store = run.Runtime.FindObjectOfType<Database>();
                    endRecords = store == null ? null : SceneCheckpoint.RecordsOf(store);
                    money = store?.data.gameplayData.totalMoney ?? 0;
                }
                else
                {
                    var store = run.Runtime.FindObjectOfType<Database>();
                    money = store?.data.gameplayData.totalMoney ?? money;
                }
                return new Outcome(ScoreRefusal.None, "played", endRecords, next, won, money, frames);
            }
            finally
            {
                run.Runtime.Scenes.SceneLoading -= OnLoading;
                EventManager.winGame.Remove(OnWin);
            }
        }
    }

    private static Outcome Refuse(ScoreRefusal refusal, string message, long frames = 0) => new(refusal, message, null, null, false, 0, frames);

    // The player's own input alone, the pointer and the drive keys, as the whole-run check plays it.
    private static InputRecording PlayerInputOnly(InputRecording recording) => new()
    {
        Seed = recording.Seed,
        Screens = recording.Screens ?? new(),
        Runs = recording.Runs.Select(r => new[] { r[0], r[1], (float)((int)r[2] & InputRecording.PlayerFlags), r[3], r[4] }).ToList(),
    };

    /// <summary>Nothing is touched until the scene starts; then the recording plays.</summary>
    private sealed class GatedInput(InputRecording.Player inner) : IInputSource
    {
        public bool Open;
        public InputRecording.Player Inner => inner;
        public InputFrame Poll(Runtime runtime) => Open ? inner.Poll(runtime) : default;
    }
}
