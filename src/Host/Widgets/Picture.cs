using System.Drawing;
using Host.Assets;
using Host.Drawing;

namespace Host.Widgets;

/// <summary>
/// Shows a sprite stretched over its rectangle, or only its colour when it has none. An override sprite,
/// when set, is shown in place of the base sprite and leaves it in place for later.
/// </summary>
public sealed class Picture : Widget
{
    public Sprite? Sprite { get; set; }

    public Sprite? OverrideSprite { get; set; }

    /// <summary>Fits the sprite inside the rectangle, centred, keeping its width-to-height ratio.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>What is drawn: the override sprite, else the base sprite.</summary>
    public Sprite? Shown => OverrideSprite ?? Sprite;

    /// <summary>The part of the rectangle (in the widget's units) that the picture covers.</summary>
    public RectangleF Covered(RectangleF rectangle)
    {
        if (!PreserveAspect || Shown is not { } sprite || rectangle.Width <= 0 || rectangle.Height <= 0) return rectangle;
        var aspect = sprite.Aspect;
        if (rectangle.Width / rectangle.Height > aspect)
        {
            var width = rectangle.Height * aspect;
            return new RectangleF(rectangle.X + (rectangle.Width - width) / 2, rectangle.Y, width, rectangle.Height);
        }
        var height = rectangle.Width / aspect;
        return new RectangleF(rectangle.X, rectangle.Y + (rectangle.Height - height) / 2, rectangle.Width, height);
    }

    protected internal override void Paint(IPainter painter, WidgetArea area)
    {
        if (Colour.A == 0) return;
        var sprite = Shown;
        var corners = area.Corners(Covered(area.Rectangle));
        if (sprite == null) painter.FillQuad(corners, Colour);
        // A sprite whose bundle was unloaded is gone; drawing a plain box in its place would look like art.
        else if (!sprite.IsReleased) painter.DrawSprite(sprite, corners, Colour);
    }
}
