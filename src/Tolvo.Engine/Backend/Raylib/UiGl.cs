/*
 * Calls the system OpenGL library directly and acts at once on the calling thread's current
 * context, so triangles still queued in the window library's batch must be flushed before a state
 * change here.
 */
using System.Runtime.InteropServices;

namespace Tolvo.Engine.Backend;

/// <summary>The raw OpenGL calls the interface needs that the window library does not offer (stencil and colour mask).</summary>
internal static partial class UiGl
{
    public const int StencilTest = 0x0B90;
    public const int StencilBufferBit = 0x0400;
    public const int Equal = 0x0202;
    public const int Always = 0x0207;
    public const int Keep = 0x1E00;
    /// <summary>
    /// Saturates like Decr: in an 8-bit stencil 255 stays 255, and Decr leaves 0 at 0.
    /// </summary>
    public const int Incr = 0x1E02;
    public const int Decr = 0x1E03;

    private const string Lib = "libGL.so.1";

    [LibraryImport(Lib, EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport(Lib, EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport(Lib, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    [LibraryImport(Lib, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int fail, int depthFail, int pass);

    /// <summary>
    /// Also limits Clear: with mask 0 a stencil clear changes nothing.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    /// <summary>
    /// Bytes match OpenGL's one-byte boolean; 0 blocks writes to that channel.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte r, byte g, byte b, byte a);

    /// <summary>
    /// Only stores the value that a later Clear writes.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int value);

    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(int mask);
}
