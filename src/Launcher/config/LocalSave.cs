using System.Globalization;
using System.Numerics;
using System.Text;
using Host;
using Host.Preferences;

namespace Launcher;

/// <summary>
/// Typed access to the host's preference store: defaults for missing keys, a bool encoding, and text
/// encodings for vectors and arrays. The encodings are a stored format read back by later runs, so numbers
/// are always written and read in "en-US", whatever culture the thread happens to have.
/// </summary>
public static class LocalSave
{
    private const char Separator = ';';
    private const string FloatFormat = "G7";
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    private static readonly CultureInfo numbers = CultureInfo.GetCultureInfo("en-US");

    private static PreferenceStore Store => GameHost.Require().Preferences;

    public static void DeleteAll() => Store.DeleteAll();

    public static void DeleteKey(string _key) => Store.DeleteKey(_key);

    public static bool HasKey(string _key) => Store.HasKey(_key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int _default) => Store.GetInt(key, _default);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key, float _default) => Store.GetFloat(key, _default);

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool _default) => Store.HasKey(key) ? Store.GetInt(key) == 1 : _default;

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>The stored text, or the empty text when the key is absent (never null).</summary>
    public static string GetString(string key) => Store.GetString(key, "");

    public static void SetVector3(string key, Vector3 value) =>
        Store.SetString(key, FloatText(value.X) + Separator + FloatText(value.Y) + Separator + FloatText(value.Z));

    /// <summary>
    /// The stored vector, or zero when the key is absent. Unlike the array reads this one is strict: a part
    /// that is not a number, or fewer than three parts, fails with the parser's error.
    /// </summary>
    public static Vector3 GetVector3(string key)
    {
        if (!Store.HasKey(key)) return Vector3.Zero;
        var parts = Store.GetString(key).Split(Separator);
        return new Vector3(
            float.Parse(parts[0], FloatStyle, numbers),
            float.Parse(parts[1], FloatStyle, numbers),
            float.Parse(parts[2], FloatStyle, numbers));
    }

    /// <summary>Stores the elements joined by ";"; an absent or empty array removes the key.</summary>
    public static void SetIntArray(string key, int[]? value)
    {
        if (value == null || value.Length == 0)
        {
            Store.DeleteKey(key);
            return;
        }
        Store.SetString(key, Join(value, v => v.ToString(numbers)));
    }

    /// <summary>The stored elements, or null when the key is absent; a part that is not a number reads as 0.</summary>
    public static int[]? GetIntArray(string key)
    {
        if (!Store.HasKey(key)) return null;
        return [.. Store.GetString(key).Split(Separator).Select(p => int.TryParse(p, NumberStyles.Integer, numbers, out var v) ? v : 0)];
    }

    /// <summary>Stores the elements as float texts joined by ";"; an absent or empty array removes the key.</summary>
    public static void SetFloatArray(string key, float[]? value)
    {
        if (value == null || value.Length == 0)
        {
            Store.DeleteKey(key);
            return;
        }
        Store.SetString(key, Join(value, FloatText));
    }

    /// <summary>The stored elements, or null when the key is absent; a part that is not a number reads as 0.</summary>
    public static float[]? GetFloatArray(string key)
    {
        if (!Store.HasKey(key)) return null;
        return [.. Store.GetString(key).Split(Separator).Select(p => float.TryParse(p, FloatStyle, numbers, out var v) ? v : 0f)];
    }

    /// <summary>Stores the texts joined by ";" as they are: a text holding ";" reads back as several.</summary>
    public static void SetStringArray(string key, string[] value) => Store.SetString(key, string.Join(Separator, value));

    /// <summary>The stored texts split at every ";", or null when the key is absent.</summary>
    public static string[]? GeStringArray(string key) => Store.HasKey(key) ? Store.GetString(key).Split(Separator) : null;

    /// <summary>At most 7 significant digits, "." as decimal point, exponent form below 1E-4 and from 1E+7 on.</summary>
    internal static string FloatText(float value) => value.ToString(FloatFormat, numbers);

    private static string Join<T>(T[] values, Func<T, string> text)
    {
        var joined = new StringBuilder();
        foreach (var value in values) joined.Append(text(value)).Append(Separator);
        joined.Length--;
        return joined.ToString();
    }
}
