using System.Drawing;
using System.Numerics;

namespace Host.Assets;

/// <summary>
/// A picture to draw: an area of a texture (pixels, origin top left) and its pivot, the point the picture
/// turns about, as a fraction of the area (0.5, 0.5 is the centre).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectangleF? area = null, Vector2? pivot = null)
    {
        var whole = new RectangleF(0, 0, texture.Width, texture.Height);
        var cut = area ?? whole;
        if (cut.Width <= 0 || cut.Height <= 0 || !whole.Contains(cut))
            throw new ArgumentOutOfRangeException(nameof(area), $"sprite \"{name}\": area {cut} is not inside its {texture.Width}x{texture.Height} image");
        Name = name;
        Texture = texture;
        Area = cut;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }

    public Texture Texture { get; }

    public RectangleF Area { get; }

    public Vector2 Pivot { get; }

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => Area.Width / Area.Height;

    public bool IsReleased => Texture.IsReleased;

    public override string ToString() => Name;
}
