using Host.Drawing;
using Host.Scenes;

namespace Launcher.App;

/// <summary>A ball that crosses the window and a frame counter: enough to see that frames are running.</summary>
internal sealed class MovingShape : Component
{
    private const float Speed = 240; // pixels per second
    private float x;
    private float direction = 1;

    protected override void OnFrame()
    {
        x += direction * Speed * Host.Time.DeltaSeconds;
    }

    protected override void OnDraw(IPainter painter)
    {
        const float radius = 28;
        if (x < radius) (x, direction) = (radius, 1);
        if (x > painter.Width - radius) (x, direction) = (painter.Width - radius, -1);
        painter.Clear(new Rgba(18, 22, 32));
        painter.FillRectangle(0, painter.Height - 40, painter.Width, 40, new Rgba(40, 48, 70));
        painter.FillCircle(x, painter.Height / 2f, radius, new Rgba(250, 170, 60));
        painter.DrawText($"frame {Host.Time.Frame}", 16, 16, 24, Rgba.White);
    }
}
