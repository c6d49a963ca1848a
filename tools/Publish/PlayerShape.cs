using System.Buffers.Binary;
using System.Security;
using System.Text;

namespace Publish;

/// <summary>
/// Gives a published player its shipped shape for its platform: the executable named like the game, a windowed
/// program on Windows, an application bundle on macOS and a desktop entry on Linux, with the game's icon.
/// </summary>
public static class PlayerShape
{
    public const string InfoPlist = "Info.plist";

    /// <summary>IMAGE_SUBSYSTEM_WINDOWS_GUI: started without a console window.</summary>
    public const ushort WindowsGui = 2;

    /// <summary>IMAGE_SUBSYSTEM_WINDOWS_CUI: what the SDK's apphost for a console project is.</summary>
    public const ushort WindowsConsole = 3;

    /// <summary>The executable's file name on <paramref name="runtime"/>.</summary>
    public static string Executable(string runtime, string name) => IsWindows(runtime) ? name + ".exe" : name;

    /// <summary>The folder, under the output, that holds the executable and the package.</summary>
    public static string ProgramFolder(string output, string runtime, string name) =>
        IsMac(runtime) ? Path.Combine(output, name + ".app", "Contents", "MacOS") : output;

    /// <summary>
    /// Reshapes <paramref name="folder"/>, a player published for <paramref name="runtime"/> with the package beside
    /// it, in place. <paramref name="icon"/> is a PNG picture, or null for none.
    /// </summary>
    public static void Apply(string folder, string runtime, PlayerIdentity identity, byte[]? icon)
    {
        var built = Path.Combine(folder, PlayerBuild.Executable(runtime));
        var named = Path.Combine(folder, Executable(runtime, identity.Name));
        // The apphost finds the player's assembly by the name written inside it, not by its own file name.
        if (built != named) File.Move(built, named);
        if (IsWindows(runtime))
        {
            MarkWindowed(named);
            if (icon != null) File.WriteAllBytes(Path.Combine(folder, identity.Name + ".ico"), Ico(icon));
        }
        else if (IsMac(runtime))
        {
            MakeAppBundle(folder, identity, icon);
        }
        else
        {
            if (icon != null) File.WriteAllBytes(Path.Combine(folder, identity.Name + ".png"), icon);
            File.WriteAllText(Path.Combine(folder, identity.Name + ".desktop"), DesktopEntry(identity, icon != null));
        }
    }

    /// <summary>
    /// Sets the subsystem of a Windows executable to the windowed one. The header is patched after the build
    /// rather than the project published as WinExe: an OutputType given to the publish would reach every project
    /// it references too, and the cross-built apphost is a plain PE file whose one field is all that differs.
    /// </summary>
    public static void MarkWindowed(string executable)
    {
        var image = File.ReadAllBytes(executable);
        var field = SubsystemOffset(image, executable);
        var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(image.AsSpan(field));
        if (subsystem == WindowsGui) return;
        if (subsystem != WindowsConsole)
            throw new PublishRefusedException($"{executable}: its subsystem is {subsystem}, neither the console's nor the windowed one");
        BinaryPrimitives.WriteUInt16LittleEndian(image.AsSpan(field), WindowsGui);
        File.WriteAllBytes(executable, image);
    }

    /// <summary>The subsystem a Windows executable's PE header names.</summary>
    public static ushort Subsystem(string executable)
    {
        var image = File.ReadAllBytes(executable);
        return BinaryPrimitives.ReadUInt16LittleEndian(image.AsSpan(SubsystemOffset(image, executable)));
    }

