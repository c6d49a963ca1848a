using Host.Logging;
using Launcher.Contract;

namespace Launcher;

public sealed partial class LoadDll
{
    /// <summary>Whether the file read from this location must prove itself, whole, against the signed release.</summary>
    private bool IsCheckedAsRead(string name, string location)
    {
        if (Source == LogicSource.KnownGood) return true;
        if (Source == LogicSource.Shipped) return false;
        var model = ResourcesModel.Instance;
        return model.signsReleases && location == AsFileLocation(model.ExternalStorePath + ResourcesModel.bytesFolderName + name);
    }

    /// <summary>
    /// Whether a file read for the hand-over may be used. The shipped copies are trusted as shipped; a copy
    /// from the external store (which other apps may be able to write) must be the one the accepted release
    /// signed, checked on the very bytes that would be loaded. A copy that is not is deleted at once.
    /// </summary>
    private bool TrustedAsRead(string name, string location, byte[] bytes)
    {
        if (Source == LogicSource.KnownGood) return KnownGoodAsRead(name, bytes);
        if (!IsCheckedAsRead(name, location)) return true;
        var model = ResourcesModel.Instance;
        var stored = model.ExternalStorePath + ResourcesModel.bytesFolderName + name;

        var signed = model.SignedDigestOf(name);
        if (signed is { } digest && digest.Matches(bytes)) return true;
        var why = signed is { } expected
            ? $"it is not the file release {model.acceptedRelease!.Release} signed ({FileDigest.Of(bytes)}; signed: {expected})"
            : "no accepted release vouches for it";
        HostLog.Error($"{stored} is not loaded: {why}; it is deleted and fetched again");
        try
        {
            File.Delete(stored);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Fail($"{stored} cannot be trusted and cannot be deleted ({failure.Message})");
        }
        return false;
    }

    /// <summary>Drops what was read and goes back to the comparison, which fetches the deleted files again (or takes the shipped copies).</summary>
    private void StartOverFromTheStore(int refused)
    {
        AOTMetaAssemblyFiles.Clear();
        s_assetDatas?.Clear();
        if (stop) return;
        LaunchText.Info("{0} file(s) of the external store refused before loading; checking the files again", refused);
        ResourcesModel.step = LoadDllStep.DownLoad;
    }
}
