using Brakeglow.Engine.Timing;

namespace Brakeglow.Desktop.Session;

/// <summary>The quit path: the store saves, the network flushes run side by side, and whatever could not be saved is named.</summary>
public sealed partial class GameSession
{
    /// <summary>The app is closing: behaviours hear it (the store saves) and the run is finished.</summary>
    public void Quit()
    {
        if (!started) return;
        Runtime.ApplicationQuit();
        // The level scene open now ends with the quit's save: its checkpoint goes out with the flush.
        if (replay == null) Scores?.Quit();
        FlushServices();
        if (Recording != null) Recording.Quit = true;
        Finished = true;
    }

    // Quitting: what is still not on disk is tried once more; what could not be saved is named, never passed over.
    private void SayWhatWasNotSaved()
    {
        if (storage == null) return;
        var (files, reason) = storage.SaveBeforeQuit();
        if (files.Count > 0)
            Runtime.Log.Warning(LogMark.Act, $"Quitting without saving {string.Join(", ", files)} ({reason}): the last saved copy stays on disk");
        if (Logging.LostFileLines > 0)
            Runtime.Log.Warning(LogMark.Act, $"{Logging.LostFileLines} log lines could not be written to {Path.GetFileName(Logging.FilePath)}");
    }

    private void FlushServices() => Composition?.FlushServices();
}
