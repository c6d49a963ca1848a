namespace Host.Loop;

/// <summary>
/// Work off the main thread, as counts (of one host's flow, or of the whole process). A frame clock on simulated time reads them to give
/// real I/O and workers real time to answer before it moves time on; nothing in a game needs them.
/// </summary>
public interface IBackgroundActivity
{
    /// <summary>Work handed to <see cref="Workers"/> and not yet finished.</summary>
    int PendingWork { get; }

    /// <summary>Web requests that have been sent and have not ended.</summary>
    int RequestsInFlight { get; }

    /// <summary>Moves on whenever any web request does something: it is sent, its answer arrives, a buffer of body comes in, or it ends.</summary>
    long RequestActivity { get; }
}
