using System.Text.Encodings.Web;
using System.Text.Json;

namespace Publish;

/// <summary>The initial function table shipped in the package: three header lines, then one tab-separated row per key.</summary>
public static class InitialFunctionTable
{
    public const string LineEnd = "\r\n";

    public static string Write(PublishSettings settings)
    {
        var offered = settings.Languages.Count == 0 ? "" : LanguageOffer(settings.Languages);
        var rows = new[]
        {
            // The header: the player skips the first three lines whatever they hold.
            "KEY\tNumerical1\tNumerical2\tNumerical3\tNumerical4\tNumerical5",
            "string\tstring\tstring\tstring\tstring\tstring",
            "row\tvalue 1\tvalue 2\tvalue 3\tvalue 4\tvalue 5",
            // Every row has all six fields: a short row is read, but logged as a failure.
            Row("Language", offered, settings.DefaultLanguage, settings.ProgressLabel, settings.NetworkTip, ""),
            Row("CheckTime", settings.CircleProgressOnIos ? "1" : "0", "", "", "", ""),
            Row(Launcher.Contract.NoticeRow.Key, settings.RefusedReleaseTip, settings.FailingManifestTip, settings.FailingFileTip, settings.PreviousVersionTip, ""),
        };
        return string.Concat(rows.Select(r => r + LineEnd));
    }

    private static readonly JsonSerializerOptions ReadableText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string LanguageOffer(IReadOnlyList<KeyValuePair<string, string>> languages) =>
        JsonSerializer.Serialize(languages.ToDictionary(l => l.Key, l => l.Value), ReadableText);

    private static string Row(string key, params string[] values)
    {
        foreach (var value in values)
            if (value.IndexOfAny(['\t', '\r', '\n']) >= 0)
                throw new PublishRefusedException($"settings: the {key} row's value \"{value.ReplaceLineEndings(" ").Replace('\t', ' ')}\" holds a tab or line break, which would break the table");
        return string.Join('\t', [key, .. values]);
    }
}
