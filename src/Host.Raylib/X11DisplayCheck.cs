using System.Runtime.InteropServices;

namespace Host.Raylib;

/// <summary>
/// Makes sure an X display with OpenGL can be reached before raylib opens a window. raylib carries on
/// after a failed platform start and then calls into an OpenGL that is not there, which ends the whole
/// process; a clear error here is what the caller can act on instead.
/// </summary>
internal static partial class X11DisplayCheck
{
    public static void Require()
    {
        if (!OperatingSystem.IsLinux()) return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException("cannot open a window: no X display (DISPLAY is not set)");
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidOperationException($"cannot open a window: the X client library is missing ({failure.Message})", failure);
        }
        if (display == IntPtr.Zero)
            throw new InvalidOperationException($"cannot open a window: X display \"{name}\" cannot be reached or refused the connection");
        try
        {
            if (!glXQueryExtension(display, out _, out _))
                throw new InvalidOperationException($"cannot open a window: X display \"{name}\" offers no OpenGL (GLX)");
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidOperationException($"cannot open a window: the OpenGL library is missing ({failure.Message})", failure);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
