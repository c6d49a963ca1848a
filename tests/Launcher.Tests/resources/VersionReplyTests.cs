/*
 * Checks VersionReply.Map, which turns the server's reply text into a version record or answers
 * null with a problem text. The first test compares it with the platform's JSON reader over many
 * well-formed and broken texts, using that reader as the measure of what must be taken. The others
 * check the values that come out, the refusal of unusable members, and the needsResourceServer
 * switch, which decides whether the branch must have a usable address.
 */
using System.Text.Json;

namespace Launcher.Tests.resources;

public sealed class VersionReplyTests
{
    /// <summary>
    /// One member without its outer braces, so each text can place it beside other members. In the
    /// interpolated strings below a doubled brace stands for one brace.
    /// </summary>
    private const string Server = "\"resource_url\": { \"0\": \"http://resources/b0\" }";

    // Texts the reply reader walks where they lie. What it takes must be exactly what the JSON reader takes
    // of the same text with every "{}" made "null": the replacement can make an escape ("\{}" is "\null")
    // or break an object ("{{}}" is "{null}").
    public static TheoryData<string> Texts => new()
    {
        $"{{ {Server} }}",
        $"{{ {Server}, \"notice_flag\": {{}}, \"ResourceAward\": \"gift {{}} box\" }}",
        $"{{ {Server}, \"pad\": \"a\\{{}}b\" }}",
        $"{{ {Server}, \"pad\": \"a\\qb\" }}",
        $"{{ {Server}, \"pad\": \"a\\u00e9\\u12\" }}",
        $"{{ {Server}, \"pad\": \"tab\tinside\" }}",
        $"{{ {Server}, \"n\": -0.5e+3, \"t\": true, \"f\": false, \"z\": null, \"a\": [1, {{ \"b\": [] }}, {{}}] }}",
        $"{{ {Server}, \"n\": 01 }}",
        $"{{ {Server}, \"n\": 1. }}",
        $"{{ {Server}, \"n\": tru }}",
        $"{{ {Server}, }}",
        $"{{ {Server} }} trailing",
        $"{{ {Server} }}   \r\n",
        $"{{ {Server}, \"pad\": {{{{}}}} }}",
        $"{{ {Server}, \"open\": [1, 2 }}",
        $"{{ {Server}, \"deep\": {new string('[', 62)}{new string(']', 62)} }}",
        $"{{ {Server}, \"deep\": {new string('[', 63)}{new string(']', 63)} }}",
        $"{{ {Server}, \"deep\": {new string('[', 64)}{new string(']', 64)} }}",
        "{ \"resource\\u005furl\": { \"0\": \"http://escaped/name\" } }",
        "{ \"resource_url\": { \"0\": \"http://a\" } ",
        "{ \"resource_url\": { \"0\": \"http://a\", } }",
        "[1, 2]",
        "{}",
        "",
        "{ }",
    };

    /// <summary>
    /// The expected answer is computed, not listed: the replaced text must parse and its root must
    /// be an object. So "{}" is refused, because it turns into "null", while "{ }" has a space, is
    /// not replaced and is taken. The deep rows sit around the JSON reader's default limit of 64
    /// levels: the outer object plus 63 arrays just fits, and 64 arrays do not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void The_reply_is_taken_exactly_when_the_json_reader_takes_it_with_empty_objects_as_null(string reply)
    {
        var replaced = reply.Replace("{}", "null");
        bool readerTakesIt;
        try
        {
            using var document = JsonDocument.Parse(replaced);
            readerTakesIt = document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            readerTakesIt = false;
        }

        // No resource server is demanded here, so texts without one are judged by their JSON
        // alone.
        var mapped = VersionReply.Map(reply, 0, needsResourceServer: false, out var problem);

        Assert.True(readerTakesIt == (mapped != null), $"the JSON reader {(readerTakesIt ? "takes" : "refuses")} {replaced}; the reply reader said \"{problem}\"");
    }

