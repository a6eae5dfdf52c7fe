using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Replay;

/// <summary>
/// Cuts a running game into <see cref="SceneCheckpoint"/>s, one a level scene: notes where each level scene
/// starts (as the scene is about to be built), gathers the input of its frames, and hands the checkpoint over
/// once the frame that ended it has been added (a scene ends when the next scene is about to be built, or
/// with <see cref="Quit"/>). The host calls <see cref="NoteScreen"/> before each frame and <see cref="AddFrame"/> after it.
/// </summary>
public sealed class SceneCheckpointRecorder : IDisposable
{
    private readonly Runtime runtime;
    private readonly Func<string?> configVersion;
    private SceneCheckpoint? open, ending;
    private bool openedThisFrame, anyLevel, disposed;

    public SceneCheckpointRecorder(Runtime runtime, Func<string?> configVersion)
    {
        this.runtime = runtime;
        this.configVersion = configVersion;
        runtime.Scenes.SceneLoading += OnSceneLoading;
        runtime.MakeCurrent();
        EventManager.winGame.Subscribe(OnWin);
    }

    /// <summary>A level scene ended: its checkpoint, complete (without a sequence number; the sender numbers them).</summary>
    public event Action<SceneCheckpoint>? Ended;

    /// <summary>The level scene being recorded, if any.</summary>
    public SceneCheckpoint? Open => open;

    private void OnSceneLoading(string name)
    {
        if (open != null)
        {
            Close(open, name);
            ending = open;
            open = null;
        }
        if (GameScenes.FindLevel(name) is not { IsDevelopment: false }) return;
        var store = runtime.FindObjectOfType<Database>();
        if (store == null) return;
        var random = runtime.Random.State;
        open = new SceneCheckpoint
        {
            Scene = name,
            SessionStart = !anyLevel,
            ConfigVersion = configVersion(),
            ContentHash = ContentHash.Current,
            StartRecords = SceneCheckpoint.HashRecords(SceneCheckpoint.RecordsOf(store)),
            Random = new[] { random.S0, random.S1, random.S2, random.S3 },
            Clock = runtime.Clock.State,
            Recording = new InputRecording { Seed = runtime.Random.Seed },
        };
        anyLevel = true;
        openedThisFrame = true;
    }

    private void Close(SceneCheckpoint checkpoint, string? next)
    {
        checkpoint.NextScene = next;
        var store = runtime.FindObjectOfType<Database>();
        checkpoint.EndRecords = store == null ? "" : SceneCheckpoint.HashRecords(SceneCheckpoint.RecordsOf(store));
        checkpoint.Money = store?.data.gameplayData.totalMoney ?? 0;
    }

    private void OnWin()
    {
        if (open != null) open.Won = true;
    }

    /// <summary>Before a frame: the screen size it runs at.</summary>
    public void NoteScreen(int width, int height) => open?.Recording.NoteScreen(width, height);

    /// <summary>After a frame: its length and input go to the scene it ran in; a scene it ended is handed over.</summary>
    public void AddFrame(float seconds, InputState input)
    {
        if (ending != null)
        {
            ending.Recording.Add(seconds, input);
            var done = ending;
            ending = null;
            Ended?.Invoke(done);
        }
        else if (open != null && !openedThisFrame) open.Recording.Add(seconds, input);
        openedThisFrame = false;
    }

    /// <summary>The app has quit and the store saved: the open scene ends here.</summary>
    public void Quit()
    {
        if (open == null || open.Recording.Runs.Count == 0) { open = null; return; }
        var done = open;
        open = null;
        Close(done, null);
        Ended?.Invoke(done);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        runtime.Scenes.SceneLoading -= OnSceneLoading;
        runtime.MakeCurrent();
        EventManager.winGame.Remove(OnWin);
    }
}
