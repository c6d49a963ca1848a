/*
 * Checks how a bundle opens, loads assets by name, releases them and reports damage. The tests
 * write a real file into a temporary folder, through BundleFixture for well-formed archives and
 * through RawZip or ZipFile where the archive itself must be wrong, then go through Bundle.Open
 * and Load. Damage to the archive or its index must fail in Open, while damage to one asset must
 * surface only when that asset is loaded. Two tests also measure allocated memory, so that a false
 * length cannot pass by being allocated first and rejected later.
 */
using System.Drawing;
using System.IO.Compression;
using Host.Assets;

namespace Host.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so fixed file names such as
    /// damaged.bundle do not collide between cases.
    /// </summary>
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Left and Right are the two halves of one 64 by 32 sheet, and Other gets the fixture's
    /// default 8 by 4 picture: three sprites over two textures. Latin names Cjk before Cjk is
    /// added.
    /// </summary>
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
        // Loading Latin has to bring in its fallback as the same object that a load by name
        // returns, not as a second copy of the font.
        Assert.Same(bundle.Load("Cjk"), latin.Fallback);

        Assert.Null(bundle.Load("Missing"));
        // The name exists but belongs to a template, so the typed load answers null instead of
        // throwing.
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
        // The sheet's texture is listed once although two sprites use it; a second handler on it
        // would put its name into the list twice.
        foreach (var asset in new ReleasableAsset[] { left.Texture, other.Texture, font, font.Fallback! }) asset.Released += a => released.Add(a.Name);

        // Two sprites cut from one image share its texture.
        Assert.Same(left.Texture, right.Texture);
        Assert.Equal(2, bundle.LoadedTextureCount);
        // Only Latin was asked for; the second font is its fallback.
        Assert.Equal(2, bundle.LoadedFontCount);

        bundle.Unload();

        Assert.Equal(0, bundle.LoadedTextureCount);
        Assert.Equal(0, bundle.LoadedFontCount);
        Assert.True(left.IsReleased && right.IsReleased && other.IsReleased && font.IsReleased);
        // Sorting the names keeps the order of release out of the test, while a texture released
        // twice would still show as an extra name.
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
        // The case "missing" has no branch below, so nothing is ever written at this path.
        var path = folder.File(fault + ".bundle");
        switch (fault)
        {
            case "garbage":
                File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
                break;
            case "no-index":
                // A valid zip whose only entry is not the index, which separates this case from
                // bytes that are no zip.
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
        // Opening succeeds even though bad.png holds three meaningless bytes, because a picture is
        // not decoded until a sprite needs it.
        var bundle = Bundle.Open(new BundleFixture()
            .Image("bad.png", [1, 2, 3])
            .Sprite("Broken", "bad.png")
            .Sprite("Fine", "fine.png")
            .WriteTo(folder.File("damaged.bundle")));

        var failure = Assert.Throws<BundleException>(() => bundle.Load("Broken"));

        Assert.Contains("\"Broken\"", failure.Message);
        Assert.NotNull(bundle.LoadSprite("Fine"));
    }

    private const string OneWindow = """{ "format": 1, "assets": [ { "name": "W", "kind": "template", "file": "w.json" } ] }""";

    /// <summary>
    /// Deflated data paired with the length it really inflates to. Deflate reaches roughly 1032 to
    /// 1 at best, so the 62914560 bytes claimed below would need about 61 kB of stored data.
    /// </summary>
    private static readonly (byte[] Data, long Inflated) Blank = RawZip.Blank(2_000);

    private const string TwoGibInAFewHundredBytes = "declares 2 GiB in a bundle of some 300 bytes";

    /// <summary>
    /// The key names the theory case and the value builds its archive on demand. Each case must get
    /// past the other checks to reach its own: 60 MiB stays under the 67108864 limit, so only the
    /// stored size can refute it. The suffix in 2L &lt;&lt; 30 matters, since the same shift on an
    /// int gives a negative number.
    /// </summary>
    private static readonly Dictionary<string, (Func<RawZip> Zip, string Cause)> damagedAssets = new()
    {
        [TwoGibInAFewHundredBytes] = (() => OneWindowBundle().AddRaw("w.json", "{}"u8.ToArray(), false, 2L << 30),
            "w.json declares 2147483648 bytes, more than the 67108864 it may hold"),
        ["declares more than its stored data holds"] = (() => OneWindowBundle().AddRaw("w.json", "{}"u8.ToArray(), false, 1_000),
            "w.json declares 1000 bytes, but its stored data holds only 2"),
        ["declares more than deflate could make of its stored data"] = (() => OneWindowBundle().AddRaw("w.json", Blank.Data, true, 60L << 20),
            $"w.json declares 62914560 bytes, more than its {Blank.Data.Length} stored bytes can hold"),
        ["declares more stored bytes than the bundle has"] = (() => OneWindowBundle().AddRaw("w.json", "{}"u8.ToArray(), false, 2, stored: 10_000_000),
            "w.json declares 10000000 stored bytes, more than the bundle's "),
    };

    /// <summary>
    /// The index is honest, so Open succeeds and the false length of w.json is met only by Load.
    /// </summary>
    private static RawZip OneWindowBundle() => new RawZip().Add(BundleIndex.FileName, OneWindow);

    /// <summary>
    /// Only the keys go to xUnit, as plain strings it can serialise and display; the test looks the
    /// builder up again by key.
    /// </summary>
    public static TheoryData<string> DamagedAssets => [.. damagedAssets.Keys];

    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void An_asset_whose_archive_file_lies_about_its_length_is_reported_once_naming_the_bundle_and_the_cause(string fault)
    {
        var path = folder.File("damaged.bundle");
        File.WriteAllBytes(path, damagedAssets[fault].Zip().ToBytes());
        var bundle = Bundle.Open(path);
        // Read after Open, so that only the load is measured, and per thread, so that work on
        // other threads does not count.
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var failure = Assert.Throws<BundleException>(() => bundle.Load("W"));

        var taken = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // The limit is 1 MiB. A buffer sized from the declared 60 MiB or 2 GiB would exceed it
        // even if the right error followed.
        Assert.True(taken < 1 << 20, $"reading an asset that {fault} took {taken} bytes");
        Assert.Contains(path, failure.Message);
        Assert.Contains("\"W\"", failure.Message);
        Assert.Contains(damagedAssets[fault].Cause, failure.Message);
        // Said once: from then on the asset is missing.
        Assert.Null(bundle.Load("W"));
    }

    /// <summary>
    /// Keeps the case's name true: if the archive grew, the contrast between its size and the 2 GiB
    /// it declares would be lost.
    /// </summary>
    [Fact]
    public void The_bundle_that_declares_2_GiB_is_some_300_bytes_long() =>
        Assert.InRange(damagedAssets[TwoGibInAFewHundredBytes].Zip().ToBytes().Length, 200, 400);

    [Theory]
    [InlineData(true, "index.json declares {0} bytes, more than the 1048576 it may hold")]
    // Read no further than it declares, the index is a run of spaces.
    [InlineData(false, "index.json is not JSON")]
    public void An_index_that_inflates_past_1_MiB_is_not_a_bundle_and_costs_little_memory(bool declaresIt, string cause)
    {
        // Some 1.5 MB that would inflate to about a thousand times that.
        var (data, inflated) = RawZip.Blank(1_500_000);
        var path = folder.File("index.bundle");
        // With false the entry declares 1000 bytes while its data inflates to over a billion, so a
        // check of the declared length alone would let it through. Building and writing the
        // archive comes before the measurement starts.
        File.WriteAllBytes(path, new RawZip().AddRaw(BundleIndex.FileName, data, true, declaresIt ? inflated : 1_000).ToBytes());
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var failure = Assert.Throws<BundleException>(() => Bundle.Open(path));

        var taken = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Checks the test's own input: without a huge inflated size, the small allocation below
        // would prove nothing.
        Assert.True(inflated > 1_000_000_000, $"the index inflates to only {inflated} bytes");
        // 4 MiB leaves room above the 1.5 MB archive yet lies far below what inflating the index
        // in full would take.
        Assert.True(taken < 4 << 20, $"opening the bundle took {taken} bytes");
        Assert.Contains(path, failure.Message);
        // Only the first case has a {0} to fill; the other text passes through Format unchanged.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, cause, inflated), failure.Message);
    }

    [Fact]
    public void A_picture_found_damaged_is_reported_once_and_the_sprites_cut_from_it_are_missing_afterwards()
    {
        var bundle = Bundle.Open(new BundleFixture()
            .Image("bad.png", [1, 2, 3])
            .Sprite("Left", "bad.png")
            .Sprite("Right", "bad.png")
            .Sprite("Fine", "fine.png")
            .WriteTo(folder.File("shared.bundle")));

        Assert.Throws<BundleException>(() => bundle.Load("Left"));

        // Right was never loaded before, yet it gives null and no second error, so the failure is
        // remembered for the picture and not just for the sprite that met it.
        Assert.Null(bundle.Load("Right"));
        Assert.Null(bundle.Load("Left"));
        Assert.NotNull(bundle.LoadSprite("Fine"));
    }

    [Fact]
    public void A_cut_short_archive_is_not_a_bundle()
    {
        var whole = File.ReadAllBytes(new BundleFixture().Sprite("A", "a.png").Template("W", """{ "name": "W" }""").WriteTo(folder.File("whole.bundle")));
        var path = folder.File("cut.bundle");
        // A zip closes with an end record of at least 22 bytes that readers need to find the
        // entries; dropping 30 bytes cuts into it.
        File.WriteAllBytes(path, whole[..(whole.Length - 30)]);

        var failure = Assert.Throws<BundleException>(() => Bundle.Open(path));

        Assert.Contains($"bundle {path} is not a bundle", failure.Message);
    }
}
