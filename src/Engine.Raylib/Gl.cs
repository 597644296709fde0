/*
 * Binds OpenGL functions straight to native entry points, with no wrapper logic or error checks in
 * between. Every call acts on the context current on the calling thread, so the window must be
 * open first. Bind calls choose the object that later storage, attach, check and blit calls work
 * on. OpenGL reports failures through its own error state, not as exceptions.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few OpenGL calls rlgl does not expose, from the same libGL the window's context uses.</summary>
internal static unsafe partial class Gl
{
    private const string Lib = "libGL.so.1";
    /// <summary>
    /// Mask bits for Clear and BlitFramebuffer, combined with OR: depth and colour together are
    /// 0x4100.
    /// </summary>
    public const uint DepthBufferBit = 0x00000100;
    public const uint ColorBufferBit = 0x00004000;
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const uint Nearest = 0x2600;
    public const uint MaxSamples = 0x8D57;
    public const uint Texture2D = 0x0DE1;
    public const uint TextureMaxLevel = 0x813D;

    [LibraryImport(Lib, EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(uint target, uint name, int value);

    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    /// <summary>
    /// Writes through the pointer without a length, so the buffer must hold as many ints as the
    /// name yields; MaxSamples yields one.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")]
    public static partial void GetIntegerv(uint name, int* data);

    [LibraryImport(Lib, EntryPoint = "glGenFramebuffers")]
    public static partial void GenFramebuffers(int n, uint* ids);

    [LibraryImport(Lib, EntryPoint = "glDeleteFramebuffers")]
    public static partial void DeleteFramebuffers(int n, uint* ids);

    /// <summary>
    /// Framebuffer sets both the read and draw bindings, while the other two targets set one each;
    /// id 0 is the window's own framebuffer.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")]
    public static partial void BindFramebuffer(uint target, uint id);

    [LibraryImport(Lib, EntryPoint = "glCheckFramebufferStatus")]
    public static partial uint CheckFramebufferStatus(uint target);

    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")]
    public static partial void GenRenderbuffers(int n, uint* ids);

    [LibraryImport(Lib, EntryPoint = "glDeleteRenderbuffers")]
    public static partial void DeleteRenderbuffers(int n, uint* ids);

    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")]
    public static partial void BindRenderbuffer(uint target, uint id);

    /// <summary>
    /// Allocates for the bound renderbuffer; a sample count above the MaxSamples limit is an OpenGL
    /// error.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorageMultisample")]
    public static partial void RenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);

    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")]
    public static partial void FramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint renderbuffer);

    /// <summary>
    /// Copies from the read to the draw framebuffer, resolving samples when only the source is
    /// multisampled; a mask with depth requires Nearest.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
}
