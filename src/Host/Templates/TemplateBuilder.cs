using Host.Logging;
using Host.Scenes;

namespace Host.Templates;

/// <summary>
/// Builds a copy of a template in a scene, or checks that one could be built. A copy is made in three
/// passes: the objects with their components, which are not called yet; then every member, with references
/// resolved to the objects of this copy; then the components' creation and enable calls, in hierarchy order,
/// so that each component finds its members set when it is first called.
/// </summary>
public static class TemplateBuilder
{
    /// <summary>Every fault that would stop a copy, each naming its line and the name at fault; empty when there is none.</summary>
    public static IReadOnlyList<TemplateException> Check(TemplateDescription template, ComponentTypes types, ITemplateAssets assets)
    {
        var problems = new List<TemplateException>();
        var values = new TemplateValues(template.Source, assets, (path, type, line) =>
        {
            var part = template.Find(path) ?? throw MissingPart(template, path, line);
            if (type != typeof(SceneObject) && type != typeof(Scenes.Node) && !part.Components.Any(c => types.Find(c.TypeName) is { } t && type.IsAssignableFrom(t)))
                throw new TemplateException(template.Source, line, path, $"object \"{path}\" has no {type.Name} component");
            return null;
        }, building: false);
        Walk(template.Root, part =>
        {
            foreach (var component in part.Components)
            {
                var type = types.Find(component.TypeName);
                if (type == null)
                {
                    problems.Add(new TemplateException(template.Source, component.Line, component.TypeName, types.WhyNot(component.TypeName)));
                    continue;
                }
                foreach (var member in component.Members)
                {
                    try
                    {
                        var slot = TemplateValues.MemberOf(type, member.Name) ?? throw NoMember(template, type, member);
                        values.Convert(member.Value, slot.Type, member.Name);
                    }
                    catch (TemplateException problem)
                    {
                        problems.Add(problem);
                    }
                }
            }
        });
        return problems;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> at the top of <paramref name="scene"/>, its root named
    /// <paramref name="rootName"/>. A fault in the template destroys what was made and throws a
    /// <see cref="TemplateException"/>; a component whose creation call fails is logged and left out.
    /// </summary>
    public static SceneObject Build(TemplateDescription template, Scene scene, string rootName, ComponentTypes types, ITemplateAssets assets)
    {
        var made = new Dictionary<TemplatePart, SceneObject>();
        var dormant = new List<(Component Component, TemplateComponent Description)>();
        var root = Create(template.Root, null, rootName, scene, types, template, made, dormant);
        try
        {
            var values = new TemplateValues(template.Source, assets, (path, type, line) =>
            {
                var part = template.Find(path) ?? throw MissingPart(template, path, line);
                var target = made[part];
                if (type == typeof(SceneObject)) return target;
                if (type == typeof(Scenes.Node)) return target.Node;
                return target.Components.FirstOrDefault(type.IsInstanceOfType)
                       ?? throw new TemplateException(template.Source, line, path, $"object \"{path}\" has no {type.Name} component");
            }, building: true);
            foreach (var (component, description) in dormant)
            {
                var type = component.GetType();
                foreach (var member in description.Members)
                {
                    var slot = TemplateValues.MemberOf(type, member.Name) ?? throw NoMember(template, type, member);
                    slot.Set(component, values.Convert(member.Value, slot.Type, member.Name));
                }
            }
        }
        catch
        {
            scene.Destroy(root);
            throw;
        }
        foreach (var (component, _) in dormant)
        {
            try
            {
                scene.Awaken(component);
            }
            catch (Exception failure)
            {
                HostLog.Error($"{template.Source}: {component.GetType().Name} on \"{component.Owner.Name}\" failed its creation: {failure}");
            }
        }
        return root;
    }

    private static SceneObject Create(TemplatePart part, SceneObject? parent, string name, Scene scene, ComponentTypes types, TemplateDescription template,
        Dictionary<TemplatePart, SceneObject> made, List<(Component, TemplateComponent)> dormant)
    {
        var target = scene.Create(name, parent);
        made[part] = target;
        try
        {
            target.Active = part.Active;
            foreach (var description in part.Components)
            {
                var type = types.Find(description.TypeName)
                           ?? throw new TemplateException(template.Source, description.Line, description.TypeName, types.WhyNot(description.TypeName));
                var component = (Component)Activator.CreateInstance(type)!;
                scene.AttachDormant(target, component);
                component.Enabled = description.Enabled;
                dormant.Add((component, description));
            }
            foreach (var child in part.Children) Create(child, target, child.Name, scene, types, template, made, dormant);
        }
        catch when (parent == null)
        {
            scene.Destroy(target);
            throw;
        }
        return target;
    }

    private static void Walk(TemplatePart part, Action<TemplatePart> visit)
    {
        visit(part);
        foreach (var child in part.Children) Walk(child, visit);
    }

    private static TemplateException MissingPart(TemplateDescription template, string path, int line) =>
        new(template.Source, line, path, $"no object \"{path}\" in the template");

    private static TemplateException NoMember(TemplateDescription template, Type type, TemplateMember member) =>
        new(template.Source, member.Line, member.Name, $"{type.Name} has no settable member \"{member.Name}\"");
}
