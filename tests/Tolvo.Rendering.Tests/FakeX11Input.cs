/*
 * Sends pointer and key events through one X display connection, opened in the constructor and
 * closed by Dispose. Each event method queues a single press, release or move and flushes it, so a
 * click or keystroke takes two calls, down and then up.
 */
using System.Runtime.InteropServices;

namespace Tolvo.Rendering.Tests;

/// <summary>Pointer and key events sent to the X server as if a person made them (the XTEST extension).</summary>
internal sealed partial class FakeX11Input : IDisposable
{
    public const ulong EscapeKeySym = 0xff1b;

    private readonly IntPtr _display;

    public FakeX11Input()
    {
        // A null name makes Xlib take the display from the DISPLAY environment variable; a null
        // result means that no connection was made.
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot connect to the X display");
        }
    }

    /// <summary>Moves the pointer to desktop pixel (<paramref name="x"/>, <paramref name="y"/>), y down.</summary>
    public void MoveTo(int x, int y)
    {
        // Screen -1 means the screen the pointer is on, and the last argument is a delay of 0 ms.
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        // Xlib buffers requests, so without the flush the event could stay in this process. The
        // flush does not wait for the server to handle it.
        XFlush(_display);
    }

    /// <summary>Left button (1), right (3) or middle (2).</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Key(ulong keySym, bool down)
    {
        // XTEST takes keycodes, which depend on the keyboard mapping, so the keysym is looked up
        // first.
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keySym), down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, ulong keySym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
