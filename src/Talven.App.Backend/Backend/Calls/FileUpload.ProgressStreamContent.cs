/*
 * Streams a request body out of the caller's stream: the serializer reads a block, writes it to
 * the target, then calls the callback with the bytes sent so far and the stream's full length. The
 * stream must know its length and stand at its start, because that length is announced as
 * Content-Length before a byte is read.
 */
using System.Net;

namespace Talven.Backend.Calls;

public partial class FileUpload
{
    /// <summary>Sends a stream in blocks and reports each block written; the stream stays with its owner.</summary>
    public class ProgressStreamContent : HttpContent
    {
        public const int DefaultBufferSize = 4096;
        private readonly Stream _content;
        private readonly int _bufferSize;
        private readonly Action<long, long>? _progress;

        public ProgressStreamContent(Stream content, Action<long, long>? progress, int bufferSize = DefaultBufferSize)
        {
            _content = content ?? throw new ArgumentNullException(nameof(content));
            // Zero or a negative size falls back to the default; an empty buffer would read 0
            // bytes and end the send loop at once.
            _bufferSize = bufferSize > 0 ? bufferSize : DefaultBufferSize;
            _progress = progress;
            Headers.ContentLength = content.Length;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var buffer = new byte[_bufferSize];
            long sent = 0;
            int read;
            while ((read = await _content.ReadAsync(buffer)) > 0)
            {
                await stream.WriteAsync(buffer.AsMemory(0, read));
                sent += read;
                _progress?.Invoke(sent, _content.Length);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _content.Length;
            return true;
        }
    }
}
