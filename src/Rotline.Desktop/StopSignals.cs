using System.Runtime.InteropServices;
using Rotline.Engine;

namespace Rotline.Desktop;

/// <summary>SIGTERM and SIGINT (a script, the session ending, Ctrl+C) end the run as the menu's quit does: the frame
/// finishes, progress is saved and the status written.</summary>
/// <remarks>A second signal while the first is still being honoured ends the process at once, as it would unhandled.</remarks>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public StopSignals(World world)
    {
        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref _received) > 1)
                return;
            context.Cancel = true;
            world.Application.Quit();
        }
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    /// <summary>Whether a stop signal ended (or is ending) the run.</summary>
    public bool Received => Volatile.Read(ref _received) > 0;

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}
