using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Launcher.Contract;

namespace Player.Tests;

/// <summary>A release key of a publisher: signs a tree of the rig's server as it stands, the way the publish tool does.</summary>
internal sealed class ReleaseSigner : IDisposable
{
    public ReleaseSigner()
    {
        PublicPem = ReleaseKeys.PublicPemOf(Key);
        KeyId = ReleaseKeys.IdOf(Key);
    }

    public ECDsa Key { get; } = ReleaseKeys.CreatePrivateKey();

    public string PublicPem { get; }

    /// <summary>The id under which a player keeps the highest release it accepted from this key.</summary>
    public string KeyId { get; }

    /// <summary>A month after the rig's wall clock starts: good for any test.</summary>
    public static DateTimeOffset Later => LaunchRig.WallOrigin.AddDays(30);

    /// <summary>Makes the rig's build name these keys as the ones its releases must be signed by.</summary>
    public static void Trust(LaunchRig rig, params ReleaseSigner[] signers) =>
        rig.BuildConfig["m_ReleaseKeys"] = new JsonArray([.. signers.Select(s => JsonValue.Create(s.PublicPem))]);

    /// <summary>
    /// Describes and signs the branch's tree: its manifest's bytes and every file the manifest lists, or what
    /// <paramref name="describe"/> makes of that list (a publish gone wrong), as a release of <paramref name="game"/>
    /// (by default the game of a build that ships no game id, like the rig's).
    /// </summary>
    public ReleaseDocument Sign(LaunchRig rig, long release, DateTimeOffset? expires = null, int branch = 0,
        Func<IEnumerable<KeyValuePair<string, byte[]>>, IEnumerable<KeyValuePair<string, byte[]>>>? describe = null,
        string game = PackageLayout.DefaultGameId, string language = "", IReadOnlyList<string>? mirrors = null)
    {
        var tree = Tree(rig, branch, language);
        var manifest = File.ReadAllBytes(Path.Combine(tree, "logicbytes.txt"));
        var files = System.Text.Encoding.UTF8.GetString(manifest)
            .Split("\r\n", StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t')[0])
            .Select(path => KeyValuePair.Create(path, File.ReadAllBytes(Path.Combine(tree, path))));
        var document = ReleaseDocument.Describe(release, expires ?? Later, game, branch, language, manifest, describe?.Invoke(files) ?? files, mirrors: mirrors);
        var bytes = document.ToBytes();
        File.WriteAllBytes(Path.Combine(tree, ReleaseDocument.FileName), bytes);
        File.WriteAllBytes(Path.Combine(tree, ReleaseDocument.SignatureFileName), ReleaseKeys.Sign(Key, bytes));
        return document;
    }

    public static string Tree(LaunchRig rig, int branch = 0, string language = "") => Path.Combine(rig.ServerRoot, $"branch{branch}", language);

    public void Dispose() => Key.Dispose();
}
