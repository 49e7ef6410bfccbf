using System.Buffers;
using System.Text;

namespace Talven.Foundation.Serialization;

/// <summary>
/// A text writer that keeps the ASCII bytes of what it is given, as <see cref="Encoding.ASCII"/> would make of the
/// whole text (a character outside ASCII becomes "?"). Writing a large JSON text this way skips the text itself:
/// no growing string builder, no final string, no second pass to encode it.
/// </summary>
public sealed class AsciiByteWriter : TextWriter
{
    private const int MinimumCapacity = 4096;
    // Holds a high surrogate that ended a write, so a pair split across writes becomes one "?" as in one pass.
    private readonly Encoder _encoder = Encoding.ASCII.GetEncoder();
    private byte[] _buffer;
    private int _length;
    private bool _encoderHoldsChar;

    public AsciiByteWriter(int capacity = MinimumCapacity) =>
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, MinimumCapacity));

    public override Encoding Encoding => Encoding.ASCII;

    public int Length => _length;

    public override void Write(char value)
    {
        if (value < 0x80 && !_encoderHoldsChar && _length < _buffer.Length)
        {
            _buffer[_length++] = (byte)value;
            return;
        }
        Write(new ReadOnlySpan<char>(in value));
    }

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(string? value)
    {
        if (value is not null) Write(value.AsSpan());
    }

    public override void Write(ReadOnlySpan<char> chars)
    {
        ObjectDisposedException.ThrowIf(_buffer.Length == 0, this);
        // One byte per character; the held surrogate may add one more.
        EnsureRoom(chars.Length + 1);
        if (!_encoderHoldsChar && Ascii.FromUtf16(chars, _buffer.AsSpan(_length), out int written) == OperationStatus.Done)
        {
            _length += written;
            return;
        }
        _length += _encoder.GetBytes(chars, _buffer.AsSpan(_length), false);
        _encoderHoldsChar = chars.Length > 0 && char.IsHighSurrogate(chars[^1]);
    }

    /// <summary>The bytes written so far, as an array of their own.</summary>
    public byte[] ToArray()
    {
        ObjectDisposedException.ThrowIf(_buffer.Length == 0, this);
        if (_encoderHoldsChar)
        {
            EnsureRoom(1);
            _length += _encoder.GetBytes(ReadOnlySpan<char>.Empty, _buffer.AsSpan(_length), true);
            _encoderHoldsChar = false;
        }
        return _buffer.AsSpan(0, _length).ToArray();
    }

    protected override void Dispose(bool disposing)
    {
        if (_buffer.Length > 0) ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = Array.Empty<byte>();
        base.Dispose(disposing);
    }

    private void EnsureRoom(int count)
    {
        if (_buffer.Length - _length >= count) return;
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
