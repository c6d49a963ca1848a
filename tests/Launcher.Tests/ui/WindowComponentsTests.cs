using System.Reflection;
using Host.Scenes;
using Host.Widgets;
using Launcher.Contract;

namespace Launcher.Tests.ui;

/// <summary>The publish tool checks window templates against the contract's table of the launcher's components; it must be theirs exactly.</summary>
public sealed class WindowComponentsTests
{
    private static readonly Assembly LauncherAssembly = typeof(LaunchExWin).Assembly;

    [Fact]
    public void Each_component_of_the_table_is_the_launchers_with_every_member_a_template_can_set_and_its_type()
    {
        foreach (var component in WindowComponents.All)
        {
            var type = LauncherAssembly.GetType(component.FullName);
            Assert.True(type != null, $"{component.FullName} is in the table but not in the launcher");
            Assert.Equal(WindowComponents.ComponentBase, type.BaseType!.FullName);
            Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
            Assert.Equal(Settable(type).Order(), component.Members.Select(m => (m.Name, m.TypeName)).Order());
        }
    }

    // A new window component, or one that takes a widget, must be offered to templates through the table too.
    // The launcher's singletons are made by its code, never by a template.
    [Fact]
    public void Every_launcher_component_that_takes_a_widget_or_an_asset_is_in_the_table()
    {
        var widgetsAndAssets = new[] { typeof(Placement).Namespace, typeof(Host.Assets.Sprite).Namespace };
        var taking = LauncherAssembly.GetExportedTypes()
            .Where(t => !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && !IsSingleton(t))
            .Where(t => Settable(t).Any(m => widgetsAndAssets.Any(n => m.TypeName.StartsWith(n + ".", StringComparison.Ordinal))))
            .Select(t => t.FullName!);

        Assert.Equal(taking.Order(), WindowComponents.All.Select(c => c.FullName).Order());
    }

    private static bool IsSingleton(Type type)
    {
        for (var at = type.BaseType; at != null; at = at.BaseType)
            if (at.IsGenericType && at.GetGenericTypeDefinition() == typeof(SceneSingleton<>)) return true;
        return false;
    }

    // As the template check finds them: public fields that are not read-only, public properties with a public setter.
    private static IEnumerable<(string Name, string TypeName)> Settable(Type type)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(Declared))
            if (!field.IsInitOnly && !field.IsLiteral) yield return (field.Name, NameOf(field.FieldType));
        foreach (var property in type.GetProperties(Declared))
            if (property is { CanWrite: true, SetMethod.IsPublic: true } && property.GetIndexParameters().Length == 0)
                yield return (property.Name, NameOf(property.PropertyType));
    }

    private static string NameOf(Type type) => type.IsArray ? NameOf(type.GetElementType()!) + "[]" : type.FullName!;
}
