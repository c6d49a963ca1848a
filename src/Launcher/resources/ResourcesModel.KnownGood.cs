using Host.Routines;
using Launcher.Contract;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>Has the launch window say that the latest update could not start and the previous version is being played.</summary>
    internal void ShowFallbackNotice() => Tell(LaunchNotice.PreviousVersionPlayed);

    /// <summary>Reads the shipped manifest into <see cref="localAssetVersions"/>, for platforms that did not read it at start.</summary>
    internal IEnumerator<Wait?> ReadShippedManifest() =>
        ReadText(PackageLayout.ManifestTable, (ok, text) =>
        {
            if (ok) InitLocalLogicbytes(text);
        }, StreamingAssetPath);
}
