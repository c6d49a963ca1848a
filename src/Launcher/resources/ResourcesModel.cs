namespace Launcher;

/// <summary>
/// Where the launcher's files are and how far the launch has come. One instance lives on its own
/// scene object while the launcher runs; the launch step outlives it.
/// </summary>
public sealed partial class ResourcesModel : SceneSingleton<ResourcesModel>
{
    /// <summary>A branch above 0 replaces the build's branch; set from the preference or the "Debug" file.</summary>
    public int debugBranch { get; internal set; }
}
