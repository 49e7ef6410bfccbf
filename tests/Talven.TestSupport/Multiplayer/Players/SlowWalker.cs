using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Players;

/// <summary>
/// A sender walking at 1 m/s (its x is the seconds walked) at 3 to 6 frames a second, as a busy machine runs, seen by
/// a receiver whose frames are as slow and uneven or short: the frames that came in are read at the start of each
/// receiver frame, stamped on the relay's clock, as the room service does.
/// </summary>
public static class SlowWalker
{
    public const double Transit = 0.005;
    private const double RelayEpoch = 1.8e9;

    public readonly record struct Result(double WorstLag, int MovingFrames, int Frames);

    /// <param name="deliver">Hands one stream frame, of the walker at x, to the receiver.</param>
    /// <param name="shown">The x the receiver shows now, or null before it shows anything.</param>
    public static Result Walk(int seed, double shortestFrame, double longestFrame, Action<float, RemoteCallInfo> deliver, Func<float?> shown)
    {
        var random = new Random(seed);
        var sent = new Queue<double>();
        for (double at = 0; at < 12;) sent.Enqueue(at += 1 / 6.0 + random.NextDouble() * (1 / 3.0 - 1 / 6.0));
        double start = Time.RealtimeSinceStartupAsDouble;
        var walker = new RoomPlayer(2, "walker", "", false);
        string hook = "slow-walker-" + seed;
        EngineLoop.RegisterHook(FramePhase.PreUpdate, hook, () =>
        {
            double now = Time.RealtimeSinceStartupAsDouble - start;
            while (sent.Count > 0 && sent.Peek() + Transit <= now)
            {
                double at = sent.Dequeue();
                deliver((float)at, new RemoteCallInfo(walker, RelayEpoch + at, null));
            }
        }, order: 0);
        try
        {
            int frames = 0, moving = 0;
            double worst = 0;
            float last = float.NaN;
            while (Time.RealtimeSinceStartupAsDouble - start < 11.5)
            {
                EngineLoop.Step((float)(shortestFrame + random.NextDouble() * (longestFrame - shortestFrame)));
                double now = Time.RealtimeSinceStartupAsDouble - start;
                // The first two seconds fill the interval window.
                if (shown() is not { } x || now < 2) continue;
                frames++;
                if (x > last) moving++;
                last = x;
                worst = Math.Max(worst, now - x);
            }
            return new Result(worst, moving, frames);
        }
        finally
        {
            EngineLoop.UnregisterHook(FramePhase.PreUpdate, hook);
        }
    }

    /// <summary>Drawn moving on nine frames in ten, and late at most the buffer (one average interval, a quarter of a
    /// second here, and the spread of the intervals) beyond the transit and the longest receiver frame.</summary>
    public static void AssertDrawnMoving(Result r, double longestFrame)
    {
        Xunit.Assert.True(r.WorstLag < 0.25 + 0.1 + Transit + longestFrame, "drawn " + r.WorstLag.ToString("0.00") + " s behind the sender");
        Xunit.Assert.True(r.MovingFrames >= r.Frames * 0.9, "moving in " + r.MovingFrames + " of " + r.Frames + " frames");
    }
}
