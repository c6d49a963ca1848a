using System.Drawing;
using System.Numerics;
using Host.Drawing;
using Host.Scenes;

namespace Host.Widgets;

/// <summary>
/// The root of a widget tree: it lays out the objects below it in a space of
/// <see cref="ReferenceWidth"/> by <see cref="ReferenceHeight"/> units, scaled to fit the window, and draws
/// their widgets in hierarchy order. An inactive object and everything below it is neither laid out nor drawn.
/// The scale keeps the whole reference area visible; the longer side of a window of another shape gets the
/// extra units, so rectangles anchored to the edges follow them.
/// </summary>
public sealed class ScreenLayer : Component
{
    public float ReferenceWidth { get; set; } = 1280;

    public float ReferenceHeight { get; set; } = 720;

    /// <summary>Screen pixels per layer unit for a window of that size.</summary>
    public float ScaleFor(int width, int height) =>
        Math.Max(1e-4f, Math.Min(width / ReferenceWidth, height / ReferenceHeight));

    /// <summary>Lays out the tree for a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Arrange(int width, int height) => Walk(width, height, null);

    protected internal override void OnDraw(IPainter painter) => Walk(painter.Width, painter.Height, painter);

    private void Walk(int width, int height, IPainter? painter)
    {
        var scale = ScaleFor(width, height);
        var area = new WidgetArea(new RectangleF(0, 0, width / scale, height / scale), Matrix3x2.CreateScale(scale));
        foreach (var child in Owner.Children.ToArray()) Visit(child, area, painter);
    }

    private static void Visit(SceneObject target, WidgetArea parent, IPainter? painter)
    {
        if (!target.IsAlive || !target.Active) return;
        var area = parent;
        if (target.GetComponent<Placement>() is { } placement)
        {
            area = placement.Within(parent);
            placement.Area = area;
        }
        if (painter != null)
        {
            foreach (var component in target.Components)
            {
                if (component is not Widget widget || !widget.IsActiveAndEnabled) continue;
                try
                {
                    widget.Paint(painter, area);
                }
                catch (Exception failure)
                {
                    // One widget that cannot draw must not blank the rest of the window.
                    Logging.HostLog.Error(failure);
                }
            }
        }
        foreach (var child in target.Children.ToArray()) Visit(child, area, painter);
    }
}
