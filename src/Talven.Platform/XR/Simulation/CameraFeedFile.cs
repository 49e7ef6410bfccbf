using Talven.Platform.Video;

namespace Talven.Platform.XR.Simulation;

/// <summary>Opens a camera feed from a local file: a PNG or JPEG picture, or else a video through the player.</summary>
public static class CameraFeedFile
{
    public static CameraFeed Open(string path)
    {
        var file = CheckLocalFile(path);
        Span<byte> head = stackalloc byte[8];
        int read;
        using (var stream = File.OpenRead(file)) read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        bool png = read >= 8 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G';
        bool jpeg = read >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF;
        return png || jpeg ? ImageCameraFeed.FromFile(file) : new VideoCameraFeed(file);
    }

    /// <summary>The absolute path of an existing local regular file; addresses, folders and devices are refused.</summary>
    public static string CheckLocalFile(string path)
    {
        if (!string.IsNullOrWhiteSpace(path) && Directory.Exists(path)) throw new ArgumentException($"[AR] '{path}' is a folder, not a picture or video file.", nameof(path));
        // The player's rule: only a local file, by path or "file:" address.
        var source = MediaSource.From(path);
        if (!source.IsLocalFile) throw new ArgumentException($"[AR] The camera reads local files only, not '{path}'.", nameof(path));
        string file = source.Input["file:".Length..];
        var info = new FileInfo(file);
        if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || file.StartsWith("/dev/", StringComparison.Ordinal)
            || file.StartsWith("/proc/", StringComparison.Ordinal) || file.StartsWith("/sys/", StringComparison.Ordinal))
            throw new ArgumentException($"[AR] '{path}' is not a regular file.", nameof(path));
        return file;
    }
}
