namespace Host.Drawing;

/// <summary>How a window opens.</summary>
/// <param name="Title">The window's title.</param>
/// <param name="Width">Its width in pixels.</param>
/// <param name="Height">Its height in pixels.</param>
/// <param name="TargetFramesPerSecond">The frame rate a window holds by waiting at the end of each frame; 0 waits not at all, so frames come as fast as they are drawn.</param>
public sealed record DisplaySettings(string Title, int Width = 960, int Height = 540, int TargetFramesPerSecond = 60);

/// <summary>Where frames are shown: a native window, or nothing at all when headless.</summary>
public interface IDisplay : IDisposable
{
    /// <summary>True when frames are really drawn somewhere, so components' drawing is worth calling.</summary>
    bool Draws { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True when the display paces frames itself (a window waiting for its frame rate).</summary>
    bool PacesFrames { get; }

    void Open(DisplaySettings settings);

    IPainter BeginFrame();

    void EndFrame();

    /// <summary>Saves what the last frame showed as a PNG file; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>No window, no native library: frames are computed and nothing is shown.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    private readonly NullPainter painter = new();

    public bool Draws => false;
    public bool CloseRequested => false;
    public bool PacesFrames => false;

    public void Open(DisplaySettings settings) { }
    public IPainter BeginFrame() => painter;
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
