using System.Runtime.InteropServices;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Addresses of functions the native raylib carries but does not export (its windowing layer's), found in the
/// library's own symbol table. The file read must be the one loaded: an exported anchor's address is checked.
/// </summary>
internal static class RaylibSymbols
{
    private const string Anchor = "GetWindowHandle";

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>The addresses in the order named; false, with the reason, when any is not to be found.</summary>
    public static bool TryFind(IReadOnlyList<string> names, out IntPtr[] addresses, out string? why)
    {
        addresses = [];
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            IntPtr anchor = NativeLibrary.GetExport(library, Anchor);
            if (DlAddr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero) { why = "the library's file is unknown"; return false; }
            string path = Marshal.PtrToStringUTF8(info.FileName)!;
            var values = ElfSymbols.Read(File.ReadAllBytes(path), [.. names, Anchor]);
            if (!values.TryGetValue(Anchor, out ulong anchorValue) || info.FileBase + (nint)anchorValue != anchor)
            {
                why = "the library's symbols do not match it";
                return false;
            }
            foreach (string name in names)
                if (!values.ContainsKey(name)) { why = name + " is not in the library"; return false; }
            addresses = names.Select(name => info.FileBase + (nint)values[name]).ToArray();
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }
}
