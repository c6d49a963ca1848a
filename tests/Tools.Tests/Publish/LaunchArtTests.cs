/*
 * Publishes through a PublishFixture and checks what the launch art and the texts per language
 * become in the package: sprite and window bundles, repeatable bytes, and cells of a configuration
 * table. The refusal tests spoil one piece of the art or settings before the run, then check exit
 * code 1 and the wording of the error. CopyLaunchArt returns the art folder and has to be called
 * before Run, so that edits land in the copy that is published.
 */
using System.Text.Json.Nodes;
using Host.Assets;

namespace Tools.Tests.Publish;

public sealed class LaunchArtTests
{
    [Fact]
    public void The_package_ships_a_sprite_bundle_and_a_window_bundle_built_from_the_art()
    {
        using var fixture = new PublishFixture();
        fixture.CopyLaunchArt();

        Assert.Equal(0, fixture.Run().Code);

        var sprites = Bundle.Open(Path.Combine(fixture.Package, "shipped/android/builtin/sprites"));
        var windows = Bundle.Open(Path.Combine(fixture.Package, "shipped/android/builtin/prefabs"));
        foreach (var name in new[] { "Launch_1", "TY_TB_JH1", "TY_TB_JH2", "LoadingBottom", "LoadingSlider", "Spark_0" })
            Assert.Equal(AssetKind.Sprite, sprites.KindOf(name));
        Assert.Equal(AssetKind.Template, windows.KindOf("LaunchExWin"));
        Assert.Equal(AssetKind.Font, windows.KindOf("LaunchFont"));
        // Loading the font must also bring its fallback, already linked.
        Assert.Equal("LaunchFontCjk", ((FontFace)windows.Load("LaunchFont")!).Fallback!.Name);
        // The fonts' licences travel with them.
        Assert.Contains("Apache License", (string)windows.Load("LICENSE-DroidSansFallbackFull.txt")!);
        Assert.Contains("Bitstream", (string)windows.Load("LICENSE-DejaVuSans.txt")!);
        // The window bundle carries the sprites its windows name, and only those.
        Assert.Equal(AssetKind.Sprite, windows.KindOf("Spark_7"));
        Assert.Equal(AssetKind.Sprite, windows.KindOf("Backdrop"));
        // Launch_1 is in the sprite bundle checked above, so its absence here shows that the
        // window bundle is not a copy of the whole set.
        Assert.Null(windows.KindOf("Launch_1"));
        sprites.Unload();
        windows.Unload();
    }

    [Fact]
    public void Publishing_the_same_art_twice_writes_the_same_bytes()
    {
        using var fixture = new PublishFixture();
        fixture.CopyLaunchArt();
        Assert.Equal(0, fixture.Run().Code);
        var first = File.ReadAllBytes(Path.Combine(fixture.Package, "shipped/android/builtin/prefabs"));

        // The second run publishes over the first one's package, with nothing changed between.
        Assert.Equal(0, fixture.Run().Code);

        Assert.Equal(first, File.ReadAllBytes(Path.Combine(fixture.Package, "shipped/android/builtin/prefabs")));
    }

