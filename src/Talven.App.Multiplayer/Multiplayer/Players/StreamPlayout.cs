namespace Talven.Multiplayer.Players;

/// <summary>
/// The last few stamped frames of one stream. A receiver draws the moment one arrival interval behind the stream's
/// clock, blended between the two frames around it, so a sender whose frames come late or several at once is still
/// drawn moving and at most that interval late. When the next frame is late the newest is held; nothing is extrapolated.
/// </summary>
public sealed class StreamPlayout<T> where T : struct
{
    private const int Capacity = 8;
    private readonly double[] _stamps = new double[Capacity];
    private readonly T[] _values = new T[Capacity];
    private int _start, _count;

    public int Count => _count;

    private int Index(int i) => (_start + i) % Capacity;

    /// <summary>A frame stamped no later than the newest replaces the newest's value: the newest state wins.</summary>
    public void Add(double stamp, in T value)
    {
        if (_count > 0 && stamp <= _stamps[Index(_count - 1)])
        {
            _values[Index(_count - 1)] = value;
            return;
        }
        if (_count == Capacity)
        {
            _start = Index(1);
            _count--;
        }
        int i = Index(_count++);
        _stamps[i] = stamp;
        _values[i] = value;
    }

    /// <summary>Forgets every frame (the stream's owner draws its own values).</summary>
    public void Clear() => _start = _count = 0;

    /// <summary>Drops all but the newest frame, whose value is then shown without blending.</summary>
    public void KeepNewest()
    {
        if (_count <= 1) return;
        _start = Index(_count - 1);
        _count = 1;
    }

    public ref T Newest => ref _values[Index(_count - 1)];

    /// <summary>The frames around <paramref name="time"/> and the fraction between them; false when empty.</summary>
    public bool TryGet(double time, out T from, out T to, out float t)
    {
        from = to = default;
        t = 1f;
        if (_count == 0) return false;
        int last = Index(_count - 1);
        if (time >= _stamps[last] || _count == 1)
        {
            from = to = _values[last];
            return true;
        }
        int first = Index(0);
        if (time <= _stamps[first])
        {
            from = to = _values[first];
            return true;
        }
        for (int k = _count - 2; k >= 0; k--)
        {
            int a = Index(k);
            if (_stamps[a] > time) continue;
            int b = Index(k + 1);
            from = _values[a];
            to = _values[b];
            t = (float)((time - _stamps[a]) / (_stamps[b] - _stamps[a]));
            return true;
        }
        return true;
    }
}
