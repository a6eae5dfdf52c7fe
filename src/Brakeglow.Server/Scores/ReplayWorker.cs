using System.Diagnostics;
using System.Text.Json;
using Brakeglow.Game.Replay;

namespace Brakeglow.Server.Scores;

/// <summary>
/// One replay process (<see cref="ReplayWorkerVerb"/>), started on first use and again after it died or was
/// stopped for taking too long. A replay is a whole game run; in its own process it cannot stall or crash the
/// service, and several run side by side (the game's hub is one per process).
/// </summary>
public sealed class ReplayWorker(ScoreOptions options, ILogger log) : IDisposable
{
    private Process? process;

    /// <summary>Replays <paramref name="checkpoint"/> from <paramref name="records"/>; a worker that dies or overruns <see cref="ScoreOptions.ReplayTimeout"/> gives a refusal.</summary>
    public async Task<SceneReplay.Outcome> ReplayAsync(long id, SceneCheckpoint checkpoint, string? records, string? remoteValues, CancellationToken stop)
    {
        var p = process is { HasExited: false } ? process : process = Start();
        var job = JsonSerializer.Serialize(new ReplayJob(id, checkpoint, records, remoteValues, options.Replay), ScoreSubmission.Json);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(options.ReplayTimeout);
        try
        {
            await p.StandardInput.WriteLineAsync(job.AsMemory(), timeout.Token);
            await p.StandardInput.FlushAsync(timeout.Token);
            var line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            if (line == null) return Lost("the replay process ended");
            var answer = JsonSerializer.Deserialize<ReplayAnswer>(line, ScoreSubmission.Json);
            if (answer == null || answer.Id != id) return Lost("the replay process answered out of turn");
            return answer.Outcome ?? Lost("the replay process gave no outcome");
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return Lost($"the replay took longer than {options.ReplayTimeout.TotalSeconds:0} s");
        }
        catch (IOException e)
        {
            return Lost("the replay process failed: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            Stop();
            throw;
        }
    }

    private SceneReplay.Outcome Lost(string why)
    {
        log.LogWarning("Replay worker: {Why}; starting a new one", why);
        Stop();
        return new SceneReplay.Outcome(ScoreRefusal.Malformed, why, null, null, false, 0, 0);
    }

    private Process Start()
    {
        var dll = typeof(ReplayWorker).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // A replay needs no credential; a worker never holds the analytics secret.
        ChildEnvironment.Scrub(psi);
        foreach (var (name, value) in SceneReplay.WorkerEnvironment) psi.Environment[name] = value;
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(ReplayWorkerVerb.Name);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start a replay process");
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) log.LogInformation("Replay worker {Pid}: {Line}", p.Id, e.Data); };
        p.BeginErrorReadLine();
        return p;
    }

    private void Stop()
    {
        var p = process;
        process = null;
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        var p = process;
        if (p is { HasExited: false })
        {
            try
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(2000)) p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException) { }
        }
        Stop();
    }
}
