/*
 * Runs the built server through dotnet, either as a lasting server or for a single verb. Start
 * returns only after the listening line has been read, so callers can connect at once; they own
 * the result and must dispose it to end the process. RunVerb waits for the exit and keeps nothing.
 */
using System.Diagnostics;

namespace Brakeglow.Server.Tests;

/// <summary>The built server as its own process (`dotnet Brakeglow.Server.dll ...`), stopped by its own id.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Every address of the listening line.</summary>
    public IReadOnlyList<Uri> Addresses { get; private init; } = Array.Empty<Uri>();

    public int Id => process.Id;

    /// <summary>
    /// The server's DLL is looked for beside the running test assembly, so it has to be in that
    /// output directory.
    /// </summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Brakeglow.Server.dll");

    /// <summary>Starts the server on 127.0.0.1 port 0 and waits (at most 30 s) for its listening line.</summary>
    public static ServerProcess Start(string dataDirectory, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in new[] { Dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory }) psi.ArgumentList.Add(a);
        // These entries add to or replace the inherited environment; the rest of it stays.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var process = Process.Start(psi)!;
        // The text is dropped, but the pipe must still be read: once its buffer filled, the server
        // would block on writing.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var listening = new TaskCompletionSource<string[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the output. If the address has already arrived, the Try
            // call does nothing, so a normal stop later on is harmless.
            if (e.Data == null) listening.TrySetException(new InvalidOperationException("the server exited before it listened"));
            else if (e.Data.StartsWith(ServeVerb.ListeningPrefix, StringComparison.Ordinal))
                listening.TrySetResult(e.Data[ServeVerb.ListeningPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        };
        process.BeginOutputReadLine();
        // False means the time ran out. An early exit instead makes Wait throw, with the exception
        // set above inside an AggregateException.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw new TimeoutException("the server did not report its address within 30 s");
        }
        // The line may list several addresses separated by spaces; the first becomes Address.
        var addresses = listening.Task.Result.Select(a => new Uri(a)).ToArray();
        return new ServerProcess(process, addresses[0]) { Addresses = addresses };
    }

    /// <summary>Runs one command-line verb of the built server and returns its exit code and output.</summary>
    public static (int Code, string Out, string Err) RunVerb(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the verb runs. Waiting for the exit first could hang, with
        // the verb stuck on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the verb did not finish within 30 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, so this gives it up to ten seconds to go
            // and release its files.
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }
}
