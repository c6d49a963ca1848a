using System.Text.Json;
using Host.Text;

namespace Host.Templates;

/// <summary>
/// A window template as written: a tree of objects, each with a name, an active flag, its components (by
/// type name, with the values of their members) and its children. The text is JSON:
/// <code>
/// { "name": "Window", "active": true,
///   "components": [ { "type": "Placement", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
///                   { "type": "Picture", "Sprite": "Backdrop", "Colour": "#ffffff" } ],
///   "children": [ ... ] }
/// </code>
/// A member that refers to an object of the template gives its path from the root ("." is the root,
/// "Bar/Fill" a grandchild); a sprite or font member gives the asset's name in the template's bundle.
/// </summary>
public sealed class TemplateDescription
{
    private TemplateDescription(string source, TemplatePart root) => (Source, Root) = (source, root);

    public string Source { get; }

    public TemplatePart Root { get; }

    /// <summary>Reads a template; a <see cref="TemplateException"/> names the line and the member of the first fault.</summary>
    public static TemplateDescription Parse(string text, string source)
    {
        LinedJson json;
        try
        {
            json = LinedJson.Parse(text);
        }
        catch (FormatException failure)
        {
            throw new TemplateException(source, LineIn(failure.Message), "", failure.Message);
        }
        return new TemplateDescription(source, Part(json, source));
    }

    /// <summary>The part at <paramref name="path"/> ("." or "" for the root, else child names joined by "/"), or null.</summary>
    public TemplatePart? Find(string path)
    {
        var part = Root;
        if (path is "" or ".") return part;
        foreach (var name in path.Split('/'))
        {
            part = part.Children.FirstOrDefault(c => c.Name == name);
            if (part == null) return null;
        }
        return part;
    }

    private static readonly HashSet<string> PartMembers = ["name", "active", "components", "children"];

    private static TemplatePart Part(LinedJson json, string source)
    {
        if (json.Kind != JsonValueKind.Object) throw new TemplateException(source, json.Line, "", "an object of the template must be a JSON object");
        foreach (var (member, line, _) in json.Members)
            if (!PartMembers.Contains(member))
                throw new TemplateException(source, line, member, $"\"{member}\" is not a member of a template object (name, active, components, children)");
        var nameValue = json["name"];
        if (nameValue is not { Kind: JsonValueKind.String, Text.Length: > 0 })
            throw new TemplateException(source, json.Line, "name", "every object of the template needs a \"name\"");
        var name = nameValue.Text!;
        if (name.Contains('/') || name == ".") throw new TemplateException(source, nameValue.Line, name, $"object name \"{name}\" may not hold \"/\" or be \".\"");
        var active = Flag(json, "active", source);

        var components = new List<TemplateComponent>();
        if (json["components"] is { } list)
        {
            if (list.Kind != JsonValueKind.Array) throw new TemplateException(source, list.Line, "components", "\"components\" must be a list");
            components.AddRange(list.Items.Select(item => Component(item, source)));
        }
        var part = new TemplatePart(name, nameValue.Line, active, components);
        if (json["children"] is { } children)
        {
            if (children.Kind != JsonValueKind.Array) throw new TemplateException(source, children.Line, "children", "\"children\" must be a list");
            foreach (var child in children.Items) part.Children.Add(Part(child, source));
        }
        return part;
    }

    private static TemplateComponent Component(LinedJson json, string source)
    {
        if (json.Kind != JsonValueKind.Object) throw new TemplateException(source, json.Line, "", "a component must be a JSON object");
        if (json["type"] is not { Kind: JsonValueKind.String } type)
            throw new TemplateException(source, json.Line, "type", "every component needs a \"type\"");
        var enabled = Flag(json, "enabled", source);
        var members = json.Members.Where(m => m.Name is not ("type" or "enabled")).Select(m => new TemplateMember(m.Name, m.Line, m.Value));
        return new TemplateComponent(type.Text!, type.Line, enabled, [.. members]);
    }

    /// <summary>A true-or-false member that is true when absent.</summary>
    private static bool Flag(LinedJson json, string member, string source) => json[member] switch
    {
        null => true,
        { Kind: JsonValueKind.True } => true,
        { Kind: JsonValueKind.False } => false,
        var other => throw new TemplateException(source, other.Line, member, $"\"{member}\" must be true or false"),
    };

    private static int LineIn(string message) =>
        message.StartsWith("line ", StringComparison.Ordinal) && int.TryParse(message[5..message.IndexOf(':')], out var line) ? line : 1;
}

/// <summary>One object of a template.</summary>
public sealed class TemplatePart(string name, int line, bool active, IReadOnlyList<TemplateComponent> components)
{
    public string Name { get; } = name;
    public int Line { get; } = line;
    public bool Active { get; } = active;
    public IReadOnlyList<TemplateComponent> Components { get; } = components;
    public List<TemplatePart> Children { get; } = [];
}

/// <summary>One component of a template object: its type name, whether it starts enabled, and the members to set.</summary>
public sealed record TemplateComponent(string TypeName, int Line, bool Enabled, IReadOnlyList<TemplateMember> Members);

/// <summary>One member value of a template component, as written.</summary>
public sealed record TemplateMember(string Name, int Line, LinedJson Value);
