/*
 * Reads each text twice through HostJson.Fill, once by reflection and once with a contract from
 * LauncherJson.Default, and compares the outcomes as strings. Read makes that string from the
 * filled record's public fields, or from the JSON path where reading failed. Texts that do not fit
 * are therefore as useful as good ones: both readers must fail, and at the same place.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Host.Text;

namespace Launcher.Tests.config;

/// <summary>The contracts written at build time read every text exactly as the host's reflective reader does.</summary>
public sealed class LauncherJsonTests
{
    /// <summary>
    /// The third text mixes a property alias with its field, a name in the wrong case and members
    /// the record does not take from JSON, which are the spots where two readers could easily part
    /// ways.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"m_AppId": "a", "m_VersionAuthority": 1, "m_Branch": 3, "m_AssetAccess": 3, "m_LogoPosition": {"x": 1.5, "y": -2}, "m_DebugVersion": true}""")]
    [InlineData("""{"buildIndex": 5, "m_BuildIndex": 3, "sdkFileName": "s", "M_APPID": "case", "m_ClientPackageFlag": "private", "m_GameId": "g", "appId": "ro"}""")]
    [InlineData("""{"m_Branch": "2"}""")]
    [InlineData("""{"m_LogoPosition": [1]}""")]
    [InlineData("[1]")]
    [InlineData("null")]
    public void The_build_configuration_reads_the_same_through_both(string text) =>
        AssertSameReading(text, LauncherJson.Default.VersionConfigEx);

    [Theory]
    [InlineData("""{"resource_url": {"0": "http://a", "2": 5}, "notice_flag": [1, {"a": null}], "downAsset": 0, "VersionCount": 4, "downUrl": "d"}""")]
    [InlineData("""{"versioncount": 7, "ResourceAward": "x", "unknown": true, "resource_url": null}""")]
    [InlineData("""{"downAsset": "1"}""")]
    public void The_version_reply_reads_the_same_through_both(string text) =>
        AssertSameReading(text, LauncherJson.Default.VersionInfo);

    [Fact]
    public void The_start_up_warm_up_reads_its_samples_without_failing()
    {
        // A sample that no longer fits its record would log an error at every start and warm up nothing.
        var failure = Record.Exception(LauncherJsonWarmUp.ReadSamples);

        Assert.Null(failure);
    }

    private static void AssertSameReading<T>(string text, JsonTypeInfo<T> contract) where T : class, new()
    {
        var reflective = Read(() => HostJson.Fill<T>(text));
        var generated = Read(() => HostJson.Fill(text, contract));

        Assert.Equal(reflective, generated);
    }

    // The record's public fields as text, or where the reading failed.
    private static string Read<T>(Func<T> fill)
    {
        try
        {
            var record = fill();
            // Only public instance fields are compared. A property shows up here just through the
            // field it sets.
            var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Select(field => $"{field.Name}={Show(field.GetValue(record))}");
            return string.Join("; ", fields);
        }
        catch (JsonException failure)
        {
            // The path is compared and the message is not. An exception of another type is not
            // caught and fails the test outright.
            return $"failed at {failure.Path}";
        }
    }

    /// <summary>
    /// Nodes are shown as compact JSON so that their content is compared, and numbers in the
    /// invariant culture so that the text does not depend on the machine.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        JsonNode node => node.ToJsonString(),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
