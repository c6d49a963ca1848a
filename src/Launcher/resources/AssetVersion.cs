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

    /// <summary>Whether the external store holds a good copy: right size first, then right MD5.</summary>
    public bool CheckLocalFileValid()
    {
        var path = ResourcesModel.Instance.ExternalStorePath + m_RelativePath;
        if (!File.Exists(path))
        {
            LaunchText.Info("文件不存在 {0}", path);
            return false;
        }
        try
        {
            var length = new FileInfo(path).Length;
            if (length != m_Size)
            {
                LaunchText.Info("{0}文件大小不对{1}-{2}", path, m_Size, length);
                return false;
            }
            var actual = FileExtersion.GetMD5HashFromFile(path);
            if (actual == m_Md5) return true;
            LaunchText.Info("{0}文件md5不对{1}-{2}", path, m_Md5, actual);
            return false;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A file we cannot read is no good copy; downloading it again is the way out.
            HostLog.Error($"{path} could not be checked: {failure.Message}");
            return false;
        }
    }

    /// <summary>
    /// Whether a good copy is available locally at all: the external store's when the file exists there,
    /// else the shipped one, on the word of the local manifest entry.
    /// </summary>
    public bool CheckLocalFileValid(AssetVersion? otherAssetInfo)
    {
        var path = ResourcesModel.Instance.ExternalStorePath + m_RelativePath;
        if (File.Exists(path)) return CheckLocalFileValid();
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
