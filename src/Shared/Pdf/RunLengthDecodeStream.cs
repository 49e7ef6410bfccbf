// Unpacks run-length packed bytes as they are read: a length byte below 128 copies that many plus one bytes,
// one above it repeats the next byte 257 minus it times, 128 ends the data.
#if TALVEN_SERVER
namespace Talven.Server.Storage;
#else
namespace Talven.Platform.Pdf;
#endif

internal sealed class RunLengthDecodeStream(Stream source) : PdfDecodeStream(source)
{
    private int _literal, _repeat;
    private byte _repeated;
    private bool _ended;

    public override int Read(byte[] buffer, int offset, int count)
    {
        int written = 0;
        while (written < count && !_ended)
        {
            if (_repeat > 0)
            {
                int n = Math.Min(_repeat, count - written);
                buffer.AsSpan(offset + written, n).Fill(_repeated);
                _repeat -= n;
                written += n;
                continue;
            }
            if (_literal > 0)
            {
                int b = ReadSourceByte();
                if (b < 0) { _ended = true; break; }
                buffer[offset + written++] = (byte)b;
                _literal--;
                continue;
            }
            int length = ReadSourceByte();
            if (length is < 0 or 128) { _ended = true; break; }
            if (length < 128) { _literal = length + 1; continue; }
            int value = ReadSourceByte();
            if (value < 0) { _ended = true; break; }
            (_repeat, _repeated) = (257 - length, (byte)value);
        }
        return written;
    }
}
