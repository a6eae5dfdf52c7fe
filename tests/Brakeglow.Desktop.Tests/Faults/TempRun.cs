using System.Diagnostics;
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;

namespace Brakeglow.Desktop.Tests.Faults;

/// <summary>A temporary data directory and whole runs of the game on it, in process or as the built program.</summary>
public sealed class TempRun : IDisposable
{
    public static readonly DateTime Utc = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "brakeglow-fault-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string file) => Path.Combine(Dir, file);

    public GameSession Session(params string[] args) => SessionIn(null, args);

    public GameSession SessionIn(string? dataDir, params string[] args) => Headless(dataDir ?? Dir, Dir, args);

    /// <summary>
    /// A headless session on <paramref name="dataDir"/> with the tests' fixed UTC clock, a timer that counts
    /// 1 ms a call, and no environment variables unless <paramref name="variables"/> answers them. Its physics
    /// steps on one thread (the physics worker pool is one per process and tests run side by side), and it
    /// takes no memory samples (a sample forces a full collection) unless the test asks for them.
    /// </summary>
    public static GameSession Headless(string dataDir, string home, IEnumerable<string> args, Func<string, string?>? variables = null)
    {
        var (options, error) = CommandLine.Parse(args.Concat(new[] { "--headless", "--data-dir", dataDir }).ToArray());
        Assert.True(error == null, error);
        double t = 0;
        var environment = new SessionEnvironment
        {
            UtcNow = () => Utc,
            Timer = () => t += 0.001,
            GetVariable = name => variables?.Invoke(name),
            DefaultDataDirectory = Path.Combine(home, ".local", "share", "brakeglow"),
            PhysicsThreads = 1,
        };
        return new GameSession(options!, environment) { MemorySampleEvery = 0 };
    }

    public static RunReport RunToEnd(GameSession session, int maxFrames = 400_000)
    {
        session.Start();
        for (int frames = 0; !session.Finished; frames++)
        {
            Assert.True(frames < maxFrames, "the run did not finish");
            int fps = session.Options.Fps ?? session.Runtime.Clock.TargetFrameRate;
            session.Frame(1f / Math.Max(1, fps));
        }
        return session.BuildReport();
    }

    /// <summary>Starts the built program (brakeglow.dll beside the tests) with its output redirected.</summary>
    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>As <see cref="Start(string[])"/>, with <paramref name="environment"/> added to the program's environment.</summary>
    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brakeglow.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    public void Dispose()
    {
        if (OperatingSystem.IsLinux()) Chattr("-i", Dir);
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }

    /// <summary>Runs chattr on <paramref name="path"/>; false when the tool or the file system does not take it.</summary>
    public static bool Chattr(string flag, string path)
    {
        if (!Directory.Exists(path) && !File.Exists(path)) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", $"{flag} \"{path}\"") { RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
