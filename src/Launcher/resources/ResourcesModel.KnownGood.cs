using Host.Routines;
using Launcher.Contract;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>What the launch window says when a set-aside release is replaced by known-good logic, unless the game's table says it.</summary>
    public const string DefaultFallbackNotice = "The latest update could not start; the previous version is being played.";

    /// <summary>The initial function table's row whose first value is the game's own text for <see cref="fallbackNotice"/>.</summary>
    public const string FallbackRow = "Fallback";

    /// <summary>What the launch window tells the player while known-good logic is played in place of the latest release; null otherwise.</summary>
    public string? fallbackNotice { get; private set; }

    /// <summary>Has the launch window say that the latest update could not start, in the player's language.</summary>
    internal void ShowFallbackNotice()
    {
        var text = LanguageText.Pick(InitialFunctionConfig.Get(FallbackRow)?.Numerical1, Id, InitialFunctionConfig.Get("Language")?.Numerical2);
        fallbackNotice = text.Length > 0 ? text : DefaultFallbackNotice;
    }

    /// <summary>Reads the shipped manifest into <see cref="localAssetVersions"/>, for platforms that did not read it at start.</summary>
    internal IEnumerator<Wait?> ReadShippedManifest() =>
        ReadText(PackageLayout.ManifestTable, (ok, text) =>
        {
            if (ok) InitLocalLogicbytes(text);
        }, StreamingAssetPath);
}
