/*
 * Exercises the FileExtersion helpers on real files and on plain path strings: digests, version
 * numbers carried in file names, relative paths, directory creation, listings and tree copies.
 * Each test instance works in a GUID-named directory under the temp path, made by the constructor
 * and deleted with its content by Dispose, so tests do not see each other's files. Write fills
 * that directory, and the test then calls the helper and compares what is returned or left on
 * disk. Expected version paths are built with Sep, because the joined results carry the platform's
 * separator.
 */
namespace Launcher.Tests.foundation;

public sealed class FileExtersionTests : IDisposable
{
    /// <summary>
    /// MD5 of zero bytes in lower-case hex. It also fits the file from Write, since
    /// File.WriteAllText puts no byte order mark before empty content.
    /// </summary>
    private const string EmptyDigest = "d41d8cd98f00b204e9800998ecf8427e";
    private static readonly char Sep = Path.DirectorySeparatorChar;

    private readonly string root = Path.Combine(Path.GetTempPath(), "fileext-" + Guid.NewGuid().ToString("N"));

    public FileExtersionTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Creates the parent directories first, because File.WriteAllText fails when they are missing.
    /// An existing file is overwritten, and the full path is returned.
    /// </summary>
    private string Write(string relative, string content = "")
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void The_digest_of_an_empty_file_and_of_an_empty_text_is_that_of_no_bytes()
    {
        Assert.Equal(EmptyDigest, FileExtersion.GetMD5HashFromFile(Write("empty.bin")));
        Assert.Equal(EmptyDigest, FileExtersion.GetStringMD5Hash(""));
    }