    [Fact]
    public void Empty_objects_read_as_null_inside_texts_too_and_an_escaped_member_name_is_its_name()
    {
        var plain = VersionReply.Map($"{{ {Server}, \"notice_flag\": {{}}, \"ResourceAward\": \"gift {{}} box\", \"downAsset\": 4 }}", 0, true, out _);
        var escaped = VersionReply.Map("{ \"resource\\u005furl\": { \"0\": \"http://escaped/name\" } }", 0, true, out _);

        Assert.NotNull(plain);
        Assert.Equal(("gift null box", 4, "http://resources/b0"), (plain.ResourceAward, plain.downAsset, plain.GetResourcesURL(0)));
        Assert.Null(plain.notice_flag);
        Assert.Equal("http://escaped/name", escaped?.GetResourcesURL(0));
    }

    /// <summary>
    /// With a server required, the entry of the asked branch must be a text holding an absolute
    /// http or https address. An entry for another branch does not help, an empty text counts as no
    /// server, and a name given twice is refused instead of letting one win. Wrongly typed members
    /// elsewhere, such as a fractional VersionCount, spoil the whole reply too.
    /// </summary>
    [Theory]
    [InlineData("{ \"resource_url\": { \"0\": 5 } }", "resource_url.\"0\" is 5, not a text")]
    [InlineData("{ \"resource_url\": { \"0\": \"file:///etc\" } }", "resource_url.\"0\" is \"file:///etc\", not an http or https address")]
    [InlineData("{ \"resource_url\": { \"0\": \"ftp://a/b\" } }", "not an http or https address")]
    [InlineData("{ \"resource_url\": { \"0\": \"/relative\" } }", "not an http or https address")]
    [InlineData("{ \"resource_url\": \"http://a\" }", "resource_url is \"http://a\", not an object of resource server URLs by branch")]
    [InlineData("{ \"resource_url\": { \"3\": \"http://a\" } }", "no resource server for branch 0")]
    [InlineData("{ \"resource_url\": { \"0\": \"\" } }", "no resource server for branch 0")]
    [InlineData("{ \"resource_url\": { \"0\": \"http://a\", \"0\": \"http://b\" } }", "resource_url names \"0\" more than once")]
    [InlineData("{ \"resource_url\": { \"0\": \"http://a\" }, \"downAsset\": \"many\" }", "not a version reply")]
    [InlineData("{ \"resource_url\": { \"0\": \"http://a\" }, \"VersionCount\": 1.5 }", "not a version reply")]
    [InlineData("{ \"resource_url\": { \"0\": \"http://a\" }, \"downUrl\": 7 }", "not a version reply")]
    // Half a surrogate pair escaped in a name or a text cannot be read as a text: the mapper refuses such a reply
    // whole, so walking it where it lies must refuse it too, as bad JSON, and not throw out of the reply's callback.
    [InlineData("{ \"resource_url\": { \"0\": \"http://a\" }, \"\\ud800\": 1 }", "not a version reply")]
    [InlineData("{ \"resource_url\": { \"0\": \"http://a\", \"\\udc00x\": \"http://b\" } }", "not a version reply")]
    [InlineData("{ \"resource_url\": { \"0\": \"http://a\" }, \"ResourceAward\": \"\\ud800\" }", "not a version reply")]
    public void A_member_of_the_wrong_type_or_a_resource_server_that_is_not_on_the_web_makes_the_reply_unusable(string reply, string problemEnd)
    {
        Assert.Null(VersionReply.Map(reply, 0, needsResourceServer: true, out var problem));
        // The rows give only a part of the message, so this looks for it anywhere in the problem
        // text.
        Assert.Contains(problemEnd, problem);
    }

    [Fact]
    public void A_build_that_skips_downloads_needs_no_resource_server_in_the_reply()
    {
        // The same entry, a number in place of an address, is refused in the first row above when
        // a server is needed.
        Assert.NotNull(VersionReply.Map("{ \"resource_url\": { \"0\": 5 } }", 0, needsResourceServer: false, out _));
    }
}
