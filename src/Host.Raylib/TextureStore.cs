using Host.Assets;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Host.Raylib;

/// <summary>
/// The GPU copies of the bundle textures drawn so far. A texture is uploaded when it is first drawn and
/// freed as soon as its bundle releases it, so unloading a bundle gives its video memory back at once.
/// Main thread only, like every OpenGL call.
/// </summary>
internal sealed class TextureStore
{
    private readonly Dictionary<Assets.Texture, Texture2D> uploaded = [];

    public int Count => uploaded.Count;

    /// <summary>The GPU texture for <paramref name="texture"/>; null when it is released or its PNG cannot be decoded.</summary>
    public Texture2D? For(Assets.Texture texture)
    {
        if (texture.IsReleased) return null;
        if (uploaded.TryGetValue(texture, out var known)) return known;
        var image = LoadImageFromMemory(".png", texture.Png);
        if (image.Width == 0)
        {
            Logging.HostLog.Error($"image {texture.Name} could not be decoded");
            return null;
        }
        Texture2D made;
        try
        {
            made = LoadTextureFromImage(image);
        }
        finally
        {
            UnloadImage(image);
        }
        SetTextureFilter(made, TextureFilter.Bilinear);
        uploaded[texture] = made;
        texture.Released += Free;
        return made;
    }

    public void Clear()
    {
        foreach (var texture in uploaded.Keys.ToArray()) Free(texture);
    }

    private void Free(ReleasableAsset asset)
    {
        if (asset is not Assets.Texture texture || !uploaded.Remove(texture, out var made)) return;
        texture.Released -= Free;
        UnloadTexture(made);
    }
}
