/*
 * Checks how text becomes a DeviceLanguage. FromCultureName reads culture and locale names and
 * gives Unknown for what it does not recognise; TryParse serves the command line, takes member
 * names as well, and answers false instead.
 */
using Host.Platform;

namespace Host.Tests.Platform;

public class DeviceLanguagesTests
{
    /// <summary>
    /// A script tag outranks the region: zh-Hans-HK is simplified although zh-HK is traditional.
    /// Underscores and an encoding suffix are accepted, as in zh_TW.UTF-8.
    /// </summary>
    [Theory]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-SG", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh_TW.UTF-8", DeviceLanguage.ChineseTraditional)]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("fr_FR.UTF-8", DeviceLanguage.French)]
    [InlineData("ja", DeviceLanguage.Japanese)]
    [InlineData("", DeviceLanguage.Unknown)]
    [InlineData("C", DeviceLanguage.Unknown)]
    [InlineData("xx-YY", DeviceLanguage.Unknown)]
    public void Culture_names_map_to_languages(string name, DeviceLanguage expected) =>
        Assert.Equal(expected, DeviceLanguages.FromCultureName(name));

    /// <summary>
    /// Member names match whatever their case, as "english" shows.
    /// </summary>
    [Theory]
    [InlineData("ChineseTraditional", DeviceLanguage.ChineseTraditional)]
    [InlineData("english", DeviceLanguage.English)]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    public void Command_line_takes_member_names_and_culture_names(string text, DeviceLanguage expected)
    {
        Assert.True(DeviceLanguages.TryParse(text, out var language));
        Assert.Equal(expected, language);
    }

    /// <summary>
    /// Enum.TryParse alone would accept "2" as a number and "English,Chinese" as a combination, so
    /// the parser has to turn both away itself.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("2")]
    [InlineData("English,Chinese")]
    [InlineData("")]
    public void Anything_else_is_refused(string text) => Assert.False(DeviceLanguages.TryParse(text, out _));
}
