using Host.Drawing;

namespace Launch.Tests;

/// <summary>A display that draws into nothing but counts as a window, and notes the screenshots asked of it.</summary>
internal sealed class WindowStandIn : IDisplay
{
    private readonly NullPainter painter = new();

    public List<string> Screenshots { get; } = [];

    public bool Draws => true;
    public bool CloseRequested => false;
    public bool PacesFrames => false;

    public void Open(DisplaySettings settings) { }
    public IPainter BeginFrame() => painter;
    public void EndFrame() { }

    public bool SaveScreenshot(string path)
    {
        Screenshots.Add(path);
        return true;
    }

    public void Dispose() { }
}
