using System.Runtime.InteropServices;

namespace Brakeglow.Desktop.Session;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM while it lives: the process is not killed, <see cref="Requested"/> turns
/// true, and the host quits the way closing the window does (the store saves). A signal always ends the
/// process promptly: a second one ends it at once, and if the quit has not ended it within
/// <see cref="Grace"/> (something it waits on never answers), it ends then with one line on stderr.
/// Disposing restores the default handling.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long a quit may take after the signal before the process ends anyway.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> registrations = new();
    private int requested;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The second signal takes the default course: the process ends now.
                    if (Interlocked.Exchange(ref requested, 1) != 0) return;
                    context.Cancel = true;
                    StartWatchdog(context.Signal);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => Volatile.Read(ref requested) != 0;

    private static void StartWatchdog(PosixSignal signal)
    {
        int code = 128 + (signal == PosixSignal.SIGINT ? 2 : 15);
        new Thread(() =>
        {
            Thread.Sleep(Grace);
            Console.Error.WriteLine($"brakeglow: the quit did not finish within {Grace.TotalSeconds:0} s of {signal}; ending now");
            Environment.Exit(code);
        })
        { IsBackground = true, Name = "quit watchdog" }.Start();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
