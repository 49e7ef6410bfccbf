using System.Numerics;
using Talven.Engine;

namespace Talven.Ar.Qr;

public partial class QrAlignmentController
{
    private static readonly (bool Success, Vector3 Position, Quaternion Rotation, float HeightFromFloor) Failure =
        (false, Vector3.Zero, Quaternion.Identity, 0f);

    /// <summary>One stable pose from the buffered samples: the larger mounting group, its best confidence, a circular mean of the yaws.</summary>
    public (bool Success, Vector3 Position, Quaternion Rotation, float HeightFromFloor) CalculateConsensusPose()
    {
        if (SampleBuffer.Count == 0) return Failure;
        int wall = 0;
        foreach (var s in SampleBuffer)
            if (s.WallCode) wall++;
        int floor = SampleBuffer.Count - wall;
        bool useWall = wall != floor ? wall > floor : SampleBuffer[^1].WallCode;

        int highest = int.MinValue;
        foreach (var s in SampleBuffer)
            if (s.WallCode == useWall && s.SampleConfidence > highest) highest = s.SampleConfidence;
        var candidates = new List<QrCodeInfo>();
        foreach (var s in SampleBuffer)
            if (s.WallCode == useWall && s.SampleConfidence == highest) candidates.Add(s);

        Log.Info(string.Format("[QR] We have {0} samples of confidence {1}", candidates.Count, highest));
        if (highest <= (int)QrConfidence.Low) Log.Warning("[QR] Low confidence detected");

        float reference = SignedYaw(candidates[^1].Rotation);
        float sumCos = 0f, sumSin = 0f;
        QrCodeInfo? lastKept = null;
        int kept = 0;
        foreach (var candidate in candidates)
        {
            float yaw = SignedYaw(candidate.Rotation);
            float diff = SmallestAngle(yaw, reference);
            if (MathF.Abs(diff) > MaxRotationOutlierThreshold)
            {
                // One outlier fails the whole attempt.
                Log.Info(string.Format("[QR] Rejecting because of outlier rotation {0} vs {1} (diff: {2})", yaw, reference, diff));
                return Failure;
            }
            if (MathF.Abs(diff) > RotationFilterThreshold) continue;
            float radians = yaw * Mathx.Deg2Rad;
            sumCos += MathF.Cos(radians);
            sumSin += MathF.Sin(radians);
            lastKept = candidate;
            kept++;
        }
        if (kept < MinSamplesRequiredForStablePose || lastKept is null)
        {
            Log.Warning(string.Format("[QR] We only have {0} samples after filtering rotation outliers. That not enough for a stable pose. Waiting for more samples.", kept));
            return Failure;
        }
        float mean = MathF.Atan2(sumSin, sumCos) * Mathx.Rad2Deg;
        return (true, lastKept.Position, Mathx.FromEuler(0f, mean, 0f), lastKept.HeightFromFloor);
    }

    /// <summary>The yaw of a rotation in degrees, −180..180.</summary>
    internal static float SignedYaw(Quaternion rotation)
    {
        float radians = Mathx.ToEuler(rotation).Y * Mathx.Deg2Rad;
        return MathF.Atan2(MathF.Sin(radians), MathF.Cos(radians)) * Mathx.Rad2Deg;
    }

    /// <summary>The signed smallest angle from <paramref name="yaw"/> to <paramref name="reference"/>, degrees.</summary>
    internal static float SmallestAngle(float yaw, float reference)
    {
        float diff = (reference - yaw) % 360f;
        if (diff < 0f) diff += 360f;
        return diff > 180f ? diff - 360f : diff;
    }
}