    [Fact]
    public void Digests_are_lower_case_and_a_text_is_hashed_as_utf8_without_a_byte_order_mark()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileExtersion.GetStringMD5Hash("abc"));
        var path = Path.Combine(root, "text.txt");
        // The bytes are written directly so the file holds exactly the UTF-8 form. The text is not
        // ASCII on purpose: "abc" has the same bytes in many encodings and would not reveal a
        // wrong one.
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes("版本 1"));
        Assert.Equal(FileExtersion.GetStringMD5Hash("版本 1"), FileExtersion.GetMD5HashFromFile(path));
    }

    [Fact]
    public void A_missing_file_fails_with_the_digest_prefix_and_the_cause()
    {
        var missing = Path.Combine(root, "nope.bytes");

        // ThrowsAny also accepts derived types, so only the message prefix, the file name in the
        // message and the inner exception are fixed, not the outer type.
        var failure = Assert.ThrowsAny<Exception>(() => FileExtersion.GetMD5HashFromFile(missing));

        Assert.StartsWith("GetMD5HashFromFile() fail,error:", failure.Message);
        Assert.Contains("nope.bytes", failure.Message);
        Assert.IsType<FileNotFoundException>(failure.InnerException);
    }

    [Fact]
    public void The_line_separator_is_carriage_return_line_feed()
    {
        Assert.Equal("\r\n", FileExtersion.lineSplit);
    }

    /// <summary>
    /// The text before the first "_version_" is parsed as an int. The result is 0 when there is no
    /// marker, no number, or a number too large: 99999999999 is above 2147483647. Spaces around the
    /// number and a minus sign are accepted, so " -3 " gives -3.
    /// </summary>
    [Theory]
    [InlineData("12_version_icon.png", 12)]
    [InlineData("icon.png", 0)]
    [InlineData("abc_version_icon.png", 0)]
    [InlineData(" -3 _version_icon.png", -3)]
    [InlineData("99999999999_version_icon.png", 0)]
    [InlineData("7_version_8_version_icon.png", 7)]
    [InlineData("_version_icon.png", 0)]
    public void The_version_is_read_from_the_text_before_the_first_marker(string name, int version)
    {
        Assert.Equal(version, FileExtersion.GetVersionFromFileName(name));
    }

    /// <summary>
    /// Only the first version prefix of the file name is cut, so "7_version_8_version_icon.png"
    /// keeps "8_version_icon.png" and would need a second call to lose it.
    /// </summary>
    public static TheoryData<string, string> Removals => new()
    {
        { $"a{Sep}12_version_icon.png", $"a{Sep}icon.png" },
        { $"a{Sep}7_version_8_version_icon.png", $"a{Sep}8_version_icon.png" },
        // The marker in a directory name is not the file's version.
        { $"a{Sep}3_version_dir{Sep}icon.png", $"a{Sep}3_version_dir{Sep}icon.png" },
        // No directory part: the joined result starts with the separator.
        { "12_version_icon.png", $"{Sep}icon.png" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_version_looks_only_at_the_file_name(string fullName, string expected)
    {
        Assert.Equal(expected, FileExtersion.RemoveVersionFromFileFullName(fullName));
    }

    /// <summary>
    /// The old prefix goes before the new one is added, so 12 becomes 13 instead of stacking as
    /// "13_version_12_version_icon.png". A negative version is written with its sign.
    /// </summary>
    public static TheoryData<string, int, string> Additions => new()
    {
        { $"a{Sep}icon.png", 12, $"a{Sep}12_version_icon.png" },
        { $"a{Sep}12_version_icon.png", 13, $"a{Sep}13_version_icon.png" },
        { $"a{Sep}3_version_dir{Sep}icon.png", 4, $"a{Sep}3_version_dir{Sep}4_version_icon.png" },
        { "icon.png", -1, $"{Sep}-1_version_icon.png" },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Adding_a_version_replaces_the_one_the_file_name_had(string fullName, int version, string expected)
    {
        Assert.Equal(expected, FileExtersion.AddVersionToFileFullName(fullName, version));
    }

    /// <summary>
    /// The work is on strings alone, so the Windows path gives the same result on any platform.
    /// With root "/x", "/x/y/x/z" first becomes "/y/z" and then loses its leading slash. A root
    /// that already ends in a slash leaves none to trim.
    /// </summary>
    [Theory]
    [InlineData(@"C:\game\store", @"C:\game\store\logicbytes\a.bytes", "logicbytes/a.bytes")]
    [InlineData("/game/store/", "/game/store/a.bytes", "a.bytes")]
    [InlineData("/x", "/x/y/x/z", "y/z")] // every occurrence of the root goes, not only the leading one
    public void Relative_paths_use_forward_slashes_and_no_leading_slash(string rootPath, string full, string relative)
    {
        Assert.Equal(relative, FileExtersion.GetFileRelativePath(rootPath, full));
    }

    [Fact]
    public void An_empty_root_is_an_argument_error()
    {
        Assert.ThrowsAny<ArgumentException>(() => FileExtersion.GetFileRelativePath("", "/a/b"));
    }

    [Fact]
    public void Directories_are_made_for_a_file_about_to_be_written()
    {
        var target = Path.Combine(root, "one", "two", "file.bytes");

        FileExtersion.MakeSureDirectory(target);
        // The second call meets directories that already exist and must not fail. Only the parents
        // of the target are made, never the file itself.
        FileExtersion.MakeSureDirectory(target);

        Assert.True(Directory.Exists(Path.Combine(root, "one", "two")));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void File_listings_by_pattern_go_through_every_level_in_pattern_order()
    {
        Write("a.txt");
        Write("sub/deep/b.txt");
        Write("sub/c.bytes");
        Write(".hidden.txt");

        // Patterns are searched one after the other and their results joined: "*.txt" finds three
        // files, "?.bytes" finds c.bytes, and "a.*" finds a.txt again, five in all.
        var found = FileExtersion.GetFileInfos(root, ["*.txt", "?.bytes", "a.*"])!;

        var names = found.Select(f => f.Name).ToList();
        Assert.Equal(5, names.Count); // a.txt matches two patterns and is listed twice
        // The order inside one pattern's results depends on the file system, so the first three
        // are sorted before comparing. The last two come from one match each, so their order is
        // fixed.
        Assert.Equal([".hidden.txt", "a.txt", "b.txt"], names.Take(3).Order(StringComparer.Ordinal));
        Assert.Equal(["c.bytes", "a.txt"], names.Skip(3));
    }

    [Fact]
    public void File_listings_are_none_for_a_missing_directory_or_no_patterns()
    {
        // A missing directory and a null pattern array both give null, while an empty array gives
        // an empty result, so callers have to handle null separately.
        Assert.Null(FileExtersion.GetFileInfos(Path.Combine(root, "missing"), ["*"]));
        Assert.Null(FileExtersion.GetFileInfos(root, null));
        Assert.Empty(FileExtersion.GetFileInfos(root, [])!);
    }

    [Fact]
    public void The_exclusion_applies_only_directly_under_the_start()
    {
        Write("top.txt");
        Write("skip_me.txt");
        Write("skip_dir/inside.txt");
        Write("keep/skip_deep.txt");
        Write("keep/deeper/skip_dir/x.txt");
        var list = new List<FileInfo>();

        // Directly under the start, "skip" drops skip_me.txt and all of skip_dir. The same names
        // below "keep" stay in, because the exclusion is not carried down into subdirectories.
        FileExtersion.GetAllDirectoryFileInfos(root, list, "skip");

        var relative = list.Select(f => FileExtersion.GetFileRelativePath(root, f.FullName)).Order();
        Assert.Equal(["keep/deeper/skip_dir/x.txt", "keep/skip_deep.txt", "top.txt"], relative);
    }

    [Fact]
    public void Without_an_exclusion_every_file_is_appended_to_what_the_list_held()
    {
        Write("a.txt");
        Write("d/b.txt");
        // A FileInfo can name a file that does not exist, so no search can produce this entry;
        // finding the same object first shows that the list is not cleared.
        var earlier = new FileInfo(Path.Combine(root, "earlier"));
        var list = new List<FileInfo> { earlier };

        FileExtersion.GetAllDirectoryFileInfos(root, list, "");

        Assert.Same(earlier, list[0]);
        Assert.Equal(["a.txt", "b.txt"], list.Skip(1).Select(f => f.Name).Order());
    }

    [Fact]
    public void A_directory_tree_is_copied_over_existing_files()
    {
        Write("from/a.txt", "new a");
        Write("from/sub/deep/b.txt", "b");
        Write("to/a.txt", "old a");
        Write("to/other.txt", "stays");

        // The copy merges into the target: a.txt is overwritten, missing levels such as sub/deep
        // are created, and other.txt, which the source lacks, is left alone.
        FileExtersion.DirectoryCopy(Path.Combine(root, "from"), Path.Combine(root, "to"));

        Assert.Equal("new a", File.ReadAllText(Path.Combine(root, "to", "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(root, "to", "sub", "deep", "b.txt")));
        Assert.Equal("stays", File.ReadAllText(Path.Combine(root, "to", "other.txt")));
    }

    [Fact]
    public void Copying_a_missing_directory_does_nothing()
    {
        var to = Path.Combine(root, "to");

        FileExtersion.DirectoryCopy(Path.Combine(root, "missing"), to);

        Assert.False(Directory.Exists(to));
    }

    /// <summary>
    /// The targets are a folder inside the source, the source itself with a trailing separator, and
    /// the same places reached through links. In "outer/from/inner" the link is the first folder of
    /// the path and points to the test root, so comparing path texts, or resolving only the last
    /// part, would miss it.
    /// </summary>
    [Theory]
    [InlineData("from/inner", null)]
    [InlineData("from/", null)]
    [InlineData("link", "from")]
    [InlineData("link/inner", "from")]
    [InlineData("outer/from/inner", ".")]
    public void Copying_a_directory_into_itself_is_refused_before_anything_is_written_also_through_a_link(string target, string? linkTo)
    {
        Write("from/a.txt");
        var from = Path.Combine(root, "from");
        // "link" names the source; "outer" names the folder above it.
        if (linkTo != null) Directory.CreateSymbolicLink(Path.Combine(root, target.StartsWith("outer", StringComparison.Ordinal) ? "outer" : "link"), Path.Combine(root, linkTo));

        Assert.Throws<ArgumentException>(() => FileExtersion.DirectoryCopy(from, Path.Combine(root, target.Replace('/', Sep))));
        // The source still holds just a.txt, so the refusal came before "inner" was created in it.
        Assert.Equal(["a.txt"], Directory.EnumerateFileSystemEntries(from).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_inside_the_source_back_to_it_stops_the_copy_instead_of_nesting_without_end()
    {
        Write("from/a.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "from", "loop"), Path.Combine(root, "from"));

        // The target lies outside the source here, so the up-front refusal does not apply and the
        // failure comes as an IOException instead. "to/loop" may exist by then, but no second
        // level below it.
        Assert.Throws<IOException>(() => FileExtersion.DirectoryCopy(Path.Combine(root, "from"), Path.Combine(root, "to")));
        Assert.False(Directory.Exists(Path.Combine(root, "to", "loop", "loop")));
    }
}
