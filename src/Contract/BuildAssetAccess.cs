namespace Launcher.Contract;

/// <summary>The build configuration's "m_AssetAccess" values: how much of the game the package already holds.</summary>
public enum BuildAssetAccess
{
    Nothing = 0,
    Half = 1,
    Full = 2,

    /// <summary>The package is up to date: the player skips its downloads and runs what the package holds.</summary>
    IgnoreDownloads = 3,
}
