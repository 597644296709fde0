using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few OpenGL calls rlgl does not expose, from the same libGL the window's context uses.</summary>
internal static partial class Gl
{
    private const string Lib = "libGL.so.1";
    public const uint Texture2D = 0x0DE1;
    public const uint DepthBufferBit = 0x00000100;
    public const uint Multisample = 0x809D;

    [LibraryImport(Lib, EntryPoint = "glEnable")]
    public static partial void Enable(uint cap);

    [LibraryImport(Lib, EntryPoint = "glDisable")]
    public static partial void Disable(uint cap);

    [LibraryImport(Lib, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(uint target, uint texture);

    [LibraryImport(Lib, EntryPoint = "glCopyTexSubImage2D")]
    public static partial void CopyTexSubImage2D(uint target, int level, int xoffset, int yoffset, int x, int y, int width, int height);

    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);
}
