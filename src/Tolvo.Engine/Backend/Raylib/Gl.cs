/*
 * Binds OpenGL functions straight to the system's GL library, names the constants they take, and
 * maps the engine's comparison and stencil enums to GL values. The methods hold no managed state:
 * what they change lives in the GL context, so results depend on call order, and a bind call picks
 * the object that later calls on that target act on. A wrong argument throws nothing here; GL only
 * records an error, which none of these methods reads.
 */
using System.Runtime.InteropServices;

namespace Tolvo.Engine.Backend;

/// <summary>
/// The raw OpenGL calls the window library does not offer: stencil and colour mask for the interface; targets, state,
/// uniforms and draws for the 3D path. They act on the window's context, on its thread; flush the library's batch
/// (<c>Rlgl.DrawRenderBatchActive</c>) before changing state.
/// </summary>
internal static unsafe partial class Gl
{
    public const int Texture2D = 0x0DE1;
    /// <summary>
    /// Binding to this target sets both the read and the draw framebuffer. The next two set one
    /// side alone, which a blit between two framebuffers needs.
    /// </summary>
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorAttachment0 = 0x8CE0;
    /// <summary>
    /// One image attached here serves as both depth and stencil, so its format must hold both, as
    /// Depth24Stencil8 does.
    /// </summary>
    public const int DepthStencilAttachment = 0x821A;
    public const int FramebufferComplete = 0x8CD5;
    public const int Renderbuffer = 0x8D41;
    public const int Depth24Stencil8 = 0x88F0;
    public const int DepthStencil = 0x84F9;
    public const int UnsignedInt248 = 0x84FA;
    /// <summary>
    /// The sized formats say how the GPU stores texels; Rgba, Rgb and Red describe the channels of
    /// pixels in memory.
    /// </summary>
    public const int Rgba8 = 0x8058;
    public const int Rgba = 0x1908;
    public const int Rgb = 0x1907;
    public const int Red = 0x1903;
    public const int R11fG11fB10f = 0x8C3A;
    public const int R16f = 0x822D;
    public const int R32f = 0x822E;
    public const int UnsignedByte = 0x1401;
    public const int UnsignedInt = 0x1405;
    public const int Float = 0x1406;
    public const int Triangles = 0x0004;
    /// <summary>
    /// The three buffer bits combine with | into the mask of Clear or BlitFramebuffer: colour and
    /// depth together are 0x4100.
    /// </summary>
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int DepthTest = 0x0B71;
    public const int CullFace = 0x0B44;
    public const int Blend = 0x0BE2;
    public const int StencilTest = 0x0B90;
    public const int Equal = 0x0202;
    public const int Always = 0x0207;
    public const int Keep = 0x1E00;
    public const int Incr = 0x1E02;
    public const int Decr = 0x1E03;
    public const int Front = 0x0404;
    public const int Back = 0x0405;
    public const int Cw = 0x0900;
    public const int Ccw = 0x0901;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    /// <summary>
    /// GL's default minifying filter expects mipmaps, so a texture with only level 0 must be given
    /// Nearest or Linear before it can be sampled.
    /// </summary>
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int ClampToEdge = 0x812F;
    public const int Repeat = 0x2901;
    public const int MirroredRepeat = 0x8370;
    public const int Zero = 0;
    public const int One = 1;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int DstColor = 0x0306;
    public const int FuncAdd = 0x8006;
    /// <summary>
    /// The name of a state query, not a target to bind to.
    /// </summary>
    public const int FramebufferBinding = 0x8CA6;

    /// <summary>
    /// The Linux library name. It is loaded when an import is first called, so a missing library
    /// shows up there as DllNotFoundException; the constants and the enum mappings work without it.
    /// </summary>
    private const string Lib = "libGL.so.1";

    /// <summary>
    /// The pointer must have room for n ids; nothing checks its length. The same holds for the
    /// other Gen and Delete calls.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGenFramebuffers")]
    public static partial void GenFramebuffers(int n, uint* ids);

    [LibraryImport(Lib, EntryPoint = "glDeleteFramebuffers")]
    public static partial void DeleteFramebuffers(int n, uint* ids);

    /// <summary>
    /// Id 0 selects the window's own framebuffer.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")]
    public static partial void BindFramebuffer(int target, uint id);

