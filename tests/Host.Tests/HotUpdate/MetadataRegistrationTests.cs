/*
 * Checks which images a LogicRuntime accepts as supplementary metadata and how it later answers
 * requests for them. Registration reports a problem as an AssemblyImageError code instead of
 * throwing, and a refused image must leave no name behind. An accepted image is seen through the
 * runtime's context, by loading an assembly of that name. The images are cut or altered copies of
 * the sample game's support library, tiny ones from ImageFixtures, and real assemblies of the host
 * and the framework.
 */
using Host.HotUpdate;

namespace Host.Tests.HotUpdate;

public sealed class MetadataRegistrationTests
{
    /// <summary>
    /// The damaged cases start from one valid library, so each differs from the accepted first row
    /// by a single fault. The cuts move forward through the file: 64 bytes hold only the DOS
    /// header, 400 end within the section table, and ..^1 drops just the final byte. The last two
    /// rows are intact assemblies, refused because the host side already provides those names.
    /// </summary>
    public static TheoryData<string, byte[]?, AssemblyImageError> Images()
    {
        var support = SampleGame.Read(1, SampleGame.SupportFile);
        return new()
        {
            { "the sample game's support library", support, AssemblyImageError.None },
            { "an assembly made in memory", ImageFixtures.Assembly("Fixture.Valid", new Version(1, 0)), AssemblyImageError.None },
            { "no array", null, AssemblyImageError.Empty },
            { "an empty array", [], AssemblyImageError.Empty },
            { "text", "not an assembly at all"u8.ToArray(), AssemblyImageError.NotPortableExecutable },
            { "the DOS header alone", support[..64], AssemblyImageError.NotPortableExecutable },
            { "cut inside the section table", support[..400], AssemblyImageError.Truncated },
            { "cut in the middle", support[..(support.Length / 2)], AssemblyImageError.Truncated },
            { "the last byte missing", support[..^1], AssemblyImageError.Truncated },
            { "metadata signature wiped", ImageFixtures.WithDamagedMetadata(support), AssemblyImageError.DamagedMetadata },
            { "a native library", ImageFixtures.Native(), AssemblyImageError.NoMetadata },
            { "a bare module", ImageFixtures.Module("Fixture.Module"), AssemblyImageError.NotAnAssembly },
            { "the host itself", File.ReadAllBytes(typeof(GameHost).Assembly.Location), AssemblyImageError.SharedName },
            { "a framework assembly", File.ReadAllBytes(typeof(System.Text.Json.JsonDocument).Assembly.Location), AssemblyImageError.SharedName },
        };
    }

    [Theory]
    // Not laid out at discovery: whole assemblies as theory data are serialised byte by byte, for tens of seconds.
    [MemberData(nameof(Images), DisableDiscoveryEnumeration = true)]
    public void Registration_reports_what_is_wrong_with_the_image(string what, byte[]? image, AssemblyImageError expected)
    {
        // A new runtime for each case keeps an earlier registration from turning the result into
        // DuplicateName.
        var runtime = new LogicRuntime();

        var code = runtime.RegisterSupplementaryMetadata(image, MetadataMode.Superset);

        Assert.True(expected == code, $"{what}: expected {expected}, got {code}");
        // The count shows that a refusal has no side effect: one name after success, none after
        // any error.
        Assert.Equal(expected == AssemblyImageError.None ? 1 : 0, runtime.RegisteredNames.Count);
    }

    [Fact]
    public void Success_is_code_zero()
    {
        // Pins the number itself, so that the enum's default value keeps meaning success if
        // members are added or reordered.
        Assert.Equal(0, (int)AssemblyImageError.None);
    }

    [Fact]
    public void A_second_image_of_the_same_name_is_refused_and_the_first_stays()
    {
        var runtime = new LogicRuntime();
        Assert.Equal(AssemblyImageError.None, runtime.RegisterSupplementaryMetadata(ImageFixtures.Assembly("Fixture.Twice", new Version(1, 0)), MetadataMode.Superset));

        // The name differs from the first only in case, so this also shows that names are compared
        // without regard to it.
        var second = runtime.RegisterSupplementaryMetadata(ImageFixtures.Assembly("fixture.twice", new Version(2, 0)), MetadataMode.Superset);

        Assert.Equal(AssemblyImageError.DuplicateName, second);
        Assert.Equal(new Version(1, 0, 0, 0), runtime.Context.LoadFromAssemblyName(new("Fixture.Twice")).GetName().Version);
    }

    [Fact]
    public void A_mode_outside_the_enumeration_is_refused()
    {
        var runtime = new LogicRuntime();

        // The image is valid and its name is new, which leaves the mode as the only reason to
        // refuse.
        var code = runtime.RegisterSupplementaryMetadata(ImageFixtures.Assembly("Fixture.Mode", new Version(1, 0)), (MetadataMode)7);

        Assert.Equal(AssemblyImageError.UnknownMode, code);
        Assert.Empty(runtime.RegisteredNames);
    }

    [Theory]
    [InlineData(MetadataMode.Exact, "1.0.0.0", "1.0.0.0", true)]
    [InlineData(MetadataMode.Exact, "2.0.0.0", "1.0.0.0", false)]
    [InlineData(MetadataMode.Superset, "2.0.0.0", "1.0.0.0", true)]
    [InlineData(MetadataMode.Superset, "2.0.0.0", "2.0.0.0", true)]
    [InlineData(MetadataMode.Superset, "2.0.0.0", "3.0.0.0", false)]
    public void The_mode_decides_which_versions_a_registered_image_answers(MetadataMode mode, string registered, string wanted, bool answers)
    {
        var runtime = new LogicRuntime();
        runtime.RegisterSupplementaryMetadata(ImageFixtures.Assembly("Fixture.Versioned", Version.Parse(registered)), mode);

        // Kept as a delegate so that the load happens inside Assert.Throws in the refusing cases.
        var load = () => runtime.Context.LoadFromAssemblyName(new($"Fixture.Versioned, Version={wanted}"));

        if (answers) Assert.Equal(Version.Parse(registered), load().GetName().Version);
        else Assert.Throws<FileNotFoundException>(load);
    }

    [Fact]
    public void Registering_an_image_looks_at_it_in_place_and_keeps_it_without_a_copy()
    {
        var runtime = new LogicRuntime();
        // Registers a small image first, so that one-time allocations of the first call are not
        // charged to the measured one.
        runtime.RegisterSupplementaryMetadata(ImageFixtures.Assembly("Fixture.Warm", new Version(1, 0)), MetadataMode.Superset);
        // 16 << 20 bytes is 16 MiB of padding, built before the counter is read.
        var image = ImageFixtures.Assembly("Fixture.Large", new Version(1, 0), resourceBytes: 16 << 20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = runtime.RegisterSupplementaryMetadata(image, MetadataMode.Superset);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(AssemblyImageError.None, error);
        // A sixteenth of the image is about 1 MiB, so even one full copy would overshoot the limit
        // sixteen times.
        Assert.True(allocated < image.Length / 16, $"registering a {image.Length}-byte image allocated {allocated} bytes");
        // Loading it afterwards shows that the low figure does not come from having dropped the
        // image.
        Assert.Equal("Fixture.Large", runtime.Context.LoadFromAssemblyName(new("Fixture.Large")).GetName().Name);
    }
}
