using System.Reflection;
using System.Runtime.Loader;

namespace Host.HotUpdate;

/// <summary>
/// The assemblies the game shares with the host: whatever the default context has loaded or can load
/// from the application's own list (the framework, the host, the launcher). A second copy of any of them
/// inside the game's context would give the game its own <c>Component</c> type, which the host's scene
/// could not run, so these names are always answered by the default context.
/// </summary>
internal static class SharedAssemblies
{
    private static readonly Lazy<HashSet<string>> platformNames = new(ReadPlatformNames);

    public static bool Contains(string simpleName)
    {
        if (platformNames.Value.Contains(simpleName)) return true;
        foreach (var loaded in AssemblyLoadContext.Default.Assemblies)
            if (string.Equals(loaded.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static bool Contains(AssemblyName name) => name.Name is { } simple && Contains(simple);

    private static HashSet<string> ReadPlatformNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                names.Add(Path.GetFileNameWithoutExtension(path));
        return names;
    }
}