    [LibraryImport(Lib, EntryPoint = "glFramebufferTexture2D")]
    public static partial void FramebufferTexture2D(int target, int attachment, int textureTarget, uint texture, int level);

    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")]
    public static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint renderbuffer);

    /// <summary>
    /// Judges the framebuffer bound to the target, so call it after the attachments are made and
    /// compare the result with FramebufferComplete.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glCheckFramebufferStatus")]
    public static partial int CheckFramebufferStatus(int target);

    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")]
    public static partial void GenRenderbuffers(int n, uint* ids);

    [LibraryImport(Lib, EntryPoint = "glDeleteRenderbuffers")]
    public static partial void DeleteRenderbuffers(int n, uint* ids);

    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")]
    public static partial void BindRenderbuffer(int target, uint id);

    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorage")]
    public static partial void RenderbufferStorage(int target, int format, int width, int height);

    /// <summary>
    /// Copies from the read to the draw framebuffer. The rectangles are given as corners, not
    /// sizes, so swapping sy0 and sy1 flips the image. A mask with depth or stencil requires
    /// Nearest.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);

    [LibraryImport(Lib, EntryPoint = "glGenTextures")]
    public static partial void GenTextures(int n, uint* ids);

    [LibraryImport(Lib, EntryPoint = "glDeleteTextures")]
    public static partial void DeleteTextures(int n, uint* ids);

    /// <summary>
    /// Binds on the unit last chosen with ActiveTexture.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint id);

    /// <summary>
    /// Null pixels allocate storage with undefined content. With GL's default alignment rows start
    /// on 4-byte boundaries: an Rgb row 3 pixels wide takes 12 bytes, not 9.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    [LibraryImport(Lib, EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(int target, int name, int value);

    /// <summary>
    /// Rows arrive bottom first, and the caller's buffer must hold all of them.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(Lib, EntryPoint = "glViewport")]
    public static partial void Viewport(int x, int y, int width, int height);

    [LibraryImport(Lib, EntryPoint = "glClearColor")]
    public static partial void ClearColor(float r, float g, float b, float a);

    [LibraryImport(Lib, EntryPoint = "glClearDepth")]
    public static partial void ClearDepth(double depth);

    /// <summary>
    /// Obeys the write masks: a buffer whose ColorMask, DepthMask or StencilMask is off keeps its
    /// content.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport(Lib, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int value);

    [LibraryImport(Lib, EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport(Lib, EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport(Lib, EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(int func);

    [LibraryImport(Lib, EntryPoint = "glDepthMask")]
    public static partial void DepthMask(byte flag);

    /// <summary>
    /// Named apart from the CullFace constant, since a C# type cannot have a constant and a method
    /// of the same name.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glCullFace")]
    public static partial void CullFaceMode(int mode);

    [LibraryImport(Lib, EntryPoint = "glFrontFace")]
    public static partial void FrontFace(int mode);

    [LibraryImport(Lib, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte r, byte g, byte b, byte a);

    /// <summary>
    /// With FuncAdd, SrcAlpha and OneMinusSrcAlpha, a source alpha of 0.25 gives 0.25 of the source
    /// plus 0.75 of the target.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBlendFunc")]
    public static partial void BlendFunc(int src, int dst);

    [LibraryImport(Lib, EntryPoint = "glBlendEquation")]
    public static partial void BlendEquation(int mode);

    /// <summary>
    /// The mask is applied to both the reference and the stored value before they are compared.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    [LibraryImport(Lib, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int fail, int depthFail, int pass);

    [LibraryImport(Lib, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    [LibraryImport(Lib, EntryPoint = "glUseProgram")]
    public static partial void UseProgram(uint program);

    /// <summary>
    /// Reads 16 floats per matrix, column by column when transpose is 0. Like the other uniform
    /// calls it acts on the program in use and ignores location -1.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniformMatrix4fv")]
    public static partial void UniformMatrix4(int location, int count, byte transpose, float* value);

    [LibraryImport(Lib, EntryPoint = "glUniform4f")]
    public static partial void Uniform4(int location, float x, float y, float z, float w);

    [LibraryImport(Lib, EntryPoint = "glUniform3f")]
    public static partial void Uniform3(int location, float x, float y, float z);

    [LibraryImport(Lib, EntryPoint = "glUniform1f")]
    public static partial void Uniform1(int location, float x);

    /// <summary>
    /// A sampler takes the plain unit index here, while ActiveTexture takes 0x84C0 plus that index.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniform1i")]
    public static partial void Uniform1i(int location, int x);

    [LibraryImport(Lib, EntryPoint = "glActiveTexture")]
    public static partial void ActiveTexture(int unit);

    [LibraryImport(Lib, EntryPoint = "glBindVertexArray")]
    public static partial void BindVertexArray(uint id);

    /// <summary>
    /// The offset is in bytes into the bound index buffer: with UnsignedInt indices, starting at
    /// index 6 means 24.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")]
    public static partial void DrawElements(int mode, int count, int type, nint offset);

    /// <summary>The GL comparison of an engine comparison.</summary>
    public static int Compare(CompareFunction f) => 0x0200 + (int)f;

    /// <summary>
    /// Saturating steps stop at the ends of the range and wrapping ones go round: 255 in an 8-bit
    /// stencil stays 255 or becomes 0. An operation not listed falls to 0x1E00, which keeps the
    /// stored value.
    /// </summary>
    public static int Stencil(StencilOperation op) => op switch
    {
        StencilOperation.Zero => 0,
        StencilOperation.Replace => 0x1E01,
        StencilOperation.IncrementSaturate => 0x1E02,
        StencilOperation.DecrementSaturate => 0x1E03,
        StencilOperation.Invert => 0x150A,
        StencilOperation.IncrementWrap => 0x8507,
        StencilOperation.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };
}
