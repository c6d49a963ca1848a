using System.Globalization;

namespace Host.Text;

/// <summary>The culture that number and date texts follow, for the whole process.</summary>
public static class ProcessCulture
{
    /// <summary>
    /// Makes <paramref name="cultureName"/> the formatting culture of the calling thread and the default for
    /// every thread started later. The display culture is left alone: it is how the user's language is read.
    /// </summary>
    public static CultureInfo Fix(string cultureName)
    {
        var culture = CultureInfo.GetCultureInfo(cultureName);
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.CurrentCulture = culture;
        return culture;
    }
}
