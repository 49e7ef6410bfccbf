namespace Talven.Engine;

/// <summary>
/// A float over time through keys joined by cubic Hermite segments. Before the first and after the
/// last key the pre- and post-wrap modes decide: hold (the default), loop or ping-pong.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys ?? Array.Empty<Keyframe>());
    }

    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;

    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Starts and ends flat: an S-shaped ease between the two values.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key with smooth tangents from its neighbours; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value)
    {
        int i = AddKey(new Keyframe(time, value));
        if (i < 0) return i;
        float slope = 0f;
        if (i > 0 && i < _keys.Length - 1)
        {
            var prev = _keys[i - 1];
            var next = _keys[i + 1];
            slope = (next.Value - prev.Value) / (next.Time - prev.Time);
        }
        _keys[i] = _keys[i] with { InTangent = slope, OutTangent = slope };
        return i;
    }

    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException("A key's time must be a finite number.", nameof(key));
        foreach (var k in _keys)
            if (k.Time == key.Time) return -1;
        _keys = Sorted(_keys.Append(key).ToArray());
        return Array.FindIndex(_keys, k => k.Time == key.Time);
    }

    /// <summary>Replaces the key at index; returns its new index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var list = _keys.ToList();
        list.RemoveAt(index);
        _keys = list.ToArray();
        int i = AddKey(key);
        return i;
    }

    public void RemoveKey(int index)
    {
        var list = _keys.ToList();
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        Locate(time, out int ia, out int ib, out float s);
        if (ia == ib) return keys[ia].Value;
        var a = keys[ia];
        var b = keys[ib];
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>
    /// The keys around a time after wrapping: <paramref name="a"/> and <paramref name="b"/> the two key indices and
    /// <paramref name="s"/> the fraction between them; at and beyond the ends both name the end key. Needs a key.
    /// </summary>
    internal void Locate(float time, out int a, out int b, out float s)
    {
        var keys = _keys;
        s = 0f;
        if (keys.Length == 1)
        {
            a = b = 0;
            return;
        }
        float start = keys[0].Time, end = keys[^1].Time, span = end - start;
        if (time < start) time = Wrap(time, start, span, PreWrapMode);
        else if (time > end) time = Wrap(time, start, span, PostWrapMode);
        if (time <= start)
        {
            a = b = 0;
            return;
        }
        if (time >= end)
        {
            a = b = keys.Length - 1;
            return;
        }
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        a = hi - 1;
        b = hi;
        s = (time - keys[a].Time) / (keys[b].Time - keys[a].Time);
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f) return start;
        return mode switch
        {
            WrapMode.Loop => start + Mathx.Repeat(time - start, span),
            WrapMode.PingPong => start + Mathx.PingPong(time - start, span),
            _ => time,
        };
    }

    private static Keyframe[] Sorted(Keyframe[] keys) => keys.OrderBy(k => k.Time).ToArray();
}
