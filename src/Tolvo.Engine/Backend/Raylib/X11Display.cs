using System.Runtime.InteropServices;

namespace Tolvo.Engine.Backend;

/// <summary>Whether the X display named by DISPLAY answers, asked through the X client library the window library loads too.</summary>
internal static partial class X11Display
{
    /// <summary>True when the display opens, or when the X client library is not there to ask.</summary>
    public static bool CanOpen()
    {
        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }

        if (display == 0)
        {
            return false;
        }

        XCloseDisplay(display);
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
