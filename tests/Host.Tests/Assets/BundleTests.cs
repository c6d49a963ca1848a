using System.Drawing;
using System.IO.Compression;
using Host.Assets;

namespace Host.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    private Bundle Sample() => Bundle.Open(new BundleFixture()
        .Image("art/sheet.png", BundleFixture.Png(64, 32))
        .Sprite("Left", "art/sheet.png", new RectangleF(0, 0, 32, 32))
        .Sprite("Right", "art/sheet.png", new RectangleF(32, 0, 32, 32))
        .Sprite("Other", "art/other.png")
        .Font("Latin", "DejaVuSans.ttf", fallback: "Cjk")
        .Font("Cjk", "DroidSansFallbackFull.ttf")
        .Template("Window", """{ "name": "Window" }""")
        .Text("NOTICE.txt", "read me")
        .WriteTo(folder.File("sample.bundle")));

    [Fact]
    public void Each_kind_loads_by_name_and_a_second_load_gives_the_same_asset()
    {
        var bundle = Sample();

        var left = Assert.IsType<Sprite>(bundle.Load("Left"));
        Assert.Equal(new RectangleF(0, 0, 32, 32), left.Area);
        Assert.Equal((64, 32), (left.Texture.Width, left.Texture.Height));
        Assert.Same(left, bundle.LoadSprite("Left"));
        Assert.IsType<WindowTemplate>(bundle.Load("Window"));
        Assert.Equal("read me", bundle.Load("NOTICE.txt"));
        var latin = Assert.IsType<FontFace>(bundle.Load("Latin"));
        Assert.Same(bundle.Load("Cjk"), latin.Fallback);

        Assert.Null(bundle.Load("Missing"));
        Assert.Null(bundle.LoadSprite("Window"));
    }

    [Fact]
    public void Unloading_releases_every_texture_and_font_loaded_from_it_and_the_count_returns_to_zero()
    {
        var bundle = Sample();
        var released = new List<string>();
        var left = bundle.LoadSprite("Left")!;
        var right = bundle.LoadSprite("Right")!;
        var other = bundle.LoadSprite("Other")!;
        var font = (FontFace)bundle.Load("Latin")!;
        foreach (var asset in new ReleasableAsset[] { left.Texture, other.Texture, font, font.Fallback! }) asset.Released += a => released.Add(a.Name);

        // Two sprites cut from one image share its texture.
        Assert.Same(left.Texture, right.Texture);
        Assert.Equal(2, bundle.LoadedTextureCount);
        Assert.Equal(2, bundle.LoadedFontCount);

        bundle.Unload();

        Assert.Equal(0, bundle.LoadedTextureCount);
        Assert.Equal(0, bundle.LoadedFontCount);
        Assert.True(left.IsReleased && right.IsReleased && other.IsReleased && font.IsReleased);
        Assert.Equal(["Cjk", "Latin", "art/other.png", "art/sheet.png"], released.Order(StringComparer.Ordinal));
        Assert.Null(bundle.Load("Left"));
        // A listener that comes late hears at once that the asset is gone.
        var late = false;
        left.Texture.Released += _ => late = true;
        Assert.True(late);
    }

    [Theory]
    [InlineData("missing", "cannot be opened")]
    [InlineData("garbage", "is not a bundle")]
    [InlineData("no-index", "has no index.json")]
    [InlineData("bad-kind", "unknown kind \"picture\"")]
    public void A_file_that_is_no_bundle_is_a_clear_error_naming_the_file(string fault, string expected)
    {
        var path = folder.File(fault + ".bundle");
        switch (fault)
        {
            case "garbage":
                File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
                break;
            case "no-index":
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create)) zip.CreateEntry("other.txt");
                break;
            case "bad-kind":
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                using (var writer = new StreamWriter(zip.CreateEntry(BundleIndex.FileName).Open()))
                    writer.Write("""{ "format": 1, "assets": [ { "name": "a", "kind": "picture", "file": "a.png" } ] }""");
                break;
        }

        var failure = Assert.Throws<BundleException>(() => Bundle.Open(path));

        Assert.Contains(path, failure.Message);
        Assert.Contains(expected, failure.Message);
    }

    [Fact]
    public void An_asset_whose_bytes_are_damaged_is_an_error_naming_it_and_the_rest_still_load()
    {
        var bundle = Bundle.Open(new BundleFixture()
            .Image("bad.png", [1, 2, 3])
            .Sprite("Broken", "bad.png")
            .Sprite("Fine", "fine.png")
            .WriteTo(folder.File("damaged.bundle")));

        var failure = Assert.Throws<BundleException>(() => bundle.Load("Broken"));

        Assert.Contains("\"Broken\"", failure.Message);
        Assert.NotNull(bundle.LoadSprite("Fine"));
    }
}
