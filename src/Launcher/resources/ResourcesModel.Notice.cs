using Launcher.Contract;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>Failed checks in a row of the manifest or of one file, or answers in a row without a release, after which the player is told.</summary>
    public const int ChecksFailedBeforeNotice = 8;

    private int releasesMissing;
    private int manifestChecksFailed;
    private readonly Dictionary<string, int> fileChecksFailed = new(StringComparer.Ordinal);

    /// <summary>What the launch window should tell the player about the update; None while there is nothing to say.</summary>
    public LaunchNotice updateNotice { get; private set; }

    private void Tell(LaunchNotice notice) => updateNotice = notice;

    private void Withdraw(LaunchNotice notice)
    {
        if (updateNotice == notice) updateNotice = LaunchNotice.None;
    }

    /// <summary>
    /// The server answered for the release document or its signature with no release; told as a refused release
    /// once it has happened <see cref="ChecksFailedBeforeNotice"/> times in a row, as a passing error may not last.
    /// </summary>
    private void ReleaseMissing()
    {
        if (++releasesMissing >= ChecksFailedBeforeNotice) Tell(LaunchNotice.ReleaseRefused);
    }

    private void ReleaseFound() => releasesMissing = 0;

    /// <summary>The manifest was refused by its checks: lines, digests, or the files its release describes.</summary>
    private void ManifestCheckFailed()
    {
        DocumentUnusable();
        if (++manifestChecksFailed >= ChecksFailedBeforeNotice) Tell(LaunchNotice.ManifestKeepsFailing);
    }

    private void ManifestCheckPassed()
    {
        Origins.Succeeded(PackageLayout.ManifestFile);
        manifestChecksFailed = 0;
        Withdraw(LaunchNotice.ManifestKeepsFailing);
    }

    /// <summary>
    /// Counts one check of a downloaded file; the player is told once one file has failed
    /// <see cref="ChecksFailedBeforeNotice"/> times in a row, its checks and its transfers alike, and no longer
    /// once none has.
    /// </summary>
    public void FileChecked(string relativePath, bool passed)
    {
        if (passed)
        {
            fileChecksFailed.Remove(relativePath);
            if (!fileChecksFailed.Values.Any(n => n >= ChecksFailedBeforeNotice)) Withdraw(LaunchNotice.FileKeepsFailing);
            return;
        }
        FileFailed(relativePath);
    }

    /// <summary>
    /// Counts one failed transfer of a file (a cut answer, a time-out, an error status, any cause) as a failure
    /// in a row of that file, as a failed check is: a server that never lets the file arrive must be told too.
    /// Gives the failures in a row so far.
    /// </summary>
    public int FileTransferFailed(string relativePath) => FileFailed(relativePath);

    private int FileFailed(string relativePath)
    {
        var failures = fileChecksFailed.GetValueOrDefault(relativePath) + 1;
        fileChecksFailed[relativePath] = failures;
        if (failures >= ChecksFailedBeforeNotice) Tell(LaunchNotice.FileKeepsFailing);
        return failures;
    }
}
