namespace Host.Tests.HotUpdate;

/// <summary>The sample game's builds, copied beside the tests by the build (game/v1, game/v2).</summary>
internal static class SampleGame
{
    public const string LogicFile = "Assembly-CSharp.dll";
    public const string SupportFile = "GameSupport.dll";

    public static byte[] Read(int version, string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "game", $"v{version}", file);
        Assert.True(File.Exists(path), $"the sample game build is missing: {path}");
        return File.ReadAllBytes(path);
    }
}
