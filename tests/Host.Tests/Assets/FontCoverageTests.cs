/*
 * Checks which font of a fallback chain supplies a character, using two real fonts linked as
 * Latin, then Cjk. For starts at the font it is called on and moves to the fallback, while
 * Coverage.Has answers for one font alone.
 */
using Host.Assets;

namespace Host.Tests.Assets;

public sealed class FontCoverageTests
{
    /// <summary>
    /// Must stay above Latin: static fields are initialised in textual order, and Latin would
    /// otherwise receive a null fallback.
    /// </summary>
    private static readonly FontFace Cjk = new("cjk", File.ReadAllBytes(Path.Combine(BundleFixture.FontFolder, "DroidSansFallbackFull.ttf")));
    private static readonly FontFace Latin = new("latin", File.ReadAllBytes(Path.Combine(BundleFixture.FontFolder, "DejaVuSans.ttf")), Cjk);

    [Theory]
    [InlineData('A', "latin")]
    [InlineData('7', "latin")]
    [InlineData('%', "latin")]
    [InlineData('é', "latin")]
    [InlineData('中', "cjk")]
    [InlineData('新', "cjk")]
    [InlineData('，', "cjk")]
    [InlineData('\uE000', null)]
    public void Each_character_is_drawn_by_the_first_font_of_the_chain_that_has_it(char character, string? expected)
    {
        // U+E000 is a private-use character that neither font has, so the chain ends in null.
        Assert.Equal(expected, Latin.For(character)?.Name);
    }

    [Fact]
    public void The_cjk_font_has_no_latin_letters_which_is_why_it_is_a_fallback()
    {
        Assert.False(Cjk.Coverage.Has('A'));
        Assert.True(Cjk.Coverage.Has('更'));
        Assert.False(Latin.Coverage.Has('更'));
    }

    [Fact]
    public void A_file_that_is_no_font_is_refused_with_its_name()
    {
        var failure = Assert.Throws<FormatException>(() => new FontFace("notes", "plain text, not a font"u8.ToArray()));
        Assert.Contains("\"notes\"", failure.Message);
    }
}
