using Host.Assets;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Host.Raylib;

/// <summary>
/// The GPU copies of the bundle textures drawn so far. A texture is uploaded when it is first drawn and
/// freed as soon as its bundle releases it, so unloading a bundle gives its video memory back at once.
/// A large picture is decoded on a worker and drawn from the first frame after it is in: decoding the
/// launch window's 1280 x 720 backdrop took 12 to 55 ms of the frame that opened the window. Main thread
/// only, like every OpenGL call; the worker only turns PNG bytes into pixels.
/// </summary>
internal sealed class TextureStore
{
    /// <summary>Pictures of at least this many pixels are decoded on a worker; smaller ones cost less than a millisecond.</summary>
    internal const int DecodeAsideFromPixels = 512 * 512;

    private readonly Dictionary<Assets.Texture, Texture2D> uploaded = [];
    private readonly Dictionary<Assets.Texture, Task<Image>> decoding = [];

    public int Count => uploaded.Count;

    /// <summary>
    /// The GPU texture for <paramref name="texture"/>; null when it is released, its PNG cannot be decoded, or it
    /// is still being decoded on a worker (asked again next frame).
    /// </summary>
    public Texture2D? For(Assets.Texture texture)
    {
        if (texture.IsReleased) return null;
        if (uploaded.TryGetValue(texture, out var known)) return known;
        Image image;
        if ((long)texture.Width * texture.Height >= DecodeAsideFromPixels)
        {
            if (!decoding.TryGetValue(texture, out var pending))
            {
                var png = texture.Png;
                decoding[texture] = Task.Run(() => LoadImageFromMemory(".png", png));
                texture.Released += Free;
                return null;
            }
            if (!pending.IsCompleted) return null;
            decoding.Remove(texture);
            texture.Released -= Free;
            image = pending.Result;
        }
        else
        {
            image = LoadImageFromMemory(".png", texture.Png);
        }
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
        foreach (var texture in uploaded.Keys.Concat(decoding.Keys).ToArray()) Free(texture);
    }

    private void Free(ReleasableAsset asset)
    {
        if (asset is not Assets.Texture texture) return;
        if (decoding.Remove(texture, out var pending))
        {
            texture.Released -= Free;
            // The pixels belong to nobody once the worker is done with them.
            pending.ContinueWith(static decoded => UnloadImage(decoded.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        if (!uploaded.Remove(texture, out var made)) return;
        texture.Released -= Free;
        UnloadTexture(made);
    }
}
