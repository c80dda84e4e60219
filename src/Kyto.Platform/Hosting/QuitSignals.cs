using System.Runtime.InteropServices;

namespace Kyto.Platform.Hosting;

/// <summary>
/// Ctrl+C in the terminal and SIGTERM ask the engine to quit, so the frame loop ends at its next
/// frame and the quit handlers (which save the preference store) run on the UI thread. A second
/// signal while the first is still pending ends the process the default way.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    private QuitSignals(Engine engine)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1) return;
                context.Cancel = true;
                engine.RequestQuit();
            }));
        }
    }

    public static QuitSignals Watch(Engine engine) => new(engine);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
