using System.Runtime.InteropServices;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// GL calls raylib does not bind, taken from the system's GL library: <c>glFlush</c> (hand the queued drawing to the
/// renderer without waiting), <c>glFinish</c> (wait until it is drawn) and the renderer's name. Where the library or
/// a call is missing they do nothing.
/// </summary>
internal static unsafe class GlQueue
{
    private const uint GlRenderer = 0x1F01;
    private static readonly IntPtr Library = Load();
    private static readonly delegate* unmanaged<void> FlushEntry = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<void> FinishEntry = (delegate* unmanaged<void>)Export("glFinish");
    private static readonly delegate* unmanaged<uint, byte*> GetStringEntry = (delegate* unmanaged<uint, byte*>)Export("glGetString");

    public static void Flush()
    {
        if (FlushEntry != null) FlushEntry();
    }

    public static void Finish()
    {
        if (FinishEntry != null) FinishEntry();
    }

    /// <summary>The current context's renderer ("llvmpipe (LLVM ...)" for Mesa's), or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        if (GetStringEntry == null) return "";
        return Marshal.PtrToStringUTF8((IntPtr)GetStringEntry(GlRenderer)) ?? "";
    }

    /// <summary>Whether the renderer draws on the processor's cores (Mesa's software renderers).</summary>
    public static bool DrawsOnProcessor(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);

    private static IntPtr Load()
    {
        foreach (var name in (ReadOnlySpan<string>)["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
            if (NativeLibrary.TryLoad(name, out var library)) return library;
        return IntPtr.Zero;
    }

    private static IntPtr Export(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var entry) ? entry : IntPtr.Zero;
}
