using System.Runtime.InteropServices;
using Host.Drawing;

namespace Host.Raylib;

/// <summary>
/// Makes sure an X display with OpenGL can be reached before raylib opens a window. raylib carries on
/// after a failed platform start and then calls into an OpenGL that is not there, which ends the whole
/// process; a clear error here is what the caller can act on instead.
///
/// The connection made for the check stays open for the life of the process. An X server that loses its
/// last client resets itself, and a window opened during that reset (the next test's, or raylib's own
/// connection right after this check closed) fails to connect; holding one client prevents the reset.
/// </summary>
internal static partial class X11DisplayCheck
{
    private const int ConnectAttempts = 20;
    private static readonly TimeSpan BetweenAttempts = TimeSpan.FromMilliseconds(25);
    private static IntPtr held;
    private static string? heldName;

    public static void Require()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!RaylibDisplay.DisplayNamed)
            throw new DisplayUnavailableException("cannot open a window: no X display (DISPLAY is not set)");
        var name = Environment.GetEnvironmentVariable("DISPLAY")!;
        if (held != IntPtr.Zero && name == heldName) return;
        var display = Connect(name);
        try
        {
            if (!glXQueryExtension(display, out _, out _))
                throw new DisplayUnavailableException($"cannot open a window: X display \"{name}\" offers no OpenGL (GLX)");
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
        {
            _ = XCloseDisplay(display);
            throw new DisplayUnavailableException($"cannot open a window: the OpenGL library is missing ({failure.Message})", failure);
        }
        catch
        {
            _ = XCloseDisplay(display);
            throw;
        }
        if (held != IntPtr.Zero) _ = XCloseDisplay(held);
        (held, heldName) = (display, name);
    }

    private static IntPtr Connect(string name)
    {
        for (var attempt = 1; ; attempt++)
        {
            IntPtr display;
            try
            {
                display = XOpenDisplay(name);
            }
            catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
            {
                throw new DisplayUnavailableException($"cannot open a window: the X client library is missing ({failure.Message})", failure);
            }
            if (display != IntPtr.Zero) return display;
            // A server in the middle of a reset refuses connections for a moment; one that is not there keeps refusing.
            if (attempt == ConnectAttempts)
                throw new DisplayUnavailableException($"cannot open a window: X display \"{name}\" cannot be reached or refused the connection");
            Thread.Sleep(BetweenAttempts);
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
