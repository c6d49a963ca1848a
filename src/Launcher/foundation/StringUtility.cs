using System.Globalization;
using System.Text;

namespace Launcher;

/// <summary>Text joining through one shared builder, and byte-rate texts.</summary>
public static class StringUtility
{
    public static readonly string[] splitSeparator = ["|"];

    private static readonly StringBuilder s_CacheStringBuilder = new();
    private static readonly Lock lockObject = new();
    private static readonly CultureInfo numberCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Joins the text forms of the values, skipping absent ones. Safe from any thread.</summary>
    public static string Contact(params object?[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        lock (lockObject)
        {
            s_CacheStringBuilder.Clear();
            foreach (var value in values)
                if (value != null) s_CacheStringBuilder.Append(value);
            return s_CacheStringBuilder.ToString();
        }
    }

    /// <summary>Bytes per second as "1.5 KB/S"; both unit limits are strict.</summary>
    public static string FormatSpeed(float speed)
    {
        if (speed > 1048576.0) return Contact((speed * 9.536743e-7f).ToString("f1", numberCulture), " M/S");
        if (speed > 1024) return Contact((speed * 0.0009765625f).ToString("f1", numberCulture), " KB/S");
        return Contact(speed.ToString("f1", numberCulture), " B/S");
    }
}
