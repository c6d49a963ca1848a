/*
 * Pins how VersionConfigEx.Get fills a record from the JSON text resource of the same name. The
 * first successful reading is kept and shared by later callers, while a missing or unfit resource
 * gives null and is tried again on the next call. The tests plant texts in the rig, read the
 * record, and check fields, property aliases and values worked out on demand, such as the branch
 * and the game id. The last ones cover what may appear in text output and the transfer floor.
 */
using System.Numerics;
using System.Text.Json;
using DirerAdaVEZ;
using Host.Logging;

namespace Launcher.Tests.config;

public sealed class VersionConfigExTests : IDisposable
{
    private readonly HostRig host = HostRig.WithTexts();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Works once per rig: after a record has been found, Get returns that one and a newly planted
    /// text goes unread.
    /// </summary>
    private VersionConfigEx Read(string json)
    {
        host.Texts["VersionConfigEx"] = json;
        return Assert.IsType<VersionConfigEx>(VersionConfigEx.Get());
    }

    [Fact]
    public void A_short_resource_gives_the_construction_defaults_for_everything_else()
    {
        // The game id comes from this resource of its own, not from the JSON.
        host.Texts["Game"] = "rocket";

        var config = Read("""{"m_AppId": "1001", "m_Version": "1.2.3", "m_Branch": 2}""");

        Assert.Equal(("1001", "1.2.3", 2), (config.m_AppId, config.m_Version, config.m_Branch));
        Assert.Null(config.m_SpID);
        Assert.Null(config.clientPackageFlag);
        Assert.Null(config.m_BuildTime);
        Assert.False(config.m_PartAssetPackage || config.m_DebugVersion || config.m_IsBanShu);
        Assert.Equal(0, config.m_BuildIndex);
        Assert.Equal(VersionConfigEx.VersionAuthority.InterTest, config.versionAuthority);
        Assert.Equal(VersionConfigEx.InstalledAsset.NullAsset, config.assetAccess);
        Assert.Equal(Vector2.Zero, config.logoPosition);
        Assert.Equal("rocket", config.gameId);
    }

    [Fact]
    public void Every_public_field_is_read_under_its_exact_name()
    {
        // The last line holds what must be passed over: a name in the wrong case, a field that is
        // not read from JSON, a property without a setter and an unknown member. The z of the
        // position is ignored as well.
        var config = Read("""
            {"m_AppId": "a", "m_SpID": "sp", "m_VersionAuthority": 1, "m_Version": "v", "m_Branch": 3,
             "m_AssetAccess": 3, "m_PartAssetPackage": true, "m_ProductName": "p", "m_BundleIdentifier": "b",
             "m_DebugVersion": true, "m_IsBanShu": true, "m_BuildTime": "t", "m_BuildIndex": 9,
             "m_LogoPosition": {"x": 1.5, "y": -2, "z": 7}, "m_BanHao": "h", "m_SdkFileName": "s",
             "M_APPID": "wrong case", "m_ClientPackageFlag": "private", "appId": "read-only", "unknown": [1, {}]}
            """);

        Assert.Equal("a", config.appId);
        Assert.Equal("sp", config.SpID);
        Assert.Equal(VersionConfigEx.VersionAuthority.Release, config.m_VersionAuthority);
        Assert.Equal(VersionConfigEx.InstalledAsset.IngoreDownLoad, config.m_AssetAccess);
        Assert.True(config.partAssetPackage && config.debugVersion && config.isBanShu);
        Assert.Equal(("p", "b", "t", 9, "h", "s"), (config.productName, config.bundleIdentifier, config.buildTime, config.buildIndex, config.banHao, config.sdkFileName));
        Assert.Equal(new Vector2(1.5f, -2), config.m_LogoPosition);
        Assert.Null(config.clientPackageFlag);
    }

    /// <summary>
    /// The alias and the field write the same storage, so the later member in the text wins: 3 and
    /// then 5 leaves 5.
    /// </summary>
    [Theory]
    [InlineData("""{"m_BuildIndex": 3, "buildIndex": 5}""", 5)]
    [InlineData("""{"buildIndex": 5, "m_BuildIndex": 3}""", 3)]
    [InlineData("""{"buildIndex": 5}""", 5)]
    public void A_writable_property_alias_and_its_field_apply_in_text_order(string json, int expected) =>
        Assert.Equal(expected, Read(json).m_BuildIndex);

