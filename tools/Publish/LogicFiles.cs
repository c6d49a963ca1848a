namespace Publish;

/// <summary>What the player expects of the logic files it is handed.</summary>
public static class LogicFiles
{
    /// <summary>The game's logic assembly in its build; the one file the player loads rather than registers.</summary>
    public const string LogicAssembly = "Assembly-CSharp.dll";

    /// <summary>Every shipped file is its assembly's file name plus this extension.</summary>
    public const string Extension = ".bytes";

    /// <summary>
    /// Three bytes in front of the logic assembly's image; the player drops them before loading. They mark
    /// the file as packed by this tool and by which layout ("L", "B", layout 1).
    /// </summary>
    public static ReadOnlySpan<byte> LogicPrefix => [(byte)'L', (byte)'B', 1];
}
