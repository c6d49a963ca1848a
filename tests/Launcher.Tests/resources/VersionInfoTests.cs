/*
 * Checks the record that a version reply is read into: its defaults, how its JSON fields are
 * matched, and how GetResourcesURL finds the resource server of a branch.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Launcher.Tests.resources;

public sealed class VersionInfoTests
{
    private const string Urls = """{ "0": "http://127.0.0.1:11000/branch0", "3": "http://127.0.0.1:11000/branch3", "-3": "http://minus" }""";

    /// <summary>
    /// The branch is turned into decimal text and used as the key, so 0 finds "0" but not "00", and
    /// -3 finds "-3". A missing key, a null or a resource_url that is no object gives an empty
    /// text, never an exception. Values that are not texts come back as compact JSON, such as 8080;
    /// this lookup does not judge them.
    /// </summary>
    [Theory]
    [InlineData(Urls, 0, "http://127.0.0.1:11000/branch0")]
    [InlineData(Urls, 3, "http://127.0.0.1:11000/branch3")]
    [InlineData(Urls, -3, "http://minus")]
    [InlineData(Urls, 5, "")]
    [InlineData(null, 0, "")]
    [InlineData("null", 0, "")]
    [InlineData("""["http://a"]""", 0, "")]
    [InlineData("\"http://a\"", 0, "")]
    [InlineData("""{ "0": null }""", 0, "")]
    [InlineData("""{ "0": 8080 }""", 0, "8080")]
    [InlineData("""{ "0": { "host": "a" } }""", 0, """{"host":"a"}""")]
    [InlineData("""{ "00": "http://padded" }""", 0, "")]
    public void The_resource_url_is_looked_up_by_the_branch_in_decimal(string? resourceUrl, int branch, string expected)
    {
        var info = new ResourcesModel.VersionInfo { resource_url = resourceUrl == null ? null : JsonNode.Parse(resourceUrl) };

        Assert.Equal(expected, info.GetResourcesURL(branch));
    }

    /// <summary>
    /// downAsset starts at 1, not 0, so a reply that leaves it out reads as 1.
    /// </summary>
    [Fact]
    public void A_new_record_has_the_reply_defaults()
    {
        var info = new ResourcesModel.VersionInfo();

        Assert.Equal(1, info.downAsset);
        Assert.Equal(0, info.VersionCount);
        Assert.Null(info.notice_flag);
        Assert.Null(info.resource_url);
        Assert.Null(info.ResourceAward);
        Assert.Null(info.downUrl);
    }

    [Fact]
    public void A_reply_is_mapped_by_exact_field_name_and_absent_keys_keep_their_defaults()
    {
        // The contract the version check reads through: fields included, names compared with their case.
        var info = JsonSerializer.Deserialize(
            """{ "resource_url": { "0": "http://a" }, "versioncount": 7, "unknown": true, "ResourceAward": "x" }""", LauncherJson.Default.VersionInfo)!;

        Assert.Equal("http://a", info.GetResourcesURL(0));
        // "versioncount" differs from VersionCount only in case and is therefore skipped like
        // "unknown", which leaves the count at 0.
        Assert.Equal(1, info.downAsset);
        Assert.Equal(0, info.VersionCount);
        Assert.Equal("x", info.ResourceAward);
    }
}
