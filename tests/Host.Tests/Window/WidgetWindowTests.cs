/*
 * Checks how widgets reach the GPU and the screen through RaylibDisplay: the life of textures and
 * glyph atlases, and the layout after a resize. Each test builds a bundle or fonts where it needs
 * them, places widgets on a ScreenLayer through the Picture helper or Box, and advances the host
 * with Run, which opens the window on first use. Results are read from the display's counters and
 * from screenshots that Shot saves in the test's temporary folder. The counters change as frames
 * are drawn or resources released, so the order of runs, unloads and assertions matters.
 */
using System.Numerics;
using Host.Assets;
using Host.Drawing;
using Host.Logging;
using Host.Raylib;
using Host.Tests.Assets;
using Host.Timing;
using Host.Widgets;
using static Host.Tests.Widgets.WidgetTree;

namespace Host.Tests.Window;

/// <summary>Widgets in a real window. Needs an X display; ./test provides one through Xvfb when the machine has none.</summary>
[Collection(ProcessWide.Name)] // the window library holds one window per process
public sealed class WidgetWindowTests : IDisposable
{
    private static readonly Rgba Backdrop = new(20, 30, 60);
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_bundle_texture_goes_to_the_gpu_when_first_drawn_and_is_freed_when_the_bundle_is_unloaded()
    {
        DisplayCheck.Require();
        var bundle = Bundle.Open(new BundleFixture()
            .Image("red.png", BundleFixture.Png(4, 4, 230, 20, 20))
            .Sprite("Red", "red.png")
            .Image("green.png", BundleFixture.Png(4, 4, 20, 230, 20))
            .Sprite("Green", "green.png")
            .WriteTo(folder.File("art.bundle")));
        using var host = NewWindowHost();
        var display = (RaylibDisplay)host.Display;
        var layer = Layer(host);
        // The two pictures split the 320 pixel wide window at x = 160, so the points (80, 90) and
        // (240, 90) read below are the centres of the halves.
        Picture(layer, Vector2.Zero, new Vector2(0.5f, 1), bundle.LoadSprite("Red"));
        Picture(layer, new Vector2(0.5f, 0), Vector2.One, bundle.LoadSprite("Green"));
        Run(host, 3);

        Assert.Equal(2, display.TextureCount);
        var shot = Shot(host, "drawn.png");
        using (var picture = PngPicture.Load(shot))
        {
            // The colours match the PNG exactly because the helper's default tint is white, which
            // leaves the sprite's own colours unchanged.
            Assert.Equal(new Rgba(230, 20, 20), picture.At(80, 90));
            Assert.Equal(new Rgba(20, 230, 20), picture.At(240, 90));
        }

        bundle.Unload();
        // Checked before another frame runs: the unload itself must free the textures.
        Assert.Equal(0, display.TextureCount);
        // The pictures are still in the scene with their sprites set, so these frames show that
        // drawing them does not bring the textures back.
        Run(host, 2);
        Assert.Equal(0, display.TextureCount);
    }

    [Fact]
    public void A_large_picture_is_decoded_aside_and_drawn_a_few_frames_later_while_small_ones_are_drawn_at_once()
    {
        DisplayCheck.Require();
        // 640 x 480 is above the size decoded on a worker; the 1280 x 720 backdrop of the launch window took a frame over 50 ms.
        var bundle = Bundle.Open(new BundleFixture()
            .Image("large.png", BundleFixture.Png(640, 480, 20, 20, 230))
            .Sprite("Large", "large.png")
            .Image("small.png", BundleFixture.Png(4, 4, 230, 20, 20))
            .Sprite("Small", "small.png")
            .WriteTo(folder.File("art.bundle")));
        using var host = NewWindowHost();
        var display = (RaylibDisplay)host.Display;
        var layer = Layer(host);
        Picture(layer, Vector2.Zero, new Vector2(0.5f, 1), bundle.LoadSprite("Large"));
        Picture(layer, new Vector2(0.5f, 0), Vector2.One, bundle.LoadSprite("Small"));

        Run(host, 1);
        // After one frame the small picture has its texture and the large one is still being
        // decoded.
        Assert.Equal(1, display.TextureCount);
        var frames = 1;
        // Decoding takes real time on a worker while the host's clock is simulated, so the number
        // of frames needed varies. The limit turns a decode that never arrives into a failed
        // assertion instead of an endless loop.
        while (display.TextureCount < 2 && frames < 2000)
        {
            Run(host, 1);
            frames++;
        }

        Assert.Equal(2, display.TextureCount);
        using (var picture = PngPicture.Load(Shot(host, "decoded.png")))
        {
            Assert.Equal(new Rgba(20, 20, 230), picture.At(80, 90));
            Assert.Equal(new Rgba(230, 20, 20), picture.At(240, 90));
        }
        bundle.Unload();
        Assert.Equal(0, display.TextureCount);
    }

