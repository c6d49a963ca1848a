namespace Launcher;

public sealed partial class DownLoadAndDiscompressTask
{
    private const string TemporaryExtension = ".temp";

    /// <summary>
    /// A file in place needs no partial download of it any more: the plain file's, left by an earlier launch
    /// before the file came as a form, or a form's the file did not come in would otherwise stay for ever.
    /// </summary>
    private static void RemoveTemporaryCopies(AssetVersion entry)
    {
        foreach (var file in ResourcesModel.Instance.FormFilesOf(entry).Prepend(entry.ExternalPath))
        {
            var temporary = file + TemporaryExtension;
            try
            {
                if (!File.Exists(temporary)) continue;
                File.Delete(temporary);
                LaunchText.Info("{0}: {1} is removed, the file being in place", entry.relativePath, temporary);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                DebugEx.LogErrorFormat("{0}: {1} cannot be removed: {2}", entry.relativePath, temporary, failure.Message);
            }
        }
    }
}
