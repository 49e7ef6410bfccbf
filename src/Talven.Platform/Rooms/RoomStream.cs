namespace Talven.Platform.Rooms;

/// <summary>The values one view writes or reads in one stream frame, in order.</summary>
public sealed class RoomStream
{
    private readonly List<object?> _values = new();
    private int _read;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => _values.Count;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("[Rooms] SendNext on a stream that is being read.");
        _values.Add(value);
    }

    /// <summary>The next value, or null when the frame holds no more (a shorter frame than the reader expects).</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("[Rooms] ReceiveNext on a stream that is being written.");
        return _read < _values.Count ? _values[_read++] : null;
    }

    public object? PeekNext() => _read < _values.Count ? _values[_read] : null;

    /// <summary>The next value as a T, or the default when it is missing or of another type.</summary>
    public T ReceiveNext<T>(T fallback = default!) => ReceiveNext() is T t ? t : fallback;

    internal List<object?> Values => _values;

    internal void BeginWrite()
    {
        IsWriting = true;
        _values.Clear();
        _read = 0;
    }

    internal void BeginRead(object?[] values)
    {
        IsWriting = false;
        _values.Clear();
        _values.AddRange(values);
        _read = 0;
    }
}
