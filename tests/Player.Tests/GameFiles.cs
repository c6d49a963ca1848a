using System.Security.Cryptography;

namespace Player.Tests;

/// <summary>The files a package or a resource server holds for one build of the sample game.</summary>
public sealed record GameFile(string Name, byte[] Bytes)
{
    public string RelativePath => "logicbytes/" + Name;

    public string ManifestLine => $"{RelativePath}\t.bytes\t{Bytes.Length}\t{Md5(Bytes)}";

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

public static class GameFiles
{
    public const string Logic = "Assembly-CSharp.dll.bytes";
    public const string Support = "GameSupport.dll.bytes";

    /// <summary>The sample game's build of that version, as shipped: the logic behind three leading bytes.</summary>
    public static GameFile[] Build(int version) =>
    [
        new(Logic, [0x4C, 0x47, 0x43, .. Read(version, "Assembly-CSharp.dll")]),
        new(Support, Read(version, "GameSupport.dll")),
    ];

    /// <summary>
    /// A faulty build ("start", "frame" or "failfast", see tests/FaultyGame) as a release serves it: its logic,
    /// and the metadata of the sample game's second version.
    /// </summary>
    public static GameFile[] Faulty(string fault) =>
    [
        new(Logic, [0x4C, 0x47, 0x43, .. File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game", "faulty-" + fault, "Assembly-CSharp.dll"))]),
        Build(2)[1],
    ];

    public static string Manifest(IEnumerable<GameFile> files) => string.Concat(files.Select(f => f.ManifestLine + "\r\n"));

    private static byte[] Read(int version, string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "game", $"v{version}", file);
        Assert.True(File.Exists(path), $"the sample game build is missing: {path}");
        return File.ReadAllBytes(path);
    }
}
