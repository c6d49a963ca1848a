using Host.Logging;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// One manifest entry: a line of relative path, extension, size and MD5, separated by tabs.
/// The file name is derived from the path: its last segment, cut before the last point.
/// </summary>
public sealed class AssetVersion
{
    private readonly string m_RelativePath = "";
    private readonly string m_FileName = "";
    private readonly string m_Extersion = "";
    private readonly string m_Md5 = "";
    private readonly int m_Size;
    private bool m_LocalValid;

    /// <summary>Makes an entry from one manifest line; fails when it has fewer than four fields.</summary>
    public AssetVersion(string _versionString)
        : this(ManifestLine.Parse(_versionString))
    {
    }

    public AssetVersion(ManifestLine line)
    {
        m_RelativePath = line.RelativePath;
        m_Extersion = line.Extension;
        m_Size = line.Size;
        m_Md5 = line.Md5;
        m_FileName = line.FileName;
    }

    public string relativePath => m_RelativePath;
    public string fileName => m_FileName;
    public string extersion => m_Extersion;
    public string md5 => m_Md5;
    public int size => m_Size;

    public bool localValid
    {
        get => m_LocalValid;
        set => m_LocalValid = value;
    }

    /// <summary>
    /// The SHA-256 a signed release gives this file, or null when no release vouches for it. When set, a
    /// copy is good only if it matches too: MD5 alone can be forged.
    /// </summary>
    public string? sha256 { get; internal set; }

    /// <summary>Where the external store keeps this entry's file.</summary>
    public string ExternalPath => ResourcesModel.Instance.ExternalStorePath + m_RelativePath;

    /// <summary>Whether the external store holds a good copy: right size first, then right MD5.</summary>
    public bool CheckLocalFileValid() => Judge(LocalCopy.Read(ExternalPath, m_Size, sha256 != null));

    /// <summary>What a worker must read of this entry's external copy to judge it (<see cref="LocalCopyChecks"/>).</summary>
    public (string Path, int Size, bool WithSha256) CopyToCheck => (ExternalPath, m_Size, sha256 != null);

    /// <summary>
    /// Whether a good copy is available locally at all: the external store's when the file exists there,
    /// else the shipped one, on the word of the local manifest entry.
    /// </summary>
    public bool CheckLocalFileValid(AssetVersion? otherAssetInfo)
    {
        var path = ExternalPath;
        return File.Exists(path) ? CheckLocalFileValid() : ShippedCopyValid(path, otherAssetInfo);
    }

    /// <summary>
    /// The verdict on a file of the external store as it was read (on any thread), logged as the check
    /// logs it. Runs on the main thread.
    /// </summary>
    public bool Judge(LocalCopy copy)
    {
        if (copy.Failure != null)
        {
            // A file we cannot read is no good copy; downloading it again is the way out.
            HostLog.Error($"{copy.Path} could not be checked: {copy.Failure}");
            return false;
        }
        if (!copy.Exists)
        {
            LaunchText.Info("文件不存在 {0}", copy.Path);
            return false;
        }
        if (copy.Length != m_Size)
        {
            LaunchText.Info("{0}文件大小不对{1}-{2}", copy.Path, m_Size, copy.Length);
            return false;
        }
        if (copy.Md5 != m_Md5)
        {
            LaunchText.Info("{0}文件md5不对{1}-{2}", copy.Path, m_Md5, copy.Md5);
            return false;
        }
        if (sha256 == null || copy.Sha256 == sha256) return true;
        // Size and MD5 agree, SHA-256 does not: someone made this file to pass the weaker check.
        HostLog.Error($"{copy.Path} has the size and MD5 of its entry but not the SHA-256 of the signed release (expected {sha256}, found {copy.Sha256 ?? "none"}); it is not used");
        return false;
    }

    /// <summary>
    /// The verdict of <see cref="CheckLocalFileValid(AssetVersion?)"/> from a finding: <paramref name="existed"/>
    /// says whether the external file was there when the comparison began, which decides which rule holds.
    /// </summary>
    public bool Judge(LocalCopy copy, bool existed, AssetVersion? otherAssetInfo) =>
        existed ? Judge(copy) : ShippedCopyValid(copy.Path, otherAssetInfo);

    private bool ShippedCopyValid(string path, AssetVersion? otherAssetInfo)
    {
        LaunchText.Info("转查StreamingAssetPath - 文件不存在 {0}", path);
        if (otherAssetInfo == null || string.IsNullOrEmpty(otherAssetInfo.relativePath)) return false;
        if (otherAssetInfo.size != m_Size)
        {
            LaunchText.Info("StreamingAssetPath 文件大小不对{0}-{1}", m_Size, otherAssetInfo.size);
            return false;
        }
        if (otherAssetInfo.md5 == m_Md5) return true;
        LaunchText.Info("StreamingAssetPath 文件md5不对{0}-{1}", m_Md5, otherAssetInfo.md5);
        return false;
    }

    public override string ToString() => m_RelativePath;
}