    [Fact]
    public void Every_writable_alias_sets_its_field()
    {
        var config = Read("""
            {"assetAccess": 2, "partAssetPackage": true, "debugVersion": true, "isBanShu": true,
             "buildTime": "t", "buildIndex": 4, "sdkFileName": "s"}
            """);

        // Set through the aliases and checked on the fields, so a property that kept a value of
        // its own would fail here.
        Assert.Equal((VersionConfigEx.InstalledAsset.FullAsset, true, true, true, "t", 4, "s"),
            (config.m_AssetAccess, config.m_PartAssetPackage, config.m_DebugVersion, config.m_IsBanShu, config.m_BuildTime, config.m_BuildIndex, config.m_SdkFileName));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 2)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void Only_a_debug_branch_of_one_or_more_overrides_the_build_s_branch(int debugBranch, int expected)
    {
        var config = Read("""{"m_Branch": 2}""");

        // Set after the record was read and still effective, because branch is worked out at each
        // read. With 0 or -3 the build's own 2 stands, while 1 is the lowest value that replaces
        // it.
        ResourcesModel.Instance.debugBranch = debugBranch;

        Assert.Equal(expected, config.branch);
    }

    /// <summary>
    /// The resource is taken whole, with blanks and line ends untouched. Null stands for a missing
    /// resource and gives the fallback. The m_GameId in the JSON has no say in it.
    /// </summary>
    [Theory]
    [InlineData("rocket\n", "rocket\n")]
    [InlineData(" spaced \r\n", " spaced \r\n")]
    [InlineData(null, "tavo")]
    public void The_game_id_is_the_whole_game_resource_or_the_fallback(string? resource, string expected)
    {
        host.Texts["Game"] = resource;

        Assert.Equal(expected, Read("""{"m_GameId": "from the text"}""").gameId);
    }

    [Fact]
    public void The_game_id_is_kept_once_found_but_an_empty_one_is_looked_up_again()
    {
        var config = Read("{}");
        host.Texts["Game"] = "";
        // An empty id is returned but not treated as found, so the next read looks again. Once
        // "rocket" has been found, later changes to the resource are not seen.
        Assert.Equal("", config.gameId);

        host.Texts["Game"] = "rocket";
        Assert.Equal("rocket", config.gameId);

        host.Texts["Game"] = "changed";
        Assert.Equal("rocket", config.gameId);
    }

    [Fact]
    public void Every_caller_shares_one_record_and_its_changes()
    {
        var first = Read("{}");
        first.assetAccess = VersionConfigEx.InstalledAsset.IngoreDownLoad;
        // Replaced after the first reading. Its value of 1 must not show up, since the second call
        // returns the record already held, along with the change made to it.
        host.Texts["VersionConfigEx"] = """{"m_AssetAccess": 1}""";

        var second = VersionConfigEx.Get();

        Assert.Same(first, second);
        Assert.Equal(VersionConfigEx.InstalledAsset.IngoreDownLoad, second!.m_AssetAccess);
    }

    [Fact]
    public void A_missing_resource_gives_nothing_silently_and_is_looked_for_again()
    {
        using var log = new MemoryLogSink();

        Assert.Null(VersionConfigEx.Get());
        Assert.Null(VersionConfigEx.Get());
        // Absence is no error and logs none, unlike a resource that is there and cannot be read.
        Assert.Empty(log.MessagesAt(LogLevel.Error));

        host.Texts["VersionConfigEx"] = """{"m_Version": "2"}""";
        Assert.Equal("2", VersionConfigEx.Get()?.m_Version);
    }

    /// <summary>
    /// The second value is the top-level member the report must name. It is null where the text as
    /// a whole is at fault: empty, an array, or cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("[1, 2]", null)]
    [InlineData("{\"m_Branch\": 2", null)]
    [InlineData("""{"m_Branch": "2"}""", "m_Branch")]
    [InlineData("""{"m_Branch": 2.5}""", "m_Branch")]
    [InlineData("""{"m_Version": 3}""", "m_Version")]
    [InlineData("""{"m_DebugVersion": "yes"}""", "m_DebugVersion")]
    [InlineData("""{"m_AssetAccess": "IngoreDownLoad"}""", "m_AssetAccess")]
    [InlineData("""{"m_LogoPosition": [1, 2]}""", "m_LogoPosition")]
    [InlineData("""{"m_LogoPosition": {"x": "1"}}""", "m_LogoPosition")]
    [InlineData("""{"buildIndex": true}""", "buildIndex")]
    public void A_resource_that_does_not_fit_is_reported_by_member_and_read_again_next_time(string json, string? member)
    {
        host.Texts["VersionConfigEx"] = json;
        using var log = new MemoryLogSink();

        Assert.Null(VersionConfigEx.Get());

        var report = Assert.Single(log.MessagesAt(LogLevel.Error));
        Assert.Contains("\"VersionConfigEx\"", report);
        // The blank after the name marks its end, so a report naming m_LogoPosition.x would not
        // pass for m_LogoPosition.
        if (member != null) Assert.Contains("member " + member + " ", report);
        else Assert.DoesNotContain("member", report);

        // The failed reading was not kept, so a repaired resource is picked up without a new
        // launch.
        host.Texts["VersionConfigEx"] = """{"m_Branch": 4}""";
        Assert.Equal(4, VersionConfigEx.Get()?.m_Branch);
    }

