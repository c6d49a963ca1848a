using Launcher.Contract;

namespace DirerAdaVEZ;

/// <summary>What the build says about the update track its players are on.</summary>
public sealed partial class VersionConfigEx
{
    /// <summary>The track the build's players take releases of, unless the game chose another (stable when empty).</summary>
    public string m_Track = ReleaseTracks.Stable;

    // A name that cannot be a URL segment would ask for a tree nobody publishes: such a build is on stable.
    public string track => ReleaseTracks.IsName(m_Track ?? "") ? m_Track! : ReleaseTracks.Stable;
}
