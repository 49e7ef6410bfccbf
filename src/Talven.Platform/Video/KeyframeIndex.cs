using System.Globalization;
using Talven.Platform.Processes;

namespace Talven.Platform.Video;

/// <summary>The times of a video's keyframes, read from its packets (no decoding), for fast seeks.</summary>
internal static class KeyframeIndex
{
    public static async Task<double[]> ReadAsync(MediaSource source, CancellationToken token)
    {
        var args = new List<string> { "-v", "error", "-select_streams", "v:0", "-show_entries", "packet=pts_time,flags", "-of", "csv=p=0" };
        args.AddRange(source.InputArguments());
        var result = await ProcessRunner.RunAsync(MediaProbe.Request(args, 64 * 1024 * 1024), token).ConfigureAwait(false);
        if (!result.Succeeded) return [];
        var times = new List<double>();
        foreach (var line in System.Text.Encoding.ASCII.GetString(result.Stdout).Split('\n'))
        {
            var cols = line.Trim().Split(',');
            if (cols.Length >= 2 && cols[1].Contains('K')
                && double.TryParse(cols[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && double.IsFinite(t))
                times.Add(t);
        }
        times.Sort();
        return times.ToArray();
    }

    /// <summary>The last keyframe at or before the time (the start when there is none).</summary>
    public static double Before(double[] keyframes, double time)
    {
        int i = Array.BinarySearch(keyframes, time + 1e-6);
        if (i < 0) i = ~i - 1;
        else if (i > 0 && keyframes[i] > time + 1e-6) i--;
        return i >= 0 ? Math.Max(0, keyframes[i]) : 0;
    }
}