    [Fact]
    public void Signing_secrets_pass_through_but_never_reach_the_text_form_or_a_failure_report()
    {
        var config = Read("""
            {"m_KeystoreFileName": "release.keystore", "m_KeystorePassword": "pa55word", "m_KeystoreAlias": "alias-x",
             "m_KeystoreAliasPassword": "al1aspass", "m_AppleDeveloperTeamID": "TEAM42", "m_AppId": "1001"}
            """);
        Assert.Equal(("release.keystore", "pa55word", "alias-x", "al1aspass", "TEAM42"),
            (config.keystoreFileName, config.keystorePassword, config.keystoreAlias, config.keystoreAliasPassword, config.appleDeveloperTeamID));

        var text = config.ToString();
        // Shows that the text form has content, so the absences checked next mean something. The
        // list also holds parts of member names, so the names must stay out along with the values.
        Assert.Contains("m_AppId = 1001", text);
        foreach (var secret in new[] { "release.keystore", "pa55word", "alias-x", "al1aspass", "TEAM42", "Keystore", "Team" })
            Assert.DoesNotContain(secret, text);

        // A launch of its own reads the damaged resource afresh.
        host.Dispose();
        // The first rig is disposed of again when the test class is, after this one has gone, so
        // HostRig.Dispose has to bear a second call.
        using var next = HostRig.WithTexts();
        // The second value lacks its quotes, so parsing breaks at the very text that must stay
        // private. A report quoting the spot would carry it into the log, and messages of every
        // level are searched below.
        next.Texts["VersionConfigEx"] = """{"m_KeystorePassword": "pa55word", "m_KeystoreAlias": pa55word}""";
        using var log = new MemoryLogSink();
        Assert.Null(VersionConfigEx.Get());
        Assert.DoesNotContain(log.Messages, m => m.Contains("pa55word"));
    }

    /// <summary>
    /// Each row is the JSON, then the expected bytes per second and seconds. 1024 and 30 apply when
    /// a member is absent, and also when it is zero or negative.
    /// </summary>
    public static TheoryData<string, int, int> Floors => new()
    {
        { "{}", 1024, 30 },
        { """{"m_MinTransferBytesPerSecond": 4096, "m_MinTransferRateSeconds": 10}""", 4096, 10 },
        // A floor of nothing would let a trickle hold a download for hours, a span of nothing cut every one.
        { """{"m_MinTransferBytesPerSecond": 0, "m_MinTransferRateSeconds": -5}""", 1024, 30 },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void The_transfer_floor_is_read_from_the_resource_and_a_slip_keeps_the_default(string json, int bytesPerSecond, int seconds)
    {
        Assert.Equal(new TransferFloor(bytesPerSecond, seconds), Read(json).transferFloor);
    }

    [Fact]
    public void The_transfer_floor_the_publish_tool_writes_is_the_one_the_player_reads()
    {
        // Clone detaches each value from the parsed document, so the list does not depend on that
        // document's lifetime.
        var members = JsonDocument.Parse("""{"m_AppId": "1001", "m_Version": "1", "m_MinTransferRateSeconds": 12}""").RootElement
            .EnumerateObject().Select(m => KeyValuePair.Create(m.Name, m.Value.Clone())).ToList();

        var written = Publish.BuildConfiguration.From(members, packageUpToDate: false, notice: _ => { }).ToJson();

        // Ties the two sides together: the tool's output goes through the player's own reader. The
        // input gives only the 12 seconds, so the 1024 has to come from a default.
        Assert.Equal(new TransferFloor(1024, 12), Read(written).transferFloor);
    }
}
