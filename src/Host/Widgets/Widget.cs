using Host.Drawing;
using Host.Scenes;

namespace Host.Widgets;

/// <summary>
/// Something a <see cref="ScreenLayer"/> draws in its object's rectangle. The layer draws widgets in
/// hierarchy order (a parent before its children, children in order), so later ones cover earlier ones.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>The widget's colour; a picture's pixels are multiplied by it.</summary>
    public Rgba Colour { get; set; } = Rgba.White;

    /// <summary>Draws the widget into <paramref name="area"/>; only called while it is active and enabled.</summary>
    protected internal abstract void Paint(IPainter painter, WidgetArea area);
}
