using System.Text;
using System.Text.Json.Nodes;
using Launcher.Contract;

namespace Publish;

/// <summary>What the shipped player is called and how it presents itself: its company, product and version, as its package says.</summary>
/// <param name="Name">The executable's name (without ".exe"), and the macOS bundle's.</param>
/// <param name="Company">The package's company.</param>
/// <param name="Product">The package's product: what players see the game called.</param>
/// <param name="Version">The build's version ("1.0.0").</param>
public sealed record PlayerIdentity(string Name, string Company, string Product, string Version)
{
    /// <summary>The package's company, product and version; the name is <paramref name="name"/>, else the product.</summary>
    public static PlayerIdentity Of(string package, string? name)
    {
        var player = JsonNode.Parse(File.ReadAllText(Path.Combine(package, PlayerJson.FileName)))?.AsObject();
        var company = (string?)player?[PlayerJson.CompanyKey] ?? "";
        var product = (string?)player?[PlayerJson.ProductKey] ?? "";
        var build = Path.Combine(package, PackageLayout.TextResourcePath(PackageLayout.BuildConfigurationResource));
        var version = File.Exists(build) ? (string?)JsonNode.Parse(File.ReadAllText(build))?["m_Version"] : null;
        name ??= product;
        if (name.Trim().Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) >= 0 || name.Any(char.IsControl))
            throw new PublishRefusedException($"--name: \"{PublishPlan.Printable(name)}\" cannot be a file name on every platform; give a plain name");
        return new PlayerIdentity(name, company, product, version is { Length: > 0 } ? version : "1.0.0");
    }

    /// <summary>A reverse-DNS bundle id from the company and product, in the letters macOS allows ("com.sample-studio.sample-game").</summary>
    public string BundleId => $"com.{IdPart(Company)}.{IdPart(Product)}";

    private static string IdPart(string text)
    {
        var part = new StringBuilder();
        foreach (var c in text.Trim().ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) part.Append(c);
            else if (part.Length > 0 && part[^1] != '-') part.Append('-');
        }
        var trimmed = part.ToString().Trim('-');
        return trimmed.Length == 0 ? "game" : trimmed;
    }
}
