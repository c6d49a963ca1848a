using System.Numerics;
using Host.Drawing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Host.Raylib;

/// <summary>
/// A native, resizable window drawn with raylib. Frames are painted into an off-screen target and then
/// copied to the window, so the last finished frame is still at hand when a screenshot is asked for
/// between frames (the window's own back buffer is undefined once it has been swapped).
/// Nothing here touches the native library before <see cref="Open"/>.
/// </summary>
public sealed class RaylibDisplay : IDisplay
{
    private RenderTexture2D target;
    private RaylibPainter? painter;
    private bool open;
    private bool inFrame;
    private bool hasFrame;
    private bool closeRequested;
    private bool paced = true;

    /// <summary>
    /// Whether this machine names a display a window can open on. raylib's windows are X11 windows on
    /// Linux, so it takes an X display there (a Wayland desktop names its X server too); a Wayland
    /// display alone does not serve.
    /// </summary>
    public static bool DisplayNamed => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public bool Draws => open;

    public bool CloseRequested => closeRequested;

    /// <summary>raylib waits for the target frame rate at the end of every frame, unless the window was opened without one.</summary>
    public bool PacesFrames => paced;

    /// <summary>Bundle textures on the GPU now; each is freed when its bundle is unloaded.</summary>
    public int TextureCount => painter?.Textures.Count ?? 0;

    /// <summary>Glyph atlases on the GPU now, one per font and size step.</summary>
    public int GlyphAtlasCount => painter?.Glyphs.Count ?? 0;

    /// <summary>How often a glyph atlas was made (first, or again for new characters).</summary>
    public int GlyphAtlasBuilds => painter?.Glyphs.Builds ?? 0;

    public void Open(DisplaySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (open) throw new InvalidOperationException("the window is already open");
        X11DisplayCheck.Require();
        // raylib reports every texture and shader it makes at info level; only trouble is worth the host's console.
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
        if (!IsWindowReady())
            throw new DisplayUnavailableException($"could not open the window \"{settings.Title}\": no usable display or OpenGL context (see raylib's warnings above)");
        // Without a frame rate (frames on simulated time), raylib's own wait is off too.
        paced = settings.TargetFramesPerSecond > 0;
        SetTargetFPS(paced ? settings.TargetFramesPerSecond : 0);
        // raylib closes on Escape by default; only the window's own close should end the game.
        SetExitKey(KeyboardKey.Null);
        open = true;
        painter = new RaylibPainter(new DefaultFontText(GetFontDefault()));
        MakeTarget(GetScreenWidth(), GetScreenHeight());
        ShowTarget();
    }

    public IPainter BeginFrame()
    {
        if (!open || painter == null) throw new InvalidOperationException("the window is not open");
        var width = Math.Max(1, GetScreenWidth());
        var height = Math.Max(1, GetScreenHeight());
        if (width != target.Texture.Width || height != target.Texture.Height)
        {
            UnloadRenderTexture(target);
            MakeTarget(width, height);
            hasFrame = false;
        }
        painter.Resize(width, height);
        BeginTextureMode(target);
        inFrame = true;
        return painter;
    }

    public void EndFrame()
    {
        if (!inFrame) return;
        inFrame = false;
        EndTextureMode();
        ShowTarget();
        hasFrame = true;
        closeRequested = WindowShouldClose();
    }

    /// <summary>Writes the last finished frame to <paramref name="path"/>, which must name a ".png" file.</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"screenshots are PNG files; {path} does not end in .png", nameof(path));
        if (!open || !hasFrame) return false;
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var image = LoadImageFromTexture(target.Texture);
        try
        {
            ImageFlipVertical(ref image);
            return ExportImage(image, path);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        if (inFrame)
        {
            inFrame = false;
            EndTextureMode();
        }
        painter?.Release();
        UnloadRenderTexture(target);
        CloseWindow();
    }

    /// <summary>
    /// Copies the frame target to the window. Done once as the window opens, too: the first copy pays for the
    /// driver's first use of the drawing path (50 to 70 ms under a software renderer), which then fell into the
    /// launch's first frame; the window shows the cleared target meanwhile, as its first frame would.
    /// </summary>
    private void ShowTarget()
    {
        BeginDrawing();
        ClearBackground(Color.Black);
        // Render textures are stored bottom-up; a negative source height turns the copy the right way round.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        DrawTextureRec(target.Texture, source, Vector2.Zero, Color.White);
        EndDrawing(); // waits for the frame rate and polls the window's events
    }

    private void MakeTarget(int width, int height)
    {
        target = LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        if (!IsRenderTextureValid(target))
            throw new InvalidOperationException($"could not make a {width}x{height} frame target");
        // A new target holds whatever the video memory held; a frame that does not paint every pixel must not show it.
        BeginTextureMode(target);
        ClearBackground(Color.Black);
        EndTextureMode();
    }
}
