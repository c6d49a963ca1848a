using System.Security.Cryptography;
using Launcher.Contract;

namespace Publish;

/// <summary>One file of the logic manifest, with the exact bytes that are shipped and served.</summary>
public sealed record ShippedFile(string SourceName, string RelativePath, string Extension, byte[] Content)
{
    public int Size => Content.Length;

    public string Md5 { get; } = Convert.ToHexStringLower(MD5.HashData(Content));

    /// <summary>The name the player reads and keys the file by: the last segment of the path.</summary>
    public string FileName => RelativePath[ManifestLine.Folder.Length..];

    public ManifestLine ManifestLine => new(RelativePath, Extension, Size, Md5);
}
