using System.Globalization;
using System.Text.Json;
using Talven.Platform.Processes;

namespace Talven.Platform.Video;

/// <summary>Reads a video's facts from ffprobe's JSON.</summary>
public static class MediaProbe
{
    /// <summary>
    /// The most processor time ffprobe gets for one video. A busy machine lengthens a probe's real time many times
    /// over without the probe doing more, so only a stall (a source that stops sending) meets the real-time bound.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>The real time a probe may take, whatever its processor time.</summary>
    internal static readonly TimeSpan StallTimeout = TimeSpan.FromMinutes(2);

    /// <summary>An ffprobe run bounded by both limits.</summary>
    internal static ProcessRequest Request(IEnumerable<string> args, int maxStdoutBytes = 4 * 1024 * 1024) =>
        new(ExternalProgram.Ffprobe, args) { Timeout = StallTimeout, ProcessorTimeLimit = Timeout, MaxStdoutBytes = maxStdoutBytes };

    /// <summary>Throws <see cref="MediaException"/> when the media cannot be read, <see cref="ProgramNotFoundException"/> without ffprobe.</summary>
    public static async Task<MediaInfo> ProbeAsync(MediaSource source, CancellationToken cancellationToken = default)
    {
        var args = new List<string> { "-v", "error", "-print_format", "json", "-show_format", "-show_streams" };
        args.AddRange(source.InputArguments());
        ProcessResult result;
        try
        {
            result = await ProcessRunner.RunAsync(Request(args), cancellationToken).ConfigureAwait(false);
        }
        catch (TimeoutException e)
        {
            // A limit reached says nothing of the file: it is told apart from one that could not be read.
            throw new MediaException($"[Video] '{source.Input}' was not read in time: {e.Message.Replace("[Processes] ", "")}");
        }
        if (!result.Succeeded)
            throw new MediaException($"[Video] '{source.Input}' could not be read: {FirstLine(result.Stderr)}");
        return Parse(result.Stdout);
    }

    internal static MediaInfo Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        JsonElement? video = null;
        bool audio = false;
        if (root.TryGetProperty("streams", out var streams))
        {
            foreach (var s in streams.EnumerateArray())
            {
                string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                if (type == "video" && video is null && !IsAttachedPicture(s)) video = s;
                else if (type == "audio") audio = true;
            }
        }
        double duration = Number(root, "format", "duration");
        if (video is not { } v)
            return new MediaInfo(duration, 0, 0, 0, 0, audio, false);
        if (duration <= 0) duration = NumberOf(v, "duration");
        double fps = Rate(v, "avg_frame_rate");
        if (fps <= 0 || fps > 240) fps = Rate(v, "r_frame_rate");
        if (fps <= 0 || fps > 240) fps = 30;
        int w = v.TryGetProperty("width", out var wp) ? wp.GetInt32() : 0;
        int h = v.TryGetProperty("height", out var hp) ? hp.GetInt32() : 0;
        int rotation = Rotation(v);
        if (rotation is 90 or 270) (w, h) = (h, w);
        if (w <= 0 || h <= 0) throw new MediaException("[Video] the video stream has no picture size.");
        return new MediaInfo(Math.Max(0, duration), fps, w, h, rotation, audio, true);
    }

    private static bool IsAttachedPicture(JsonElement s) =>
        s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.ValueKind == JsonValueKind.Number && a.GetInt32() == 1;

    private static int Rotation(JsonElement v)
    {
        double r = 0;
        if (v.TryGetProperty("side_data_list", out var side))
            foreach (var e in side.EnumerateArray())
                if (e.TryGetProperty("rotation", out var rot) && rot.ValueKind == JsonValueKind.Number) r = rot.GetDouble();
        if (r == 0 && v.TryGetProperty("tags", out var tags) && tags.TryGetProperty("rotate", out var tag))
            double.TryParse(tag.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out r);
        int q = (int)Math.Round(r / 90.0) * 90;
        return ((q % 360) + 360) % 360;
    }

    private static double Number(JsonElement root, string obj, string name) =>
        root.TryGetProperty(obj, out var o) ? NumberOf(o, name) : 0;

    private static double NumberOf(JsonElement o, string name) =>
        o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String
        && double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    private static double Rate(JsonElement v, string name)
    {
        if (!v.TryGetProperty(name, out var p) || p.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0)
            return n / d;
        return 0;
    }

    internal static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no reason given";
        return line.Length > 300 ? line[..300] : line;
    }
}
