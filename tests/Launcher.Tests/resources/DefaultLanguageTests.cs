/*
 * Tests how InitDefaultLanguage settles the language id of a launch. It weighs the device language
 * given to the rig, the offer and default in the table's Language row, and an id already saved in
 * the preferences, so each test puts these in place before the call. The outcome is read from the
 * preferences, from ResourcesModel.Id and from the log.
 */
using Host.Logging;
using Host.Platform;

namespace Launcher.Tests.resources;

public sealed class DefaultLanguageTests
{
    private const string LanguageKey = "LANGUAGE_ID1";
    private const string ZhAndEn = """{"zh":1,"en":1}""";

    /// <summary>
    /// A stored id wins even if it is not offered, as fr shows. Otherwise the three Chinese device
    /// languages give zh when the offer has a zh key, and the remaining cases give the default: a
    /// Japanese device gets en although ja is offered. An offer that is a JSON array counts as
    /// offering nothing, and a zh key that appears twice is accepted.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.English, ZhAndEn, "en", null, "en")]
    [InlineData(DeviceLanguage.ChineseTraditional, ZhAndEn, "en", null, "zh")]
    [InlineData(DeviceLanguage.ChineseSimplified, ZhAndEn, "en", null, "zh")]
    [InlineData(DeviceLanguage.Chinese, ZhAndEn, "en", null, "zh")]
    [InlineData(DeviceLanguage.Chinese, """{"en":1,"ja":1}""", "en", null, "en")]
    [InlineData(DeviceLanguage.Japanese, """{"ja":1,"zh":1}""", "en", null, "en")]
    [InlineData(DeviceLanguage.Unknown, ZhAndEn, "en", null, "en")]
    [InlineData(DeviceLanguage.Chinese, """["zh"]""", "en", null, "en")]
    [InlineData(DeviceLanguage.English, ZhAndEn, "en", "fr", "fr")]
    [InlineData(DeviceLanguage.Chinese, ZhAndEn, "en", "en", "en")]
    [InlineData(DeviceLanguage.Chinese, """{"zh":"中文","zh":"中文","en":"English"}""", "en", null, "zh")]
    public void A_first_launch_chooses_zh_for_a_chinese_system_when_offered_else_the_default_and_a_stored_id_stays(
        DeviceLanguage system, string offer, string fallback, string? stored, string chosen)
    {
        using var rig = new ModelRig(language: system);
        ModelRig.LanguageRow(offer, fallback);
        if (stored != null) rig.Preferences.SetString(LanguageKey, stored);
        rig.Log.Clear();

        rig.Model.InitDefaultLanguage();

        Assert.Equal(chosen, rig.Preferences.GetString(LanguageKey));
        Assert.Equal(chosen, ResourcesModel.Id);
        Assert.Contains($"系统语言：{system} {offer}", rig.Log.MessagesAt(LogLevel.Info));
    }

    /// <summary>
    /// In the last row the saved id equals what the device language would choose, so there is
    /// nothing to say.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.ChineseSimplified, "en", "language: the saved choice \"en\" stands over the device language ChineseSimplified, which would choose \"zh\"")]
    [InlineData(DeviceLanguage.English, "zh", "language: the saved choice \"zh\" stands over the device language English, which would choose \"en\"")]
    [InlineData(DeviceLanguage.ChineseSimplified, "zh", null)]
    public void The_log_says_when_a_saved_choice_overrides_the_device_language(DeviceLanguage system, string stored, string? said)
    {
        using var rig = new ModelRig(language: system);
        ModelRig.LanguageRow(ZhAndEn, "en");
        rig.Preferences.SetString(LanguageKey, stored);
        rig.Log.Clear();

        rig.Model.InitDefaultLanguage();

        Assert.Equal(stored, ResourcesModel.Id);
        // SingleOrDefault gives null when no such line was logged, which matches the null in the
        // last row, and throws if the line was written twice.
        Assert.Equal(said, rig.Log.Messages.SingleOrDefault(m => m.StartsWith("language:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(DeviceLanguage.Chinese, true)]
    [InlineData(DeviceLanguage.English, false)]
    public void Without_an_offer_nothing_is_stored_but_the_line_is_still_written(DeviceLanguage system, bool hasRow)
    {
        using var rig = new ModelRig(language: system);
        // Two ways to have no offer: a Language row whose offer is empty, or a table without that
        // row. The second table still begins with three header lines, so CheckTime is its first
        // data row.
        if (hasRow) ModelRig.LanguageRow("", "en");
        else InitialFunctionConfig.Init("h1\nh2\nh3\nCheckTime\t1\t\t\t\t\n");
        // Creates the model before the log is cleared, because the whole log is compared below.
        var model = rig.Model;
        rig.Log.Clear();

        model.InitDefaultLanguage();

        Assert.False(rig.Preferences.HasKey(LanguageKey));
        // The offer is empty, so the line ends with the space that would come before it.
        Assert.Equal([$"系统语言：{system} "], rig.Log.Messages);
    }

    [Fact]
    public void An_offer_that_is_no_json_is_reported_and_the_default_is_chosen()
    {
        using var rig = new ModelRig(language: DeviceLanguage.Chinese);
        // The text contains zh but is no JSON object, so zh is not taken as offered and even a
        // Chinese device gets the default.
        ModelRig.LanguageRow("zh,en", "en");

        rig.Model.InitDefaultLanguage();

        Assert.Equal("en", rig.Preferences.GetString(LanguageKey));
        Assert.StartsWith("Language offer is not a JSON object", Assert.Single(rig.Log.MessagesAt(LogLevel.Warning)));
    }
}
