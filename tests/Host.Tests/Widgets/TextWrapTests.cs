using Host.Widgets;

namespace Host.Tests.Widgets;

public sealed class TextWrapTests
{
    // Every character is 10 units wide.
    private static float Measure(string text) => text.Length * 10;

    /// <summary>
    /// A line may fill the width exactly: "network is" measures 100 and stays whole, while "the
    /// network" would measure 110, so "the" stands alone.
    /// </summary>
    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("the network is down", 100, new[] { "the", "network is", "down" })]
    [InlineData("正在更新游戏资源", 30, new[] { "正在更", "新游戏", "资源" })]
    [InlineData("更新 37% done", 50, new[] { "更新", "37%", "done" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("one\ntwo three", 100, new[] { "one", "two three" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_at_spaces_between_cjk_characters_and_inside_words_only_when_a_word_is_too_wide(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextWrap.Lines(text, width, Measure));
    }
}
