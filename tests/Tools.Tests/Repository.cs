namespace Tools.Tests;

/// <summary>The repository these tests were built from, for the tests that run its scripts and documents.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Launcher.slnx"))) return folder.FullName;
        throw new InvalidOperationException("the repository holding these tests was not found above " + AppContext.BaseDirectory);
    }
}
