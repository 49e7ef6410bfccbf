using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>
/// Estimates the average time between network updates and how far now lies between the last arrival and the
/// next expected one. Times are real seconds since start-up, not frame time.
/// </summary>
public sealed class LerpCalculator
{
    public const int SizeOfIntervalAverageArray = 10;
    public const float TooLargeInterval = 1.0f;
    public const int MaximumTooLargeInterval = 2;

    private float _lastTime;
    private float _avarageInterval;
    private float[] _intervalArray = [];
    private int _intervalArrayIndex;
    private int _didNotAddCounter;

    public LerpCalculator() => AllocateIntervalAverageArray(SizeOfIntervalAverageArray);

    public float LastTime => _lastTime;
    public float AverageInterval => _avarageInterval;
    public int StoredIntervals => _intervalArrayIndex;

    private static float Now => Time.RealtimeSinceStartup;

    public void AllocateIntervalAverageArray(int size)
    {
        _intervalArray = new float[size];
        _intervalArrayIndex = 0;
    }

    public void UpdateInterval() => UpdateInterval(Now);

    internal void UpdateInterval(float now)
    {
        float interval = now - _lastTime;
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

    public float GetScalar() => GetScalar(Now);

    internal float GetScalar(float now) => _avarageInterval <= 0 ? 1f : Mathx.Clamp01((now - _lastTime) / _avarageInterval);

    public float CalculateIntervalValue()
    {
        float now = Now, value = now - _lastTime;
        _lastTime = now;
        return value;
    }
}
