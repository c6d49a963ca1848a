using System.Drawing;
using System.Numerics;

namespace Host.Assets;

/// <summary>
/// One asset as the bundle's index lists it: its name, kind, the archive file that holds its bytes, and for a
/// sprite the area of that image and its pivot, for a font the font asked for the characters it lacks.
/// </summary>
public sealed record BundleEntry(string Name, AssetKind Kind, string File)
{
    public RectangleF? Area { get; init; }

    public Vector2? Pivot { get; init; }

    public string? Fallback { get; init; }
}
