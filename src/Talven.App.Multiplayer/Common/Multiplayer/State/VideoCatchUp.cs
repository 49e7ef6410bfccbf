namespace Talven.Common.Multiplayer;

/// <summary>
/// How far a video is behind where a received playing state puts it by now, and the playback rate that closes
/// that gap. A rate, not another seek: a seek's cost varies too much under load to aim one at a moving target.
/// </summary>
public static class VideoCatchUp
{
    /// <summary>A gap this small counts as caught up.</summary>
    public const double Tolerance = 0.04;

    /// <summary>A gap this large is no seek's cost but a state applied late; it is left alone.</summary>
    public const double MaxGap = 5.0;

    /// <summary>Rate change per second of gap; the rate is held between <see cref="MinRate"/> and <see cref="MaxRate"/>.</summary>
    public const double Gain = 2.0;

    public const double MinRate = 0.5;
    public const double MaxRate = 2.0;

    /// <summary>The most a video is taken to be ahead across a loop point: a seek leaves it behind, seldom ahead.</summary>
    public const double MaxAhead = 1.0;

    /// <summary>Seconds the video is behind the expected position (negative when ahead), across the loop point when it loops.</summary>
    public static double Gap(double expected, double current, double length, bool looping)
    {
        if (length <= 0) return expected - current;
        if (!looping) return Math.Min(expected, length) - current;
        double ahead = Math.Min(MaxAhead, length / 2);
        double gap = (expected - current + ahead) % length;
        if (gap < 0) gap += length;
        return gap - ahead;
    }

    public static float Rate(double gap) => (float)Math.Clamp(1 + gap * Gain, MinRate, MaxRate);
}
