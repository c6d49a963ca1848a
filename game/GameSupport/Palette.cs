using Host.Drawing;

namespace GameSupport;

/// <summary>The colours one look of the sample game paints with.</summary>
public sealed record Palette(string Name, Rgba Sky, Rgba Ground, Rgba Accent, Rgba Highlight, Rgba Ink)
{
    public static readonly Palette Dawn = new(
        "dawn",
        Sky: new Rgba(28, 36, 64),
        Ground: new Rgba(44, 96, 72),
        Accent: new Rgba(244, 180, 76),
        Highlight: new Rgba(250, 236, 200),
        Ink: Rgba.White);

    public static readonly Palette Dusk = new(
        "dusk",
        Sky: new Rgba(70, 24, 60),
        Ground: new Rgba(32, 32, 44),
        Accent: new Rgba(96, 208, 230),
        Highlight: new Rgba(230, 90, 140),
        Ink: new Rgba(255, 244, 230));

    /// <summary>The first logic version paints at dawn, every later one at dusk.</summary>
    public static Palette ForVersion(int version) => version <= 1 ? Dawn : Dusk;
}
