using Host.Scenes;
using Host.Templates;

namespace Host.Assets;

/// <summary>A window template of a bundle: a stored hierarchy of scene objects that copies are made from.</summary>
public sealed class WindowTemplate
{
    private readonly Bundle bundle;

    internal WindowTemplate(string name, TemplateDescription description, Bundle bundle)
    {
        Name = name;
        Description = description;
        this.bundle = bundle;
    }

    public string Name { get; }

    public TemplateDescription Description { get; }

    /// <summary>The name the host gives a copy of a template called <paramref name="name"/>.</summary>
    public static string CopyName(string name) => name + " (copy)";

    /// <summary>
    /// A new copy at the top of <paramref name="scene"/>, named <see cref="CopyName"/>; its components' creation
    /// and enable calls have run when this returns. The copy's sprites and fonts come from the template's bundle.
    /// </summary>
    public SceneObject MakeCopy(Scene scene, ComponentTypes types)
    {
        if (bundle.IsUnloaded) throw new BundleException($"{bundle.Path}: template \"{Name}\" cannot be copied after its bundle was unloaded");
        return TemplateBuilder.Build(Description, scene, CopyName(Name), types, bundle);
    }

    public override string ToString() => Name;
}
