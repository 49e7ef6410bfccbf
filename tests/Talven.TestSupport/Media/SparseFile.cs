namespace Talven.Tests.Media;

/// <summary>Files of given first bytes and length; the length past the bytes is a hole, so 600 MB cost no disk.</summary>
public static class SparseFile
{
    public static string Write(string folder, string name, byte[] bytes, long length = -1)
    {
        var path = Path.Combine(folder, name);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(bytes);
        if (length >= 0) file.SetLength(length);
        return path;
    }
}
