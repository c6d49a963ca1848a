using System.Text.Json.Nodes;
using Launcher.Contract;

namespace Publish;

public static partial class PublishCommand
{
    // The key's id is how the player names it in its preferences, so a pipeline can tie the two together.
    private static JsonObject KeyJson(string privateKey, string publicKey)
    {
        using var key = ReleaseKeys.ReadPublicKey(File.ReadAllText(publicKey), publicKey);
        return new JsonObject { ["ok"] = true, ["privateKey"] = privateKey, ["publicKey"] = publicKey, ["keyId"] = ReleaseKeys.IdOf(key) };
    }

    /// <summary>A built player: the folder, the executable, and what the folder holds.</summary>
    private static JsonObject PlayerReport(string output, string runtime, string executable)
    {
        var files = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Select(f => new FileInfo(f)).ToList();
        return new JsonObject
        {
            ["ok"] = true,
            ["output"] = output,
            ["runtime"] = runtime,
            ["executable"] = executable,
            ["files"] = files.Count,
            ["size"] = files.Sum(f => f.Length),
        };
    }
}
