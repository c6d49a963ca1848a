namespace Host.Platform;

/// <summary>Maps culture names (what the operating system and the command line give) to <see cref="DeviceLanguage"/>.</summary>
public static class DeviceLanguages
{
    private static readonly Dictionary<string, DeviceLanguage> byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = DeviceLanguage.English,
        ["ja"] = DeviceLanguage.Japanese,
        ["ko"] = DeviceLanguage.Korean,
        ["fr"] = DeviceLanguage.French,
        ["de"] = DeviceLanguage.German,
        ["es"] = DeviceLanguage.Spanish,
        ["pt"] = DeviceLanguage.Portuguese,
        ["it"] = DeviceLanguage.Italian,
        ["ru"] = DeviceLanguage.Russian,
        ["tr"] = DeviceLanguage.Turkish,
        ["ar"] = DeviceLanguage.Arabic,
        ["th"] = DeviceLanguage.Thai,
        ["vi"] = DeviceLanguage.Vietnamese,
        ["id"] = DeviceLanguage.Indonesian,
        ["nl"] = DeviceLanguage.Dutch,
        ["pl"] = DeviceLanguage.Polish,
    };

    // Regions whose Chinese is written in traditional characters unless the name says otherwise.
    private static readonly HashSet<string> traditionalRegions = new(StringComparer.OrdinalIgnoreCase) { "TW", "HK", "MO" };

    /// <summary>
    /// The language of the user's interface culture: the display culture the user had before the process
    /// fixed its own, so fixing the cultures for the game does not hide the user's language.
    /// </summary>
    public static DeviceLanguage Detect() => FromCultureName(Text.ProcessCulture.UserInterfaceCulture.Name);

    /// <summary>
    /// A culture name such as "zh-TW", "zh-Hans-CN" or "fr"; POSIX forms ("zh_CN.UTF-8") are accepted too.
    /// Anything not recognised, the invariant culture included, is <see cref="DeviceLanguage.Unknown"/>.
    /// </summary>
    public static DeviceLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return DeviceLanguage.Unknown;
        var cleaned = name.Trim();
        var encoding = cleaned.IndexOfAny(['.', '@']);
        if (encoding >= 0) cleaned = cleaned[..encoding];
        var parts = cleaned.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return DeviceLanguage.Unknown;

        if (parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase)) return Chinese(parts[1..]);
        return byIsoCode.GetValueOrDefault(parts[0], DeviceLanguage.Unknown);
    }

    /// <summary>
    /// Reads a language as the command line gives it: a member name ("ChineseTraditional", any letter case)
    /// or a culture name ("zh-TW"). False when it is neither.
    /// </summary>
    public static bool TryParse(string? text, out DeviceLanguage language)
    {
        language = DeviceLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.Trim();
        // Names are compared one by one: the enum parser would also take numbers and "A,B" combinations.
        foreach (var member in Enum.GetValues<DeviceLanguage>())
        {
            if (!string.Equals(member.ToString(), trimmed, StringComparison.OrdinalIgnoreCase)) continue;
            language = member;
            return true;
        }
        language = FromCultureName(trimmed);
        return language != DeviceLanguage.Unknown;
    }

    private static DeviceLanguage Chinese(string[] subtags)
    {
        foreach (var tag in subtags)
        {
            if (tag.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseSimplified;
            if (tag.Equals("Hant", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseTraditional;
        }
        if (subtags.Length == 0) return DeviceLanguage.Chinese;
        return traditionalRegions.Contains(subtags[^1]) ? DeviceLanguage.ChineseTraditional : DeviceLanguage.ChineseSimplified;
    }
}
