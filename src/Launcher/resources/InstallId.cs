using Host.Logging;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// The install's random 128-bit id, made on its first start and kept in its data folder, beside the preferences but
/// apart from them, so that a game clearing its preferences does not move the install to another cohort. It decides
/// which staged releases the install takes and is never sent anywhere: no request and no report carries it.
/// </summary>
public static class InstallId
{
    public const string FileName = "install-id";

    /// <summary>The id kept in <paramref name="dataFolder"/>, or a new one kept there; a folder that cannot be written keeps it for this launch only.</summary>
    public static string Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is var kept && Cohort.IsInstallIdText(kept)) return kept;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"the install id in {path} cannot be read ({failure.Message}); a new one is made");
        }
        var id = Cohort.NewInstallId();
        try
        {
            Directory.CreateDirectory(dataFolder);
            // Whole or not at all: half an id would be another id at the next start.
            File.WriteAllText(path + ".partial", id);
            File.Move(path + ".partial", path, overwrite: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"the install id cannot be kept in {path} ({failure.Message}); this launch draws its cohorts with one of its own");
        }
        return id;
    }
}
