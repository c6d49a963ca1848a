using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Host.Logging;

namespace Launcher;

/// <summary>
/// Where the probation of new logic and the release set aside are kept: two preference texts, each one JSON
/// object, each written whole, so that a kill between two writes leaves each of them old or new, never mixed.
/// </summary>
internal static class ProbationPreferences
{
    internal const string ProbationKey = "LOGIC_PROBATION";
    internal const string SetAsideKey = "LOGIC_SET_ASIDE";

    public static ProbationRecord? Probation
    {
        get => Read(ProbationKey, KnownGoodJson.Default.ProbationRecord);
        set => Write(ProbationKey, value, KnownGoodJson.Default.ProbationRecord);
    }

    public static SetAsideRecord? SetAside
    {
        get => Read(SetAsideKey, KnownGoodJson.Default.SetAsideRecord);
        set => Write(SetAsideKey, value, KnownGoodJson.Default.SetAsideRecord);
    }

    private static T? Read<T>(string key, JsonTypeInfo<T> contract) where T : class
    {
        var text = LocalSave.GetString(key);
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize(text, contract);
        }
        catch (JsonException failure)
        {
            HostLog.Warning($"preference {key} cannot be read ({failure.Message}); it is read as none");
            return null;
        }
    }

    private static void Write<T>(string key, T? value, JsonTypeInfo<T> contract) where T : class
    {
        if (value == null) LocalSave.DeleteKey(key);
        else LocalSave.SetString(key, JsonSerializer.Serialize(value, contract));
    }
}
