namespace FormsBench;

/// <summary>How every downloaded file of a side must have come, as the player's log says it.</summary>
internal enum Arrival
{
    Plain,
    Compressed,
    Patch,
}

/// <summary>
/// One way of meeting the update: which tree serves it (with forms or plain only), what the player holds, and so
/// how every file it downloads must come. Each forms side has the plain side of its holding as its yardstick.
/// </summary>
internal sealed record Side(string Name, bool Forms, Holding Holding, Arrival Arrival)
{
    public static readonly Side PlainFresh = new("plain files, nothing held", false, Holding.Nothing, Arrival.Plain);
    public static readonly Side Compressed = new("compressed forms, nothing held", true, Holding.Nothing, Arrival.Compressed);
    public static readonly Side PlainHeld = new("plain files, previous release held", false, Holding.PreviousRelease, Arrival.Plain);
    public static readonly Side Patches = new("patches, previous release held", true, Holding.PreviousRelease, Arrival.Patch);

    public static readonly Side[] All = [PlainFresh, Compressed, PlainHeld, Patches];

    /// <summary>The plain side a forms side is judged against: the same holding, the same files to bring.</summary>
    public Side Yardstick => Holding == Holding.Nothing ? PlainFresh : PlainHeld;
}