    // The optional header follows the "PE\0\0" signature and the 20-byte file header; Subsystem is at 68 in it
    // in both the 32-bit and the 64-bit layout.
    private static int SubsystemOffset(byte[] image, string path)
    {
        const int OptionalHeaderSubsystem = 68;
        if (image.Length < 0x40 || image[0] != 'M' || image[1] != 'Z')
            throw new PublishRefusedException($"{path} is not a Windows executable (no MZ header)");
        var pe = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(0x3C));
        if (pe < 0 || pe + 24 + OptionalHeaderSubsystem + 2 > image.Length || !image.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8))
            throw new PublishRefusedException($"{path} is not a Windows executable (no PE signature)");
        var magic = BinaryPrimitives.ReadUInt16LittleEndian(image.AsSpan(pe + 24));
        if (magic is not (0x10B or 0x20B)) throw new PublishRefusedException($"{path} has an unknown optional header (magic 0x{magic:X})");
        return pe + 24 + OptionalHeaderSubsystem;
    }

    // macOS runs Contents/MacOS/<CFBundleExecutable>; the player looks for its package beside its executable, so the
    // whole published folder goes there, and the icon to Contents/Resources where Finder looks for it.
    private static void MakeAppBundle(string folder, PlayerIdentity identity, byte[]? icon)
    {
        var entries = Directory.EnumerateFileSystemEntries(folder).ToList();
        var contents = Path.Combine(folder, identity.Name + ".app", "Contents");
        var program = Path.Combine(contents, "MacOS");
        var resources = Path.Combine(contents, "Resources");
        Directory.CreateDirectory(program);
        Directory.CreateDirectory(resources);
        foreach (var entry in entries)
        {
            var target = Path.Combine(program, Path.GetFileName(entry));
            if (Directory.Exists(entry)) Directory.Move(entry, target);
            else File.Move(entry, target);
        }
        if (icon != null) File.WriteAllBytes(Path.Combine(resources, identity.Name + ".icns"), Icns(icon));
        File.WriteAllText(Path.Combine(contents, InfoPlist), Plist(identity, icon != null));
    }

    private static string Plist(PlayerIdentity identity, bool hasIcon)
    {
        var keys = new List<(string Key, string Value)>
        {
            ("CFBundleDevelopmentRegion", "en"),
            ("CFBundleExecutable", identity.Name),
            ("CFBundleIdentifier", identity.BundleId),
            ("CFBundleInfoDictionaryVersion", "6.0"),
            ("CFBundleName", identity.Product),
            ("CFBundleDisplayName", identity.Product),
            ("CFBundlePackageType", "APPL"),
            ("CFBundleShortVersionString", identity.Version),
            ("CFBundleVersion", identity.Version),
            ("NSHumanReadableCopyright", identity.Company),
        };
        if (hasIcon) keys.Add(("CFBundleIconFile", identity.Name + ".icns"));
        var text = new StringBuilder();
        text.Append("""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>

            """);
        foreach (var (key, value) in keys)
            text.Append("  <key>").Append(key).Append("</key>\n  <string>").Append(SecurityElement.Escape(value)).Append("</string>\n");
        text.Append("  <key>NSHighResolutionCapable</key>\n  <true/>\n</dict>\n</plist>\n");
        return text.ToString();
    }

    // Exec runs from the entry's own folder (%k is the entry's path), so the player can be unpacked anywhere.
    private static string DesktopEntry(PlayerIdentity identity, bool hasIcon)
    {
        var text = new StringBuilder("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Version=1.5\n")
            .Append("Name=").Append(DesktopValue(identity.Product)).Append('\n')
            .Append("Exec=").Append(DesktopValue(Exec(identity.Name))).Append('\n')
            .Append("Terminal=false\n")
            .Append("Categories=Game;\n");
        if (hasIcon) text.Append("Icon=").Append(DesktopValue(identity.Name)).Append('\n');
        return text.ToString();
    }

    // The entry's path (%k) gives the folder; the name goes as an argument of its own, so the shell never reads
    // it as code. Quoted as the entry's Exec key wants: '"', '`', '$' and '\' escaped inside double quotes.
    private static string Exec(string name) =>
        "sh -c \"exec \\\"\\$(dirname \\\"\\$0\\\")/\\$1\\\"\" %k " + ExecQuoted(name);

    private static string ExecQuoted(string argument) =>
        "\"" + argument.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";

    private static string DesktopValue(string text) => text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");

    /// <summary>An .ico holding the PNG picture itself, as Windows reads them since Vista.</summary>
    public static byte[] Ico(byte[] png)
    {
        var (width, height) = PngSize(png);
        var ico = new byte[6 + 16 + png.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(2), 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(4), 1); // one picture
        ico[6] = (byte)(width >= 256 ? 0 : width); // 0 stands for 256
        ico[7] = (byte)(height >= 256 ? 0 : height);
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(10), 1); // planes
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(12), 32); // bits per pixel
        BinaryPrimitives.WriteUInt32LittleEndian(ico.AsSpan(14), (uint)png.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(ico.AsSpan(18), 6 + 16);
        png.CopyTo(ico.AsSpan(22));
        return ico;
    }

    /// <summary>An .icns holding the PNG picture under the type of the nearest size macOS reads PNG data for.</summary>
    public static byte[] Icns(byte[] png)
    {
        var (width, _) = PngSize(png);
        var type = width switch { <= 16 => "icp4", <= 32 => "icp5", <= 64 => "icp6", <= 128 => "ic07", <= 256 => "ic08", <= 512 => "ic09", _ => "ic10" };
        var icns = new byte[8 + 8 + png.Length];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteUInt32BigEndian(icns.AsSpan(4), (uint)icns.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(icns.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(icns.AsSpan(12), (uint)(8 + png.Length));
        png.CopyTo(icns.AsSpan(16));
        return icns;
    }

    /// <summary>
    /// The icon from a launch art folder: its largest square sprite, since a window's wide art would be squeezed.
    /// Null when it has none.
    /// </summary>
    public static byte[]? IconFrom(string launchArt)
    {
        var sprites = Path.Combine(launchArt, "sprites");
        if (!Directory.Exists(sprites)) return null;
        return Directory.EnumerateFiles(sprites, "*.png")
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes)
            .Where(png => png.Length > 24 && PngSize(png) is var (w, h) && w == h)
            .OrderByDescending(png => PngSize(png).Width)
            .FirstOrDefault();
    }

    private static (int Width, int Height) PngSize(byte[] png)
    {
        if (png.Length < 24 || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8)) throw new PublishRefusedException("the icon is not a PNG picture");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    private static bool IsWindows(string runtime) => runtime.StartsWith("win-", StringComparison.Ordinal);

    private static bool IsMac(string runtime) => runtime.StartsWith("osx-", StringComparison.Ordinal);
}
