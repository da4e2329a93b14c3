using System.Runtime.InteropServices;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// SIGTERM and SIGHUP (a logout, a kill) end the game as Ctrl+Q does, so the window's placement is
/// kept: the signal is noted here and the next frame quits.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _signalled;

    public void Register()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                _signalled = context.Signal.ToString();
            }));
    }

    /// <summary>The signal that arrived since the last call, once; null when none did.</summary>
    public string? Take()
    {
        var signal = _signalled;
        if (signal != null) _signalled = null;
        return signal;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
