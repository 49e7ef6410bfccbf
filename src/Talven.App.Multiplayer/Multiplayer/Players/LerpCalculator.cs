using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>
/// Estimates the average time between network updates and how far now lies between the last arrival and the
/// next expected one. Times are on the stream's own clock: a stamped frame counts at the sender's time, and now is
/// real time since start-up moved onto that clock by the least-delayed arrival so far. Frames read at the start
/// of a frame therefore count as late as they are, not as arrived just now, so a sender that sends once per
/// receiver frame is still drawn moving.
/// </summary>
public sealed class LerpCalculator
{
    public const int SizeOfIntervalAverageArray = 10;
    public const float TooLargeInterval = 1.0f;
    public const int MaximumTooLargeInterval = 2;

    private double _lastTime;
    // Stream time minus local real time at the least-delayed arrival; NaN until a stamped frame came.
    private double _streamOffset = double.NaN;
    private float _avarageInterval;
    private float[] _intervalArray = [];
    private int _intervalArrayIndex;
    private int _didNotAddCounter;

    public LerpCalculator() => AllocateIntervalAverageArray(SizeOfIntervalAverageArray);

    public double LastTime => _lastTime;
    public float AverageInterval => _avarageInterval;
    public int StoredIntervals => _intervalArrayIndex;

    private static double Now => Time.RealtimeSinceStartupAsDouble;

    /// <summary>Now on the stream's clock (local real time until a stamped frame came).</summary>
    public double StreamNow => StreamTimeAt(Now);

    internal double StreamTimeAt(double localNow) => double.IsNaN(_streamOffset) ? localNow : localNow + _streamOffset;

    public void AllocateIntervalAverageArray(int size)
    {
        _intervalArray = new float[size];
        _intervalArrayIndex = 0;
    }

    /// <summary>Marks an arrival now, on the stream's clock.</summary>
    public void UpdateInterval() => UpdateInterval(StreamNow);

    /// <summary>Marks the arrival of a frame the sender stamped <paramref name="stamp"/> (seconds; 0 or less: not stamped).</summary>
    /// <returns>The arrival's time on the stream's clock.</returns>
    public double MarkArrival(double stamp) => MarkArrival(stamp, Now);

    internal double MarkArrival(double stamp, double localNow)
    {
        if (stamp <= 0) stamp = StreamTimeAt(localNow);
        else
        {
            double offset = stamp - localNow;
            if (double.IsNaN(_streamOffset) || offset > _streamOffset) _streamOffset = offset;
        }
        UpdateInterval(stamp);
        return stamp;
    }

    /// <summary>The moment a receiver draws: one average interval (at most <see cref="TooLargeInterval"/>) behind the stream's clock.</summary>
    public double PlayoutTime => StreamNow - Math.Clamp(_avarageInterval, 0f, TooLargeInterval);

    internal void UpdateInterval(double now)
    {
        float interval = (float)(now - _lastTime);
        _lastTime = now;
        AddInterval(interval);
        _avarageInterval = GetAverageInterval();
    }

    public void AddInterval(float interval)
    {
        if (_intervalArrayIndex < _intervalArray.Length)
        {
            // While the window fills, at most two long gaps (the first arrival among them) are left out.
            if (interval > TooLargeInterval && _didNotAddCounter < MaximumTooLargeInterval)
            {
                _didNotAddCounter++;
                return;
            }
            _intervalArray[_intervalArrayIndex++] = interval;
            return;
        }
        Array.Copy(_intervalArray, 1, _intervalArray, 0, _intervalArray.Length - 1);
        _intervalArray[^1] = interval;
    }

    public float GetAverageInterval()
    {
        float sum = 0;
        for (int i = 0; i < _intervalArrayIndex; i++) sum += _intervalArray[i];
        return sum / Math.Max(1, _intervalArrayIndex);
    }

    public float GetScalar() => GetScalar(StreamNow);

    internal float GetScalar(double now) => _avarageInterval <= 0 ? 1f : Mathx.Clamp01((float)(now - _lastTime) / _avarageInterval);

    public float CalculateIntervalValue()
    {
        double now = StreamNow;
        float value = (float)(now - _lastTime);
        _lastTime = now;
        return value;
    }
}
