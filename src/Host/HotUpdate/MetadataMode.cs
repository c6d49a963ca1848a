namespace Host.HotUpdate;

/// <summary>How strictly a registered metadata image must match the references that ask for it.</summary>
public enum MetadataMode
{
    /// <summary>The image answers only references to its own name and exact version.</summary>
    Exact = 0,

    /// <summary>The image answers every reference to its name whose version is not above its own.</summary>
    Superset = 1,
}