    /// <summary>
    /// Each case gives the text to find in the window, its faulty replacement, the name the error
    /// must mention and the wording of the complaint.
    /// </summary>
    [Theory]
    [InlineData("\"m_Version\": \"Version\"", "\"m_Versoin\": \"Version\"", "m_Versoin", "LaunchExWin has no settable member \"m_Versoin\"")]
    [InlineData("\"Spark_7\"]", "\"Spark_9\"]", "Spark_9", "names the sprite \"Spark_9\"")]
    [InlineData("\"m_Version\": \"Version\"", "\"m_Version\": \"Versions\"", "Versions", "no object \"Versions\"")]
    [InlineData("\"Font\": \"LaunchFont\", \"Size\": 16", "\"Font\": \"Comic\", \"Size\": 16", "Comic", "names the font \"Comic\"")]
    [InlineData("{ \"type\": \"ValueBar\"", "{ \"type\": \"Slidebar\"", "Slidebar", "\"Slidebar\" is not a component type")]
    public void A_window_naming_what_does_not_exist_is_refused_with_the_file_the_line_and_the_name(string find, string replace, string name, string problem)
    {
        using var fixture = new PublishFixture();
        var art = fixture.CopyLaunchArt();
        var window = Path.Combine(art, "windows", "LaunchExWin.json");
        var text = File.ReadAllText(window);
        // Replace does nothing when the text is absent, and the test would then publish unspoilt
        // art, so the match is checked first.
        Assert.Contains(find, text);
        text = text.Replace(find, replace);
        File.WriteAllText(window, text);
        var line = text[..text.IndexOf(replace, StringComparison.Ordinal)].Count(c => c == '\n') + 1;

        var (code, _, error) = fixture.Run();

        Assert.Equal(1, code);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith($"publish: launch art: {window}:", error);
        // Every fault is named; a type that does not exist also leaves the references to it without their component.
        Assert.Contains($"{window}:{line}: ", error);
        Assert.Contains(name, error);
        Assert.Contains(problem, error);
        // A refused publish must not leave a package folder, even a partial one.
        Assert.False(Directory.Exists(fixture.Package));
    }

    [Fact]
    public void A_font_list_naming_a_missing_file_is_refused_with_its_line()
    {
        using var fixture = new PublishFixture();
        var art = fixture.CopyLaunchArt();
        var list = Path.Combine(art, "fonts", "fonts.json");
        File.WriteAllText(list, File.ReadAllText(list).Replace("DejaVuSans.ttf\"", "Missing.ttf\""));

        var (code, _, error) = fixture.Run();

        Assert.Equal(1, code);
        // Here the line number is fixed, so adding or moving lines in the fixture's fonts.json
        // means changing the 5.
        Assert.Contains($"{list}:5: font \"LaunchFont\" names the file \"Missing.ttf\"", error);
    }

    [Fact]
    public void Texts_per_language_reach_the_table_as_one_object_per_field()
    {
        using var fixture = new PublishFixture();
        fixture.Settings["languages"] = new JsonObject { ["en"] = "English", ["zh"] = "中文" };
        fixture.Settings["defaultLanguage"] = "en";
        fixture.Settings["progressLabel"] = new JsonObject { ["en"] = "Updating", ["zh"] = "正在更新" };
        fixture.Settings["networkTip"] = new JsonObject { ["en"] = "No network", ["zh"] = "网络不稳定" };

        Assert.Equal(0, fixture.Run().Code);

        // Rows end in a carriage return and newline, and cells are separated by tabs; Single also
        // requires exactly one Language row. Cells 3 and 4, counted from 0, hold the progress
        // label and the network tip.
        var row = fixture.ReadPackage("shipped/android/config/InitialFunction.txt").Split("\r\n").Single(r => r.StartsWith("Language\t", StringComparison.Ordinal)).Split('\t');
        Assert.Equal("""{"en":"Updating","zh":"正在更新"}""", row[3]);
        Assert.Equal("""{"en":"No network","zh":"网络不稳定"}""", row[4]);
    }

    /// <summary>
    /// The first label also lacks zh, but the check asks just for the complaint about fr. The empty
    /// object is refused as the wrong shape, not as lacking both languages.
    /// </summary>
    [Theory]
    [InlineData("""{"en":"Updating","fr":"Mise à jour"}""", "gives a text for \"fr\", which \"languages\" does not offer")]
    [InlineData("""{"en":"Updating"}""", "gives no text for the language \"zh\"")]
    [InlineData("""{}""", "must be a text, or an object of language ids and texts")]
    public void A_text_per_language_must_give_exactly_the_languages_on_offer(string label, string expected)
    {
        using var fixture = new PublishFixture();
        fixture.Settings["languages"] = new JsonObject { ["en"] = "English", ["zh"] = "中文" };
        fixture.Settings["defaultLanguage"] = "en";
        fixture.Settings["progressLabel"] = JsonNode.Parse(label);

        var (code, _, error) = fixture.Run();

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
    }
}
