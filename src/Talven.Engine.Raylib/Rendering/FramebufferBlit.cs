using System.Runtime.InteropServices;

namespace Talven.Engine.RaylibBackend;

/// <summary>Copies between framebuffers bound for reading and drawing (<c>glBlitFramebuffer</c>, nearest).</summary>
internal static partial class FramebufferBlit
{
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9; // GL_READ_FRAMEBUFFER, GL_DRAW_FRAMEBUFFER
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100;

    // Raylib-cs binds this function without its parameters.
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    public static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
