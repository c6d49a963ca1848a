namespace Host.Platform;

/// <summary>
/// The user's language as the operating system reports it. Chinese is told apart by script because the
/// game's language choice depends on it; the other languages are named for the log and for callers that care.
/// </summary>
public enum DeviceLanguage
{
    Unknown = 0,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Portuguese,
    Italian,
    Russian,
    Turkish,
    Arabic,
    Thai,
    Vietnamese,
    Indonesian,
    Dutch,
    Polish,
}
