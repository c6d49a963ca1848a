using System.Reflection;
using Host.HotUpdate;
using Host.Scenes;

namespace Launcher;

/// <summary>
/// Finds the game's entry component, <c>Launch</c>, in its logic assembly. A top-level type of that name is
/// the entry; without one, a single component type of that name in a namespace is taken, because a team's
/// build tools may well put all of its code into one. Two such types are refused, naming both: starting
/// whichever came first would start a game nobody chose.
/// </summary>
internal static class EntryComponent
{
    public const string TypeName = "Launch";

    /// <summary>The entry component type, or null with <paramref name="problem"/> saying what was found instead.</summary>
    public static Type? Find(Assembly logic, string fileName, out string? problem)
    {
        problem = null;
        if (LogicRuntime.FindComponentType(logic, TypeName) is { } topLevel) return topLevel;

        var named = DefinedTypes(logic).Where(t => t is { IsNested: false, Name: TypeName } && !string.IsNullOrEmpty(t.Namespace)).ToList();
        var components = named.Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(Component))).ToList();
        if (components.Count == 1) return components[0];
        problem = components.Count > 1
            ? $"{fileName} has {components.Count} component types named \"{TypeName}\" ({string.Join(", ", components.Select(t => t.FullName).Order(StringComparer.Ordinal))}); keep one, or make one of them top-level"
            : named.Count > 0
                ? $"{fileName} has no component type \"{TypeName}\": {string.Join(", ", named.Select(t => t.FullName))} is not a concrete component"
                : $"{fileName} has no component type \"{TypeName}\"";
        return null;
    }

    // A type whose base lives in an assembly nobody can resolve is left out rather than failing the search.
    private static IEnumerable<Type> DefinedTypes(Assembly logic)
    {
        try
        {
            return logic.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            return partial.Types.OfType<Type>();
        }
    }
}
