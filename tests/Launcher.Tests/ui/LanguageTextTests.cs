/*
 * Checks LanguageText.Pick, which reads a table field as either plain text or a JSON object of
 * texts by language.
 */
namespace Launcher.Tests.ui;

public sealed class LanguageTextTests
{
    private const string Both = """{"en":"Updating","zh":"正在更新"}""";

    /// <summary>
    /// Broken JSON, or an object with a value that is no text, is shown as it stands; null gives an
    /// empty text. When a name occurs twice its last value counts, so "en" gives "Loading", also
    /// when it is picked as the first language.
    /// </summary>
    [Theory]
    [InlineData("Updating", "zh", "en", "Updating")]
    [InlineData(Both, "zh", "en", "正在更新")]
    [InlineData(Both, "en", "zh", "Updating")]
    [InlineData(Both, "fr", "en", "Updating")]
    [InlineData(Both, "fr", "de", "Updating")]
    [InlineData("{not json", "zh", "en", "{not json")]
    [InlineData("""{"en":1}""", "en", "en", """{"en":1}""")]
    [InlineData(null, "zh", "en", "")]
    [InlineData("""{"en":"Updating","zh":"正在","en":"Loading"}""", "en", "zh", "Loading")]
    [InlineData("""{"en":"Updating","zh":"正在","en":"Loading"}""", "fr", "de", "Loading")]
    public void A_text_per_language_gives_the_chosen_one_then_the_default_then_the_first_and_any_other_text_stands(string? field, string id, string defaultId, string shown)
    {
        Assert.Equal(shown, LanguageText.Pick(field, id, defaultId));
    }
}
