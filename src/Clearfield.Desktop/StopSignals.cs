using System.Runtime.InteropServices;

namespace Clearfield.Desktop;

/// <summary>
/// SIGTERM (a logout, a shutdown, a service manager) and SIGINT (Ctrl+C) ask the game to stop rather than
/// end the process where it stands: the loop finishes the frame under way and the run closes as after the
/// last frame, so the save is committed and its log folded in. A second signal of either kind is not held
/// back: a player pressing Ctrl+C again wants out even from a game that does not stop.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _name;

    /// <summary>The signal that asked for the stop ("SIGTERM" or "SIGINT"), or null.</summary>
    public string? Name => _name;

    public bool Requested => _name != null;

    /// <summary>Starts listening; where the system cannot deliver a signal, that one keeps its default.</summary>
    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                // Not on this system: the signal keeps its default meaning.
            }
        }
        return s;
    }

    /// <summary>Asks for the stop as a signal would (for tests).</summary>
    internal void Request(string name) => _name ??= name;

    private void Handle(PosixSignalContext context)
    {
        if (_name != null) return; // the second one ends the process as it always did
        _name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
