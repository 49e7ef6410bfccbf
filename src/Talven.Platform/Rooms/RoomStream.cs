using System.Buffers;

namespace Talven.Platform.Rooms;

/// <summary>
/// The values one view writes or reads in one stream frame, in order. Written values are encoded as they
/// come, plain ones without boxing. A received frame is read in place: checked whole first, then each value
/// decoded when asked for, so typed reads of plain values make nothing.
/// </summary>
public sealed class RoomStream
{
    private readonly List<object?> _values = new();
    private readonly ArrayBufferWriter<byte> _written = new(256);
    private int _writtenCount;
    private bool _writeFailed;
    private int _read;
    private byte[]? _frame;
    private int _frameCount;
    private int _at;
    private Func<int, RoomPlayer>? _player;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => IsWriting ? _writtenCount : _frame != null ? _frameCount : _values.Count;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("[Rooms] SendNext on a stream that is being read.");
        try { RoomCodec.WriteValue(_written, value); }
        catch
        {
            // Part of the value may be written already: the frame is no longer sound.
            _writeFailed = true;
            throw;
        }
        _writtenCount++;
    }

    /// <summary>The next value; booleans, numbers, vectors and rotations go without boxing.</summary>
    public void SendNext<T>(T value)
    {
        if (!IsWriting) throw new InvalidOperationException("[Rooms] SendNext on a stream that is being read.");
        if (!RoomCodec.TryWrite(_written, value))
        {
            SendNext((object?)value);
            return;
        }
        _writtenCount++;
    }

    /// <summary>The written values as one encoded frame.</summary>
    internal byte[] EncodeFrame()
    {
        if (_writeFailed) throw new InvalidOperationException("[Rooms] A value of this frame could not be written.");
        return RoomCodec.ToList(_writtenCount, _written.WrittenSpan);
    }

    /// <summary>The next value, or null when the frame holds no more (a shorter frame than the reader expects).</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("[Rooms] ReceiveNext on a stream that is being written.");
        if (_frame == null) return _read < _values.Count ? _values[_read++] : null;
        if (_read >= _frameCount) return null;
        _read++;
        return RoomCodec.ReadAt(_frame, ref _at, _player);
    }

    public object? PeekNext()
    {
        if (_frame == null) return _read < _values.Count ? _values[_read] : null;
        if (_read >= _frameCount) return null;
        int at = _at;
        return RoomCodec.ReadAt(_frame, ref at, _player);
    }

    /// <summary>The next value as a T, or the default when it is missing or of another type.</summary>
    public T ReceiveNext<T>(T fallback = default!)
    {
        if (_frame != null && !IsWriting && _read < _frameCount && RoomCodec.TryReadAt(_frame, ref _at, out T value))
        {
            _read++;
            return value;
        }
        return ReceiveNext() is T t ? t : fallback;
    }

    /// <summary>The values written, or those handed to <see cref="BeginRead(object?[])"/>.</summary>
    internal IReadOnlyList<object?> Values => IsWriting ? RoomCodec.Decode(EncodeFrame()) : _values;

    internal void BeginWrite()
    {
        IsWriting = true;
        _written.ResetWrittenCount();
        _writtenCount = 0;
        _writeFailed = false;
        _values.Clear();
        _frame = null;
        _read = 0;
    }

    internal void BeginRead(object?[] values)
    {
        IsWriting = false;
        _values.Clear();
        _values.AddRange(values);
        _frame = null;
        _read = 0;
    }

    /// <summary>Reads an encoded frame in place; a malformed one fails with <see cref="FormatException"/> before anything is read.</summary>
    internal void BeginRead(byte[] frame, Func<int, RoomPlayer> player)
    {
        IsWriting = false;
        _values.Clear();
        _frame = null;
        _read = 0;
        _frameCount = RoomCodec.Validate(frame, out _at);
        _frame = frame;
        _player = player;
    }
}
