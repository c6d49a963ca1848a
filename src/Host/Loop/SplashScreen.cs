using Host.Drawing;

namespace Host.Loop;

/// <summary>
/// The host's own start screen. It shows for <see cref="Seconds"/> of elapsed time, unless someone
/// asks it to stop at once; the request may come from any thread.
/// </summary>
public sealed class SplashScreen
{
    private volatile bool stopRequested;

    public double Seconds { get; set; } = 1.5;

    public bool StopRequested => stopRequested;

    /// <summary>Asks the splash to end at the next frame. Safe from any thread.</summary>
    public void StopNow() => stopRequested = true;

    internal bool ShowsAt(double elapsed) => !stopRequested && elapsed < Seconds;

    internal static void Draw(IPainter painter, double elapsed)
    {
        painter.Clear(new Rgba(16, 18, 24));
        var pulse = (byte)(120 + 100 * Math.Abs(Math.Sin(elapsed * 3)));
        var size = Math.Min(painter.Width, painter.Height) / 10f;
        painter.FillCircle(painter.Width / 2f, painter.Height / 2f - size, size, new Rgba(pulse, pulse, 255));
        const string title = "loading";
        painter.DrawText(title, (painter.Width - painter.MeasureText(title, 24)) / 2, painter.Height / 2f + size / 2, 24, Rgba.White);
    }
}
