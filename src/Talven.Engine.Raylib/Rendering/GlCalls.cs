using System.Runtime.InteropServices;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// GL calls raylib does not bind, taken from the system's GL library: <c>glFlush</c> (hand the queued drawing to the
/// renderer without waiting), <c>glFinish</c> (wait until it is drawn), the renderer's name, a texture's highest
/// level and multisampled drawing switched off and on. Where the library or a call is missing they do nothing.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint GlRenderer = 0x1F01, GlTexture2D = 0x0DE1, GlTextureMaxLevel = 0x813D, GlMultisample = 0x809D;
    /// <summary>GL's own highest level of a texture, which every level below it meets.</summary>
    public const int EveryLevel = 1000;
    private static readonly IntPtr Library = Load();
    private static readonly delegate* unmanaged<void> FlushEntry = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<void> FinishEntry = (delegate* unmanaged<void>)Export("glFinish");
    private static readonly delegate* unmanaged<uint, byte*> GetStringEntry = (delegate* unmanaged<uint, byte*>)Export("glGetString");
    private static readonly delegate* unmanaged<uint, uint, void> BindTextureEntry = (delegate* unmanaged<uint, uint, void>)Export("glBindTexture");
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameterEntry = (delegate* unmanaged<uint, uint, int, void>)Export("glTexParameteri");
    private static readonly delegate* unmanaged<uint, void> EnableEntry = (delegate* unmanaged<uint, void>)Export("glEnable");
    private static readonly delegate* unmanaged<uint, void> DisableEntry = (delegate* unmanaged<uint, void>)Export("glDisable");

    /// <summary>Whether <see cref="SetHighestLevel"/> can be done here.</summary>
    public static bool CanSetHighestLevel => BindTextureEntry != null && TexParameterEntry != null;

    /// <summary>The highest level GL builds and reads of a 2D texture (it leaves no texture bound, as raylib does).</summary>
    public static void SetHighestLevel(uint texture, int level)
    {
        if (!CanSetHighestLevel) return;
        BindTextureEntry(GlTexture2D, texture);
        TexParameterEntry(GlTexture2D, GlTextureMaxLevel, level);
        BindTextureEntry(GlTexture2D, 0);
    }

    /// <summary>Whether the draws that follow cover each sample of a multisampled target apart (GL's default) or as one.</summary>
    public static void Multisample(bool on)
    {
        var entry = on ? EnableEntry : DisableEntry;
        if (entry != null) entry(GlMultisample);
    }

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
