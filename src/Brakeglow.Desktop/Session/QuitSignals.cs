using System.Runtime.InteropServices;

namespace Brakeglow.Desktop.Session;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM while it lives: the process is not killed, <see cref="Requested"/> turns
/// true, and the host quits the way closing the window does (the store saves). Disposing restores the
/// default handling.
/// </summary>
public sealed class QuitSignals : IDisposable
{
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
                    context.Cancel = true;
                    Interlocked.Exchange(ref requested, 1);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => Volatile.Read(ref requested) != 0;

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
