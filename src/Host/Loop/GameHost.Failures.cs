using Host.Logging;
using Host.Scenes;

namespace Host;

public sealed partial class GameHost
{
    /// <summary>
    /// Raised on the main thread, right after the failure is logged, for every exception a component call or a
    /// routine threw into the frame loop. Whoever handed the scene over to code it does not own (a launcher
    /// starting a game) learns through it whether that code is failing; the frame goes on either way.
    /// </summary>
    public event Action<CodeFailure>? CodeFailed;

    /// <summary>Logs a failure caught from a component's call and tells <see cref="CodeFailed"/>.</summary>
    internal void ReportFailure(Component component, string call, Exception failure)
    {
        HostLog.Error(failure);
        Tell(new CodeFailure(component, call, component.GetType(), failure));
    }

    /// <summary>Tells <see cref="CodeFailed"/> of a failure already logged.</summary>
    internal void Tell(CodeFailure failure)
    {
        if (CodeFailed is not { } listeners) return;
        try
        {
            listeners(failure);
        }
        catch (Exception listenerFailure)
        {
            // A listener that fails must not take the frame down with it.
            HostLog.Error(listenerFailure);
        }
    }
}
