namespace Host.Drawing;

/// <summary>
/// A display could not be opened: no display is named, it cannot be reached, or it lacks what drawing
/// needs. The run cannot go on with it; the message says which display and why.
/// </summary>
public sealed class DisplayUnavailableException : InvalidOperationException
{
    public DisplayUnavailableException(string message) : base(message) { }

    public DisplayUnavailableException(string message, Exception inner) : base(message, inner) { }
}
