using System.Numerics;

// Unpacks LZW codes as they are read: 9 to 12 bits each, highest bit first, 256 clears the table and 257 ends the data;
// with early change (the default) the codes widen one entry sooner. A code that cannot occur ends the data there.
#if TALVEN_SERVER
namespace Talven.Server.Storage;
#else
namespace Talven.Platform.Pdf;
#endif

internal sealed class LzwDecodeStream : PdfDecodeStream
{
    private const int Clear = 256, End = 257, First = 258, TableSize = 4096;

    private readonly int _earlyChange;
    private readonly short[] _prefix = new short[TableSize];
    private readonly short[] _length = new short[TableSize];
    private readonly byte[] _last = new byte[TableSize];
    private readonly byte[] _head = new byte[TableSize];
    private readonly byte[] _entry = new byte[TableSize];
    private int _entryStart, _entryEnd;
    private int _next = First, _width = 9, _previous = -1, _bits, _bitCount;
    private bool _ended;

    public LzwDecodeStream(Stream source, int earlyChange) : base(source)
    {
        _earlyChange = earlyChange;
        for (int i = 0; i < Clear; i++) (_prefix[i], _length[i], _last[i], _head[i]) = (-1, 1, (byte)i, (byte)i);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int written = 0;
        while (written < count && (_entryStart < _entryEnd || NextEntry()))
        {
            int n = Math.Min(count - written, _entryEnd - _entryStart);
            _entry.AsSpan(_entryStart, n).CopyTo(buffer.AsSpan(offset + written));
            _entryStart += n;
            written += n;
        }
        return written;
    }

    private bool NextEntry()
    {
        while (!_ended)
        {
            int code = ReadCode();
            if (code == Clear) { (_next, _width, _previous) = (First, 9, -1); continue; }
            if (code is < 0 or End || code > _next || (code >= Clear && _previous < 0))
            {
                _ended = true;
                break;
            }
            if (_previous >= 0 && _next < TableSize)
            {
                // The new entry is the previous one and the first byte of this one (of itself when this code is the new one).
                _prefix[_next] = (short)_previous;
                _length[_next] = (short)(_length[_previous] + 1);
                _head[_next] = _head[_previous];
                _last[_next] = code == _next ? _head[_previous] : _head[code];
                _next++;
                _width = Math.Clamp(BitOperations.Log2((uint)(_next + _earlyChange)) + 1, 9, 12);
            }
            int length = _length[code];
            for (int i = length - 1, c = code; i >= 0; i--, c = _prefix[c]) _entry[i] = _last[c];
            (_entryStart, _entryEnd, _previous) = (0, length, code);
            return true;
        }
        return false;
    }

    private int ReadCode()
    {
        while (_bitCount < _width)
        {
            int b = ReadSourceByte();
            if (b < 0) return -1;
            _bits = (_bits << 8) | b;
            _bitCount += 8;
        }
        _bitCount -= _width;
        int code = (_bits >> _bitCount) & ((1 << _width) - 1);
        _bits &= (1 << _bitCount) - 1;
        return code;
    }
}
