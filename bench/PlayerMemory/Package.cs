using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;

namespace PlayerMemory;

/// <summary>A package folder as the player reads it: shipped files with their manifest, and the build's text resources.</summary>
internal sealed class Package
{
    public const string Logic = "Assembly-CSharp.dll.bytes";
    public const string Support = "GameSupport.dll.bytes";

    private readonly List<(string Name, long Size, string Md5)> listed = [];

    public Package(string folder)
    {
        Folder = folder;
        Shipped = Path.Combine(folder, "shipped", "android");
        Directory.CreateDirectory(Path.Combine(Shipped, "logicbytes"));
        Directory.CreateDirectory(Path.Combine(Shipped, "config"));
        Directory.CreateDirectory(Path.Combine(folder, "text"));
        File.WriteAllText(Path.Combine(Shipped, "config", "InitialFunction.txt"),
            "KEY\tNumerical1\tNumerical2\tNumerical3\tNumerical4\tNumerical5\r\nstring\tstring\tstring\tstring\tstring\tstring\r\nkey\tv1\tv2\tv3\tv4\tv5\r\nLanguage\t\ten\t\t\t\r\n");
    }

    public string Folder { get; }

    private string Shipped { get; }

    public long ListedBytes => listed.Sum(f => f.Size);

    public IReadOnlyList<(string Name, long Size, string Md5)> Listed => listed;

    /// <summary>
    /// The build configuration; <paramref name="skipDownloads"/> makes the shipped files the ones that run. The
    /// reply cap is set as high as it goes: the memory goals must hold without it.
    /// </summary>
    public void Configure(bool skipDownloads) =>
        File.WriteAllText(Path.Combine(Folder, "text", "VersionConfigEx.txt"),
            $$"""{ "m_AppId": "bench", "m_Version": "1.0.0", "m_Branch": 0, "m_AssetAccess": {{(skipDownloads ? 3 : 0)}}, "m_MaxVersionReplyBytes": 2147483647 }""");

    /// <summary>Ships a logic file: the given bytes, then random bytes up to <paramref name="size"/> (a trailing part the loader ignores).</summary>
    public void Ship(string name, byte[] start, long size)
    {
        var path = Path.Combine(Shipped, "logicbytes", name);
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            file.Write(start);
            var block = new byte[1 << 20];
            var random = new Random(name.GetHashCode(StringComparison.Ordinal));
            for (var left = size - start.Length; left > 0; left -= block.Length)
            {
                random.NextBytes(block);
                file.Write(block, 0, (int)Math.Min(left, block.Length));
            }
        }
        using var read = File.OpenRead(path);
        listed.Add((name, size, Convert.ToHexStringLower(MD5.HashData(read))));
        File.WriteAllText(Path.Combine(Shipped, "logicbytes.txt"),
            string.Concat(listed.Select(f => $"logicbytes/{f.Name}\t.bytes\t{f.Size}\t{f.Md5}\r\n")));
    }

    /// <summary>An assembly with nothing but a name, to stand for one more metadata file.</summary>
    public static byte[] EmptyAssembly(string name)
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString(name + ".dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddAssembly(metadata.GetOrAddString(name), new Version(1, 0, 0, 0), default, default, default, AssemblyHashAlgorithm.Sha1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var blob = new BlobBuilder();
        new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder()).Serialize(blob);
        return blob.ToArray();
    }

    /// <summary>The sample game's build as this benchmark's output carries it.</summary>
    public static byte[] GameBuild(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game", "v1", file));

    /// <summary>A version reply of <paramref name="size"/> bytes that names no resource server, so the player asks again.</summary>
    public static byte[] LongMemberReply(int size)
    {
        var head = "{ \"notice_flag\": null, \"resource_url\": {}, \"padding\": \""u8.ToArray();
        var tail = "\" }"u8.ToArray();
        var reply = new byte[size];
        head.CopyTo(reply, 0);
        reply.AsSpan(head.Length, size - head.Length - tail.Length).Fill((byte)'x');
        tail.CopyTo(reply, size - tail.Length);
        return reply;
    }

    /// <summary>A version reply of about <paramref name="size"/> bytes made of many small members the launcher does not read.</summary>
    public static byte[] ManyMembersReply(int size)
    {
        var text = new StringBuilder(size + 64).Append("{ \"resource_url\": null");
        for (var i = 0; text.Length < size - 16; i++) text.Append(",\"m").Append(i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture)).Append("\":0");
        return Encoding.UTF8.GetBytes(text.Append(" }").ToString());
    }
}
