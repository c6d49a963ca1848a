/*
 * Checks how HostJson.Fill maps JSON text onto an object's members and how ParseObject gives
 * access by key. Sample mixes public, read-only and private members to show which ones are filled,
 * and failures must carry the JSON path of the misfit.
 */
using System.Text.Json;
using Host.Text;

namespace Host.Tests.Text;

public class HostJsonTests
{
    private sealed class Sample
    {
        public int m_Count = 4;
        public string? name = null;
        public string? Upper = null;
        public int settable { get => m_Count; set => m_Count = value; }
        public int readOnly => m_Count;
        private int hidden = 9;
        public int Hidden => hidden;
    }

    [Fact]
    public void Fills_public_fields_and_writable_properties_by_exact_name_in_text_order()
    {
        // m_Count becomes 1 and then settable writes 2 to the same field, so the final 2 shows
        // text order. The wrong-case, read-only, private and unknown names are skipped without an
        // error.
        var sample = HostJson.Fill<Sample>("""{"name": "a", "upper": "ignored", "m_Count": 1, "settable": 2, "readOnly": 7, "hidden": 3, "other": [1]}""");

        Assert.Equal("a", sample.name);
        Assert.Null(sample.Upper);
        Assert.Equal(2, sample.m_Count);
        Assert.Equal(9, sample.Hidden);
    }

    [Fact]
    public void Missing_members_keep_the_record_s_own_defaults() => Assert.Equal(4, HostJson.Fill<Sample>("{}").m_Count);

    [Theory]
    [InlineData("[1]", "$")]
    [InlineData("null", "$")]
    [InlineData("\"text\"", "$")]
    [InlineData("""{"m_Count": "5"}""", "$.m_Count")]
    [InlineData("""{"m_Count": 1.5}""", "$.m_Count")]
    [InlineData("""{"name": 5}""", "$.name")]
    public void A_text_that_does_not_fit_fails_naming_where(string text, string path)
    {
        // The path is "$" when the text as a whole is not an object, and names the member when a
        // single value does not fit.
        var failure = Assert.Throws<JsonException>(() => HostJson.Fill<Sample>(text));

        Assert.Equal(path, failure.Path);
    }

    [Fact]
    public void A_generic_value_gives_keyed_access()
    {
        var offer = HostJson.ParseObject("""{"zh": 1, "en": {"name": "English"}}""");

        Assert.True(offer.ContainsKey("zh"));
        Assert.False(offer.ContainsKey("ZH"));
        Assert.Equal("English", (string?)offer["en"]!["name"]);
        Assert.Throws<JsonException>(() => HostJson.ParseObject("[]"));
    }
}
