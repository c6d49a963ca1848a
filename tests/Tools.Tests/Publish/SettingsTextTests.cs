/*
 * Parses the sample settings from the test output folder and checks what is read and recorded.
 */
using Publish;

namespace Tools.Tests.Publish;

public sealed class SettingsTextTests
{
    [Fact]
    public void Settings_written_with_comments_as_the_sample_games_are_read_and_recorded_without_them()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "sample-settings.json"));
        // Without a comment in the sample, the last assertion would prove nothing.
        Assert.Contains("//", text);

        var settings = PublishSettings.Parse(text, "sample-settings.json");

        Assert.Equal("Sample Studio", settings.Company);
        Assert.DoesNotContain("//", settings.Recorded!.Value.GetRawText());
    }
}