    [Fact]
    public void A_picture_released_while_it_is_decoded_aside_never_reaches_the_gpu()
    {
        DisplayCheck.Require();
        var bundle = Bundle.Open(new BundleFixture()
            .Image("large.png", BundleFixture.Png(640, 480, 20, 20, 230))
            .Sprite("Large", "large.png")
            .WriteTo(folder.File("art.bundle")));
        using var host = NewWindowHost();
        var display = (RaylibDisplay)host.Display;
        Picture(Layer(host), Vector2.Zero, Vector2.One, bundle.LoadSprite("Large"));
        // One frame draws the picture and so starts its decoding; without it the unload would have
        // nothing in progress to overtake.
        Run(host, 1);

        bundle.Unload();
        // Further frames give a decode that finishes late the chance to be uploaded, which is what
        // must not happen.
        Run(host, 30);

        Assert.Equal(0, display.TextureCount);
    }

    [Fact]
    public void Resizing_the_window_keeps_the_layout_on_the_screen()
    {
        DisplayCheck.Require();
        using var host = NewWindowHost();
        var layer = Layer(host);
        Picture(layer, Vector2.Zero, Vector2.One, null, Backdrop);
        // 128 x 72 units in the bottom right corner, 64 units in from both edges.
        Picture(layer, Vector2.One, Vector2.One, null, new Rgba(250, 200, 40), new Vector2(128, 72), new Vector2(-64, -64), Vector2.One);
        // Lays the widgets out at 320 x 180 first, so the later frames have an earlier layout to
        // replace.
        Run(host, 2);
        Raylib_cs.Raylib.SetWindowSize(640, 360);
        // The window system applies the new size in its own time. Frames are stepped by hand until
        // the painter reports a width of 640, for at most 300 tries, and the screenshot size below
        // shows whether it arrived.
        for (var i = 0; i < 300 && host.Display.BeginFrame().Width != 640; i++) host.Display.EndFrame();
        Run(host, 2);

        var shot = Shot(host, "resized.png");
        using var picture = PngPicture.Load(shot);
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        // At half the reference size: the box is 64 x 36 pixels, 32 pixels in from the bottom right.
        Assert.Equal(new Rgba(250, 200, 40), picture.At(640 - 32 - 32, 360 - 32 - 18));
        // The box covers x 544 to 608 and y 292 to 328. This point, (546, 294), is 2 pixels inside
        // its top left corner; the next two, (542, 310) and (610, 330), are 2 pixels outside its
        // left edge and its bottom right corner.
        Assert.Equal(new Rgba(250, 200, 40), picture.At(640 - 32 - 62, 360 - 32 - 34));
        Assert.Equal(Backdrop, picture.At(640 - 32 - 66, 360 - 32 - 18));
        Assert.Equal(Backdrop, picture.At(640 - 30, 360 - 30));
        Assert.Equal(Backdrop, picture.At(10, 10));
    }

