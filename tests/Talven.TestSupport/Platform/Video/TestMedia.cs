using Talven.Platform.Processes;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Platform.Video;

/// <summary>Test videos made by ffmpeg's test sources, once per run.</summary>
internal static class TestMedia
{
    /// <summary>The decoder is another process, which a busy machine slows far more than frames: its waits count real time too.</summary>
    public static readonly TimeSpan Decoder = TimeSpan.FromSeconds(30);

    private static readonly Lazy<string> Colours = new(() => Make("colours.mp4", [
        "-f", "lavfi", "-i", "color=c=red:s=64x48:r=10:d=1",
        "-f", "lavfi", "-i", "color=c=lime:s=64x48:r=10:d=1",
        "-f", "lavfi", "-i", "color=c=blue:s=64x48:r=10:d=1",
        "-f", "lavfi", "-i", "sine=frequency=440:duration=3",
        "-filter_complex", "[0:v][1:v][2:v]concat=n=3:v=1:a=0[v]", "-map", "[v]", "-map", "3:a",
        "-c:v", "mpeg4", "-q:v", "2", "-g", "10", "-c:a", "aac", "-shortest",
    ]));

    /// <summary>Three seconds at 10 fps and 64 × 48: red, then green, then blue, a keyframe each second, a tone.</summary>
    public static string ColourVideo => Colours.Value;

    private static readonly Lazy<string> Large = new(() => Make("large.mp4", [
        "-f", "lavfi", "-i", "color=c=red:s=2400x2400:r=120:d=1", "-c:v", "mpeg4", "-q:v", "31",
    ]));

    /// <summary>One second of red at 120 fps and 2400 × 2400: more pixels and pictures than a panel shows.</summary>
    public static string LargeVideo => Large.Value;

    public static string Make(string name, string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-media-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        if (File.Exists(path)) return path;
        var result = ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg, ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", .. args, path])
        { Timeout = MachineLoad.Scale(TimeSpan.FromSeconds(60)) }).GetAwaiter().GetResult();
        if (!result.Succeeded) throw new InvalidOperationException("ffmpeg could not make " + name + ": " + result.Stderr);
        return path;
    }

    /// <summary>Which of red, green or blue the picture's centre shows.</summary>
    public static char ColourAt(Talven.Engine.Texture? texture)
    {
        var t = Assert.IsType<Talven.Engine.Texture2D>(texture);
        var c = t.GetPixel32(t.Width / 2, t.Height / 2);
        if (c.R > 180 && c.G < 80 && c.B < 80) return 'R';
        if (c.G > 180 && c.R < 80 && c.B < 80) return 'G';
        if (c.B > 180 && c.R < 80 && c.G < 80) return 'B';
        return '?';
    }
}
