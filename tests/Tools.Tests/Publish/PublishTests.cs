/*
 * Checks what a publish writes and what it refuses, by running the tool in-process on a
 * PublishFixture and reading back the package folder, the server folder and the error text. A test
 * first changes the fixture's settings or the files in its game build, then calls Run, which saves
 * the settings to disk before it starts; later changes count only for the next Run. A second Run
 * on the same fixture publishes over the folders of the first, which is how the republishing tests
 * work. One test stops at the PublishPlan and reads the planned contents without writing them.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Launcher.Contract;
using Publish;

namespace Tools.Tests.Publish;

/// <summary>
/// Holds no state of its own: each test makes its fixture in a using declaration, so folders are
/// removed even when an assertion fails and no test sees another's output.
/// </summary>
public sealed class PublishTests
{
    [Fact]
    public void Every_manifest_line_matches_the_file_served_beside_it()
    {
        using var fixture = new PublishFixture();
        Assert.Equal(0, fixture.Run().Code);

        var text = fixture.ReadServer("branch0/logicbytes.txt");
        // The manifest ends with a line break, so splitting leaves an empty last element. It is
        // checked once and then left out with [..^1].
        var lines = text.Split("\r\n");

        Assert.Equal("", lines[^1]);
        // With the CRLF pairs taken out, any line feed still there would be a lone one, which the
        // split above would have left inside a field.
        Assert.DoesNotContain('\n', text.Replace("\r\n", ""));
        Assert.Equal(["logicbytes/Assembly-CSharp.dll.bytes", "logicbytes/GameSupport.dll.bytes"], lines[..^1].Select(l => l.Split('\t')[0]));
        foreach (var line in lines[..^1])
        {
            // Four tab-separated fields: the path relative to the manifest's own folder, the
            // extension, the length in bytes, and the MD5 in lower-case hex. Length and hash are
            // worked out again from the served file, prefix bytes included.
            var fields = line.Split('\t');
            Assert.Equal(4, fields.Length);
            Assert.Equal(".bytes", fields[1]);
            var served = File.ReadAllBytes(Path.Combine(fixture.Server, "branch0", fields[0]));
            Assert.Equal(served.Length.ToString(CultureInfo.InvariantCulture), fields[2]);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(served)), fields[3]);
            Assert.Matches("^[0-9a-f]{32}$", fields[3]);
        }
        // Package and server come from the same game build here, so their manifests must be equal
        // to the character. With a separate package build they may differ.
        Assert.Equal(text, fixture.ReadPackage("shipped/android/logicbytes.txt"));
    }

    [Fact]
    public void The_logic_file_is_three_bytes_then_the_image_and_metadata_files_are_whole()
    {
        using var fixture = new PublishFixture();
        Assert.Equal(0, fixture.Run().Code);

        var logic = File.ReadAllBytes(Path.Combine(fixture.Package, "shipped/android/logicbytes/Assembly-CSharp.dll.bytes"));
        var image = File.ReadAllBytes(Path.Combine(fixture.GameBin, "Assembly-CSharp.dll"));
        var support = File.ReadAllBytes(Path.Combine(fixture.Package, "shipped/android/logicbytes/GameSupport.dll.bytes"));

        // Only the logic assembly gets the three bytes in front. The slice [3..] must equal the
        // built image, while GameSupport.dll, a metadata file, is copied unchanged.
        Assert.Equal(image.Length + 3, logic.Length);
        Assert.Equal(image, logic[3..]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.GameBin, "GameSupport.dll")), support);
    }

    [Fact]
    public void An_older_package_build_ships_inside_while_the_server_offers_the_newer_one()
    {
        // The fixture's own build is version 2 and goes to the server; version 1 is copied to a
        // second folder and given as the package's build.
        using var fixture = new PublishFixture(gameVersion: 2);
        var older = fixture.CopyBuild(1, "older");

        var plan = fixture.Plan(new PublishOptions { GameBin = fixture.GameBin, PackageGameBin = older });

        Assert.Equal(File.ReadAllBytes(Path.Combine(older, "Assembly-CSharp.dll")), plan.PackageLogic[0].Content[3..]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.GameBin, "Assembly-CSharp.dll")), plan.ServerLogic[0].Content[3..]);
        // Shows that the two sample builds really differ. If they were equal, the two assertions
        // above would pass even with the builds swapped.
        Assert.NotEqual(plan.PackageLogic[0].Md5, plan.ServerLogic[0].Md5);
    }

    /// <summary>
    /// Tabs part the manifest's fields and line breaks end its lines, so such a name would shift or
    /// split a row. The message shows the character as an escape, for example a backslash and a t
    /// for a tab, which also keeps the message on one line.
    /// </summary>
    [Theory]
    [InlineData("Odd\tName.dll", "Odd\\tName.dll")]
    [InlineData("Odd\nName.dll", "Odd\\nName.dll")]
    [InlineData("Odd\rName.dll", "Odd\\rName.dll")]
    public void A_build_file_whose_name_would_break_the_manifest_is_refused_with_one_line(string name, string shown)
    {
        using var fixture = new PublishFixture();
        File.Copy(Path.Combine(fixture.GameBin, "GameSupport.dll"), Path.Combine(fixture.GameBin, name));
        // Without the metadata list no setting says which files ship, so the odd file comes in
        // from the build folder itself.
        fixture.Settings.Remove("metadata");

        var (code, _, error) = fixture.Run();

        Assert.Equal(1, code);
        Assert.Contains(shown, error);
        Assert.Single(error.TrimEnd().Split('\n'));
        // Lines of a .NET stack trace start this way, so this tells a worded refusal from an
        // exception that was merely printed.
        Assert.DoesNotContain("   at ", error);
        // Both folders must be absent and not just empty: the names are checked before any writing
        // begins.
        Assert.False(Directory.Exists(fixture.Package));
        Assert.False(Directory.Exists(fixture.Server));
    }

    [Theory]
    [InlineData("sub/GameSupport.dll", "directly")]
    [InlineData("Assembly-CSharp.dll", "ships as the logic")]
    [InlineData("Missing.dll", "not found")]
    public void A_metadata_list_the_player_could_not_read_is_refused(string listed, string reason)
    {
        using var fixture = new PublishFixture();
        Directory.CreateDirectory(Path.Combine(fixture.GameBin, "sub"));
        // The file really exists in the subfolder, so the first case is refused for naming a path
        // and not because the file is missing.
        File.Copy(Path.Combine(fixture.GameBin, "GameSupport.dll"), Path.Combine(fixture.GameBin, "sub", "GameSupport.dll"));
        fixture.Settings["metadata"] = new JsonArray(listed);

        var (code, _, error) = fixture.Run();

        Assert.Equal(1, code);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_file_that_is_no_assembly_is_refused_before_it_ships()
    {
        using var fixture = new PublishFixture();
        // Plain text under a .dll name. The metadata list is removed next, so that the file is
        // picked up from the folder although no setting names it.
        File.WriteAllText(Path.Combine(fixture.GameBin, "native.dll"), "not an image");
        fixture.Settings.Remove("metadata");

        var (code, _, error) = fixture.Run();

        Assert.Equal(1, code);
        Assert.Contains("native.dll", error);
    }

    [Fact]
    public void Signing_fields_never_ship_and_the_notice_names_them_without_their_values()
    {
        using var fixture = new PublishFixture();
        // The values share one marker, so a single search finds any that leak. The names cover the
        // field form, the property form and an upper-case spelling, because dropping them must not
        // depend on case.
        fixture.Build["m_KeystoreFileName"] = "release.keystore-s3cr3t";
        fixture.Build["m_KeystorePassword"] = "hunter2-s3cr3t";
        fixture.Build["m_KeystoreAlias"] = "alias-s3cr3t";
        fixture.Build["m_KeystoreAliasPassword"] = "alias-password-s3cr3t";
        fixture.Build["keystorePassword"] = "property-form-s3cr3t";
        fixture.Build["M_KEYSTOREALIAS"] = "shouted-s3cr3t";

        var (code, output, error) = fixture.Run();

        Assert.Equal(0, code);
        // Reads every file of the package as text, assemblies included. The marker is plain ASCII,
        // so it would stay readable even among bytes that do not decode.
        var shipped = string.Concat(Directory.EnumerateFiles(fixture.Package, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.DoesNotContain("s3cr3t", shipped);
        Assert.DoesNotContain("Keystore", shipped, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("s3cr3t", output + error);
        foreach (var field in new[] { "m_KeystoreFileName", "m_KeystorePassword", "m_KeystoreAlias", "m_KeystoreAliasPassword", "keystorePassword" })
            Assert.Contains($"build.{field} dropped", error);
    }

    [Fact]
    public void The_build_configuration_is_the_records_json_in_field_order()
    {
        using var fixture = new PublishFixture();
        fixture.Build["m_BuildIndex"] = 45;

        Assert.Equal(0, fixture.Run().Code);
        var config = JsonNode.Parse(fixture.ReadPackage("text/VersionConfigEx.txt"))!.AsObject();

        Assert.Equal("1001", (string?)config["m_AppId"]);
        Assert.Equal("1.0.0", (string?)config["m_Version"]);
        Assert.Equal(45, (int)config["m_BuildIndex"]!);
        Assert.Equal(2, (int)config["m_AssetAccess"]!);
        // A JsonObject keeps its members in the order of the text, so positions in this list are
        // positions in the file. The values checked above show that the three names exist, so none
        // of the indexes is -1.
        var names = config.Select(m => m.Key).ToList();
        Assert.True(names.IndexOf("m_AppId") < names.IndexOf("m_Version") && names.IndexOf("m_Version") < names.IndexOf("m_BuildIndex"));
        Assert.Equal("sample", fixture.ReadPackage("text/Game.txt"));
    }

    [Fact]
    public void A_package_that_counts_as_up_to_date_tells_the_player_to_skip_downloads()
    {
        using var fixture = new PublishFixture();

        Assert.Equal(0, fixture.Run("--package-up-to-date").Code);

        // The configuration stores the enum as a number, so the expected member is cast before
        // comparing.
        Assert.Equal((int)BuildAssetAccess.IgnoreDownloads, (int)JsonNode.Parse(fixture.ReadPackage("text/VersionConfigEx.txt"))!["m_AssetAccess"]!);
    }

    [Fact]
    public void Each_branch_and_language_gets_a_tree_of_its_own_and_a_resource_url()
    {
        using var fixture = new PublishFixture();
        // Two branches and two languages give 2 × 2 = 4 trees, each with a manifest and logic
        // files of its own.
        fixture.Settings["branches"] = new JsonArray(0, 3);
        fixture.Settings["languages"] = new JsonObject { ["en"] = "English", ["zh"] = "中文" };
        fixture.Settings["defaultLanguage"] = "zh";

        Assert.Equal(0, fixture.Run().Code);

        foreach (var tree in new[] { "branch0/en", "branch0/zh", "branch3/en", "branch3/zh" })
        {
            Assert.Equal(fixture.ReadPackage("shipped/android/logicbytes.txt"), fixture.ReadServer($"{tree}/logicbytes.txt"));
            Assert.True(File.Exists(Path.Combine(fixture.Server, tree, "logicbytes/Assembly-CSharp.dll.bytes")));
            Assert.True(File.Exists(Path.Combine(fixture.Server, tree, "logicbytes/GameSupport.dll.bytes")));
        }
        // With languages set, files lie only at the language level; a manifest directly under the
        // branch would belong to no language.
        Assert.False(File.Exists(Path.Combine(fixture.Server, "branch0/logicbytes.txt")));
        var urls = JsonNode.Parse(fixture.ReadServer("version-server.json"))!["resource_url"]!.AsObject();
        Assert.Equal(["0", "3"], urls.Select(u => u.Key));
        // No --resource-origin is given, so the {origin} placeholder stays in the URL. The URL
        // also stops at the branch and leaves out the language.
        Assert.Equal("{origin}/branch3", (string?)urls["3"]);

        var language = LanguageRow(fixture);
        // The second field holds the languages on offer as a JSON object, the third the default
        // language.
        Assert.Equal(6, language.Length);
        Assert.Equal(["en", "zh"], JsonNode.Parse(language[1])!.AsObject().Select(m => m.Key));
        Assert.Equal("zh", language[2]);
    }

    [Fact]
    public void Mirrors_are_signed_in_each_tree_s_release_and_named_per_branch_to_the_version_server()
    {
        using var fixture = new PublishFixture();
        fixture.Settings["branches"] = new JsonArray(0, 3);
        fixture.Settings["languages"] = new JsonObject { ["en"] = "English" };
        fixture.Settings["defaultLanguage"] = "en";
        fixture.Settings["mirrors"] = new JsonArray("https://cdn-b.test/", "http://cdn-c.test:8080/games");

        Assert.Equal(0, fixture.Run().Code);

        var release = ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(fixture.Server, "branch3/en/release.json")));
        Assert.Equal(["https://cdn-b.test/branch3/en", "http://cdn-c.test:8080/games/branch3/en"], release.Mirrors);
        // The version server names trees without the language, as its resource_url does; the player adds it.
        var mirrors = JsonNode.Parse(fixture.ReadServer("version-server.json"))!["reply"]!["mirrors"]!.AsObject();
        Assert.Equal(["0", "3"], mirrors.Select(m => m.Key));
        Assert.Equal(["https://cdn-b.test/branch0", "http://cdn-c.test:8080/games/branch0"], mirrors["0"]!.AsArray().Select(m => (string?)m));
    }

    [Fact]
    public void Without_languages_the_tree_has_no_language_segment_and_the_offer_is_empty()
    {
        using var fixture = new PublishFixture();

        Assert.Equal(0, fixture.Run().Code);

        Assert.True(File.Exists(Path.Combine(fixture.Server, "branch0/logicbytes.txt")));
        // Three lines come before the rows and an empty element follows the last line break, so
        // [3..^1] holds the rows. Language is therefore table[3], CheckTime table[4] and Notice
        // table[5].
        var table = fixture.ReadPackage("shipped/android/config/InitialFunction.txt").Split("\r\n");
        Assert.Equal(["Language", "CheckTime", "Notice"], table[3..^1].Select(r => r.Split('\t')[0]));
        Assert.All(table[3..^1], r => Assert.Equal(6, r.Split('\t').Length));
        Assert.Equal("", LanguageRow(fixture)[1]);
        Assert.Equal("Updating", LanguageRow(fixture)[3]);
        Assert.Equal(PublishSettings.DefaultPreviousVersionTip, table[5].Split('\t')[4]);
    }

    [Fact]
    public void Without_a_real_resource_origin_no_static_version_reply_is_written_and_the_notice_says_why()
    {
        using var fixture = new PublishFixture();

        // Leaving the origin out is allowed: the exit code stays 0 and the reason comes as a
        // notice on the error stream. The nginx rules are written all the same.
        var (code, _, error) = fixture.Run();

        Assert.Equal(0, code);
        Assert.False(File.Exists(Path.Combine(fixture.Server, PublishPlan.VersionReplyFile)));
        Assert.Contains($"publish: notice: no {PublishPlan.VersionReplyFile} for static servers: --resource-origin \"{{origin}}\"", error);
        Assert.True(File.Exists(Path.Combine(fixture.Server, NginxLocations.File)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Publishing_without_a_version_url_says_that_the_package_asks_a_loopback_address(bool givesOne)
    {
        using var fixture = new PublishFixture();

        var (code, _, error) = givesOne ? fixture.Run("--version-url", "https://versions.test") : fixture.Run();

        Assert.Equal(0, code);
        // The notice is looked for in the error text although both runs succeed. It must appear
        // exactly when no version URL was given, so the two cases guard against a missing notice
        // and a needless one.
        var said = error.Contains("its player asks http://127.0.0.1:11000/center/appversion_new.php/?, a loopback address", StringComparison.Ordinal);
        Assert.Equal(!givesOne, said);
    }

    [Fact]
    public void Republishing_removes_files_the_new_build_no_longer_ships()
    {
        using var fixture = new PublishFixture();
        // A copy of a real assembly under another name, so the first publish accepts it. It then
        // disappears from the list but not from the build folder, and the second publish must
        // remove it from package and server alike.
        File.Copy(Path.Combine(fixture.GameBin, "GameSupport.dll"), Path.Combine(fixture.GameBin, "Extra.dll"));
        fixture.Settings["metadata"] = new JsonArray("GameSupport.dll", "Extra.dll");
        Assert.Equal(0, fixture.Run().Code);

        fixture.Settings["metadata"] = new JsonArray("GameSupport.dll");
        Assert.Equal(0, fixture.Run().Code);

        Assert.False(File.Exists(Path.Combine(fixture.Package, "shipped/android/logicbytes/Extra.dll.bytes")));
        Assert.False(File.Exists(Path.Combine(fixture.Server, "branch0/logicbytes/Extra.dll.bytes")));
    }

    [Fact]
    public void Republishing_leaves_unchanged_files_as_they_were_and_rewrites_the_changed_ones()
    {
        using var fixture = new PublishFixture();
        Assert.Equal(0, fixture.Run("--resource-origin", "http://127.0.0.1:11000").Code);
        // Stamps the published files with a time well in the past, so any file written by the
        // second run stands out by its time, even if its bytes are the same.
        var earlier = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var files = Directory.EnumerateFiles(fixture.Server, "*", SearchOption.AllDirectories).ToList();
        foreach (var file in files) File.SetLastWriteTimeUtc(file, earlier);

        // Only the port of the origin changes, from 11000 to 11001, so the manifest and the logic
        // files must keep the old stamp.
        Assert.Equal(0, fixture.Run("--resource-origin", "http://127.0.0.1:11001").Code);

        var rewritten = files.Where(f => File.GetLastWriteTimeUtc(f) != earlier).Select(f => Path.GetRelativePath(fixture.Server, f));
        // The release document numbers every publish, so it is new each time; the files and their forms are not.
        Assert.Equal(["branch0/release.json", PublishPlan.VersionReplyFile, PublishPlan.VersionServerSettingsFile], rewritten.Order(StringComparer.Ordinal));
        Assert.Contains("http://127.0.0.1:11001/branch0", fixture.ReadServer(PublishPlan.VersionReplyFile));
    }

    [Fact]
    public void Republishing_for_the_dev_server_alone_removes_the_static_version_reply_of_an_earlier_publish()
    {
        using var fixture = new PublishFixture();
        Assert.Equal(0, fixture.Run("--resource-origin", "http://127.0.0.1:11000").Code);

        // The second run has no origin and writes no reply of its own. The earlier one must go, or
        // a static server would keep answering with the origin of the previous publish.
        Assert.Equal(0, fixture.Run().Code);

        Assert.False(File.Exists(Path.Combine(fixture.Server, PublishPlan.VersionReplyFile)));
    }

    /// <summary>
    /// Each row holds a setting, the JSON that replaces its whole value, and a part of the expected
    /// message. A "build" row replaces the complete object, so it must carry a valid m_AppId and
    /// m_Version unless one of these is the mistake, or the refusal would be about the missing
    /// field. In "1.0 beta" the space is what gets reported, as U+0020.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings() => new()
    {
        { "build", """{"m_Version":"1.0.0"}""", "m_AppId is missing" },
        { "build", """{"m_AppId":"10&01","m_Version":"1.0.0"}""", "'&'" },
        { "build", """{"m_AppId":"1001","m_Version":"1.0 beta"}""", "U+0020" },
        { "build", """{"m_AppId":"1001","m_Version":"1.0.0","m_Branch":"2"}""", "m_Branch must be a whole number" },
        { "build", """{"m_AppId":"1001","m_Version":"1.0.0","m_AssetAccess":7}""", "m_AssetAccess" },
        { "build", """{"m_AppId":"1001","m_Version":"1.0.0","m_branch":2}""", "m_branch is not a field" },
        { "build", """{"m_AppId":"1001","m_Version":"1.0.0","m_Branch":2}""", "branch 2 is not among" },
        { "build", """{"m_AppId":"1001","m_Version":"1.0.0","m_MinTransferRateSeconds":0}""", "m_MinTransferRateSeconds must be a whole number of seconds above 0" },
        { "game", "\"sam ple\"", "game" },
        { "company", "\"../up\"", "company" },
        { "languages", """{"e/n":"English"}""", "e/n" },
        { "progressLabel", "\"two\\tcolumns\"", "tab or line break" },
        { "surprise", "1", "unknown setting \"surprise\"" },
        { "mirrors", """["ftp://m.test"]""", "\"mirrors\": \"ftp://m.test\" cannot be used: not an http or https URL" },
        { "mirrors", """["https://m.test/?a=1"]""", "a tree URL has no query and no fragment" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_the_player_could_not_use_are_refused_with_one_line(string setting, string json, string expected)
    {
        using var fixture = new PublishFixture();
        // Assigning through the indexer replaces an existing setting or adds a new one, which is
        // how "surprise" gets in as an unknown name.
        fixture.Settings[setting] = JsonNode.Parse(json);

        var (code, _, error) = fixture.Run();

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// A URL that already ends in a question mark is kept as given. Otherwise the fixed path and
    /// the question mark are added after any path it has, without doubling a slash at the end, so
    /// that the player can append its query directly.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:11000", "http://127.0.0.1:11000/center/appversion_new.php/?")]
    [InlineData("http://127.0.0.1:11000/", "http://127.0.0.1:11000/center/appversion_new.php/?")]
    [InlineData("http://versions.test:8080/center/appversion_new.php/?", "http://versions.test:8080/center/appversion_new.php/?")]
    [InlineData("https://versions.test/games/bounce", "https://versions.test/games/bounce/center/appversion_new.php/?")]
    [InlineData("https://versions.test/v?", "https://versions.test/v?")]
    public void The_version_url_reaches_player_json_ready_for_its_query(string given, string written)
    {
        using var fixture = new PublishFixture();

        Assert.Equal(0, fixture.Run("--version-url", given).Code);

        var player = JsonNode.Parse(fixture.ReadPackage("player.json"))!;
        Assert.Equal(written, (string?)player["version_url"]);
        Assert.Equal("Sample Studio", (string?)player["company"]);
    }

    // The nginx rules name these paths as they are: a space or a brace would end the location, and nginx matches
    // the decoded path, so an escape would name another one.
    [Theory]
    [InlineData("--resource-origin", "http://127.0.0.1:11000/games/my bounce", "--resource-origin: the path \"/games/my%20bounce\"")]
    [InlineData("--resource-origin", "http://127.0.0.1:11000/games/{bounce}", "--resource-origin: the path")]
    [InlineData("--resource-origin", "http://127.0.0.1:11000/games?bounce", "--resource-origin: \"http://127.0.0.1:11000/games?bounce\" has a query")]
    [InlineData("--version-url", "http://127.0.0.1:11000/games/b%C3%B6unce", "--version-url: the path")]
    public void A_path_the_server_rules_could_not_name_is_refused_in_one_line(string option, string url, string expected)
    {
        using var fixture = new PublishFixture();

        // The message quotes the path in its escaped form, so the space in "my bounce" is shown as
        // %20. The mistake is found before writing, which is why no server folder may exist
        // afterwards.
        var (code, _, error) = fixture.Run(option, url);

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(fixture.Server), "a refused publish wrote the server tree");
    }

    /// <summary>
    /// Gives the Language row of the package's table, split into fields with the row's name at
    /// index 0. The tab in the prefix keeps out rows whose name merely begins with the same word,
    /// and Single throws if there is no such row or more than one.
    /// </summary>
    private static string[] LanguageRow(PublishFixture fixture) =>
        fixture.ReadPackage("shipped/android/config/InitialFunction.txt").Split("\r\n").Single(r => r.StartsWith("Language\t", StringComparison.Ordinal)).Split('\t');
}
