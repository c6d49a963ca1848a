using System.Reflection;

namespace Launcher.App;

/// <summary>
/// The player's <c>--version</c>: its own version, and what the package and the data folder it would use
/// hold, read from the disk alone, so it answers at once and without a display.
/// </summary>
internal static class PlayerVersion
{
    public static void Write(PlayerOptions options, TextWriter output)
    {
        var folders = options.Host.Folders();
        var own = typeof(PlayerVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        output.WriteLine($"player {own}");

        var package = InstallFacts.Package(folders.PackageFolder);
        if (package.Missing != null)
        {
            output.WriteLine($"package {package.Folder}: missing, the folder {package.Missing}");
        }
        else
        {
            output.WriteLine($"package {package.Folder}");
            output.WriteLine($"  build version {package.Version ?? "(none)"}, build index {package.BuildIndex}, app id {package.AppId ?? "(none)"}");
            output.WriteLine($"  release {package.Release ?? "(the package names none)"}");
        }

        var data = InstallFacts.Data(options.Host.Platform, folders);
        if (data.Missing != null)
        {
            output.WriteLine($"data {data.Folder}: missing, the folder {data.Missing}");
            return;
        }
        output.WriteLine($"data {data.Folder}");
        output.WriteLine($"  release {data.Release ?? "(none accepted yet)"}");
        output.WriteLine($"  logic {data.Logic ?? "(none downloaded: the package's own is used)"}");
        output.WriteLine($"  language {data.Language ?? "(none chosen yet)"}");
        if (data.Problem != null) output.WriteLine($"  {data.Problem}");
    }
}
