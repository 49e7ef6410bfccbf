// A stream that unpacks another as it is read, so a packed page is counted without holding it unpacked.
#if TALVEN_SERVER
namespace Talven.Server.Storage;
#else
namespace Talven.Platform.Pdf;
#endif

internal abstract class PdfDecodeStream(Stream source) : ReadOnlyStream(source)
{
    private readonly byte[] _input = new byte[4096];
    private int _inputStart, _inputEnd;

    /// <summary>The next packed byte, or -1 at the end of the source.</summary>
    protected int ReadSourceByte()
    {
        if (_inputStart == _inputEnd)
        {
            _inputEnd = Inner.Read(_input, 0, _input.Length);
            _inputStart = 0;
            if (_inputEnd <= 0) { _inputEnd = 0; return -1; }
        }
        return _input[_inputStart++];
    }
}