    [Fact]
    public void Glyph_atlases_are_made_for_the_characters_used_and_again_only_when_new_ones_arrive()
    {
        DisplayCheck.Require();
        using var log = new MemoryLogSink();
        var cjk = new FontFace("cjk", File.ReadAllBytes(Path.Combine(BundleFixture.FontFolder, "DroidSansFallbackFull.ttf")));
        // The CJK font is the fallback of the Latin one, so a label set to latin can show both
        // scripts.
        var latin = new FontFace("latin", File.ReadAllBytes(Path.Combine(BundleFixture.FontFolder, "DejaVuSans.ttf")), cjk);
        using var host = NewWindowHost();
        var display = (RaylibDisplay)host.Display;
        var layer = Layer(host);
        Picture(layer, Vector2.Zero, Vector2.One, null, Backdrop);
        var box = Box(layer, "text", Vector2.Zero, Vector2.One, Vector2.Zero);
        var label = box.Owner.AddComponent<Label>();
        (label.Font, label.Size, label.Colour, label.Alignment) = (latin, 96, Rgba.White, TextAlignment.Centre);

        label.Text = "更新 37%";
        Run(host, 3);
        // One atlas per font of the chain that the text needs, each made once.
        Assert.Equal((2, 2), (display.GlyphAtlasCount, display.GlyphAtlasBuilds));
        var first = Shot(host, "first.png");

        label.Text = "更新 73%";
        Run(host, 2);
        // "73%" uses the same characters as "37%" in another order, so no atlas has to be made
        // again.
        Assert.Equal(2, display.GlyphAtlasBuilds);

        label.Text = "更新 80%";
        Run(host, 2);
        // The 8 and the 0 are new to the Latin font, which costs one more build; the CJK
        // characters are unchanged, so their atlas stays.
        Assert.Equal(3, display.GlyphAtlasBuilds);

        // This is the screenshot taken before the text changed, so it shows "更新 37%".
        using var picture = PngPicture.Load(first);
        // Both scripts drew glyphs: the left half holds the CJK pair, the right half the digits.
        Assert.True(picture.CountUnlike(0, 0, 150, 180, Backdrop) > 150, "the CJK characters left no pixels");
        // The two areas leave a gap of 20 pixels in the middle, so glyphs near the centre are not
        // counted for the wrong script.
        Assert.True(picture.CountUnlike(170, 0, 150, 180, Backdrop) > 150, "the digits left no pixels");
        Assert.Empty(log.MessagesAt(LogLevel.Error));

        // Disposed here so the count can be read afterwards. The host disposes its display again
        // when the test ends, so a second Dispose has to be harmless.
        display.Dispose();
        Assert.Equal(0, display.GlyphAtlasCount);
    }

    /// <summary>
    /// Adds a Picture in a box of its own. With no size given the box is exactly the region between
    /// its anchors, and with no sprite the picture is a plain area of the colour.
    /// </summary>
    private static Picture Picture(ScreenLayer layer, Vector2 anchorMin, Vector2 anchorMax, Sprite? sprite, Rgba? colour = null,
        Vector2? size = null, Vector2? position = null, Vector2? pivot = null)
    {
        var box = Box(layer, "picture", anchorMin, anchorMax, size ?? Vector2.Zero, position, pivot);
        var picture = box.Owner.AddComponent<Picture>();
        picture.Sprite = sprite;
        picture.Colour = colour ?? Rgba.White;
        return picture;
    }

    /// <summary>Runs frames in the window, opening it at 320 x 180 first if need be.</summary>
    private static void Run(GameHost host, int frames)
    {
        // Later calls find the window open and continue in it, so textures, atlases and a changed
        // size carry over between runs.
        if (!host.Display.Draws) host.Display.Open(new DisplaySettings("widgets", 320, 180, 240));
        host.RunFrames(frames);
    }

    private string Shot(GameHost host, string name)
    {
        var path = folder.File(name);
        Assert.True(host.Display.SaveScreenshot(path));
        return path;
    }

#pragma warning disable CA2000 // the host owns its display and disposes it
    /// <summary>
    /// Each frame advances the host's time by a sixtieth of a second, however long it really takes.
    /// </summary>
    private static GameHost NewWindowHost() => new(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 60), Display = new RaylibDisplay() });
#pragma warning restore CA2000

}
