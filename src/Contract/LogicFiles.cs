namespace Launcher.Contract;

/// <summary>The game's logic files as the publish tool ships them and the player reads them.</summary>
public static class LogicFiles
{
    /// <summary>The game's logic assembly in its build; the one file the player loads rather than registers.</summary>
    public const string LogicAssembly = "Assembly-CSharp.dll";

    /// <summary>Every shipped file is its assembly's file name plus this extension.</summary>
    public const string Extension = ".bytes";

    /// <summary>The logic assembly as shipped, served and read at the hand-over.</summary>
    public const string LogicFile = LogicAssembly + Extension;

    /// <summary>
    /// Three bytes in front of the logic assembly's image; the player drops them before loading. They mark
    /// the file as packed by the publish tool and by which layout ("L", "B", layout 1).
    /// </summary>
    public static ReadOnlySpan<byte> LogicPrefix => [(byte)'L', (byte)'B', 1];

    /// <summary>How many bytes come before the logic assembly's image: <see cref="LogicPrefix"/>'s.</summary>
    public const int LeadingBytes = 3;
}
