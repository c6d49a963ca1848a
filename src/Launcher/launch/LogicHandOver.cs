using System.Reflection;
using System.Runtime.Loader;
using Host.HotUpdate;
using Host.Logging;

namespace Launcher;

/// <summary>
/// The hand-over's load of the logic read: registers every metadata file, loads the logic assembly, loads what
/// it refers to as the game would on first use, and finds the game's entry component. Everything the game needs
/// is checked here, before the launcher tears itself down, while it can still say what went wrong.
/// </summary>
internal sealed class LogicHandOver(LogicRuntime runtime, IReadOnlyList<string> files, Func<string, byte[]> bytesOf)
{
    /// <summary>The logic assembly once loaded; null before, and when it could not be.</summary>
    public Assembly? Logic { get; private set; }

    /// <summary>The game's entry component type, or null and why in <paramref name="problem"/>.</summary>
    public Type? Load(out string? problem)
    {
        var registered = LoadMetadataForAOTAssemblies();
        var logic = bytesOf(LoadDll.LogicAssemblyFile);
        if (logic.Length == 0)
        {
            problem = $"{LoadDll.LogicAssemblyFile} was not read: it is missing from the manifest, not valid locally, or could not be read";
            return null;
        }
        try
        {
            Logic = runtime.LoadLogicAssembly(logic);
        }
        catch (Exception failure) when (failure is LogicImageException or BadImageFormatException or FileLoadException)
        {
            problem = $"{LoadDll.LogicAssemblyFile} could not be loaded: {failure.Message}";
            return null;
        }
        problem = UnloadableReference(Logic, registered);
        if (problem != null) return null;
        return EntryComponent.Find(Logic, LoadDll.LogicAssemblyFile, out problem);
    }

    /// <summary>Registers every metadata file; the result per file name, so a later failure can say which one was refused.</summary>
    private Dictionary<string, AssemblyImageError> LoadMetadataForAOTAssemblies()
    {
        var results = new Dictionary<string, AssemblyImageError>();
        foreach (var name in files)
        {
            if (name == LoadDll.LogicAssemblyFile) continue;
            var mode = MetadataMode.Superset;
            var code = runtime.RegisterSupplementaryMetadata(bytesOf(name), mode);
            HostLog.Info($"RegisterSupplementaryMetadata:{name}. mode:{mode} ret:{code}");
            results[name] = code;
        }
        return results;
    }

    /// <summary>
    /// Loads every assembly that the logic refers to, and theirs in turn, as the game would on first use;
    /// the first that cannot be loaded is described, with what registering its file gave when that failed.
    /// </summary>
    private static string? UnloadableReference(Assembly logic, Dictionary<string, AssemblyImageError> registered)
    {
        var context = AssemblyLoadContext.GetLoadContext(logic) ?? AssemblyLoadContext.Default;
        var pending = new Queue<Assembly>([logic]);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { logic.GetName().Name ?? "" };
        while (pending.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!seen.Add(reference.Name ?? "")) continue;
                Assembly loaded;
                try
                {
                    loaded = context.LoadFromAssemblyName(reference);
                }
                catch (Exception failure) when (failure is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    var refused = registered.Where(r => r.Value != AssemblyImageError.None && SimpleName(r.Key) == reference.Name)
                        .Select(r => $"; registering {r.Key} gave {r.Value}");
                    return $"{assembly.GetName().Name} needs {reference.FullName}, which cannot be loaded{string.Concat(refused)}";
                }
                // The host's and the framework's assemblies are the host's own; only the game's are followed.
                if (AssemblyLoadContext.GetLoadContext(loaded) == context) pending.Enqueue(loaded);
            }
        }
        return null;
    }

    // "GameSupport.dll.bytes" -> "GameSupport": the assembly a metadata file is expected to hold.
    private static string SimpleName(string fileName)
    {
        var name = fileName.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase) ? fileName[..^6] : fileName;
        return name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
    }
}
