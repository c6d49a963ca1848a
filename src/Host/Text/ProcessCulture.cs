using System.Globalization;

namespace Host.Text;

/// <summary>The culture that number and date texts follow, for the whole process.</summary>
public static class ProcessCulture
{
    private static CultureInfo? s_fixed;
    private static CultureInfo? s_userInterface;

    /// <summary>
    /// The user's display culture: the one in effect before the process fixed its own. The user's language
    /// is read from it, so fixing the cultures for the game does not hide it. A display culture set by
    /// someone else after the fix is taken as the user's.
    /// </summary>
    public static CultureInfo UserInterfaceCulture
    {
        get
        {
            var current = CultureInfo.CurrentUICulture;
            return s_fixed != null && s_userInterface != null && current.Equals(s_fixed) ? s_userInterface : current;
        }
    }

    /// <summary>
    /// Makes <paramref name="cultureName"/> the culture and the display culture of the calling thread, and
    /// the default of both for every thread started later, so no text of the process depends on the machine.
    /// </summary>
    public static CultureInfo Fix(string cultureName)
    {
        var culture = CultureInfo.GetCultureInfo(cultureName);
        s_userInterface = UserInterfaceCulture;
        s_fixed = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        return culture;
    }
}
