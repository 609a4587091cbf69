using System.Runtime.InteropServices;

namespace Chromavelle.Engine.Hosting;

/// <summary>
/// Turns SIGTERM and SIGINT into a quit request that the frame loop picks up, so the game saves before the
/// process ends. A second signal while the first is still pending ends the process as usual, so a stuck run can
/// still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private QuitSignals()
    {
    }

    /// <summary>The signal received, or null while none has been.</summary>
    public PosixSignal? Received
    {
        get
        {
            int signal = Volatile.Read(ref _received);
            return signal == 0 ? null : (PosixSignal)signal;
        }
    }

    /// <summary>Starts listening; where the platform has no such signals nothing is registered.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT])
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0;
    }
}
