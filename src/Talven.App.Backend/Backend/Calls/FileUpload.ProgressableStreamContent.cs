/*
 * Puts a progress callback around a finished HttpContent: the wrapper takes over its headers and
 * length and, when sent, copies the inner content's stream onward in blocks, reporting after each
 * one.
 */
using System.Net;

namespace Talven.Backend.Calls;

public partial class FileUpload
{
    /// <summary>Wraps other content (keeping its headers) and reports the bytes sent.</summary>
    public class ProgressableStreamContent : HttpContent
    {
        private const int BlockSize = 4096;
        private readonly HttpContent _content;
        private readonly Action<long, long>? _progress;

        public ProgressableStreamContent(HttpContent content, Action<long, long>? progress)
        {
            _content = content ?? throw new ArgumentNullException(nameof(content));
            _progress = progress;
            // A multipart form carries its boundary in Content-Type; without this copy the server
            // could not split the body into its parts.
            foreach (var header in content.Headers) Headers.TryAddWithoutValidation(header.Key, header.Value);
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // An unknown length is reported as a total of 0, so a callback has to check before
            // dividing by it.
            long total = _content.Headers.ContentLength ?? 0;
            await using var source = await _content.ReadAsStreamAsync();
            var buffer = new byte[BlockSize];
            long sent = 0;
            int read;
            while ((read = await source.ReadAsync(buffer)) > 0)
            {
                await stream.WriteAsync(buffer.AsMemory(0, read));
                sent += read;
                _progress?.Invoke(sent, total);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            var known = _content.Headers.ContentLength;
            length = known ?? 0;
            // False tells HttpClient that no length can be announced in advance.
            return known.HasValue;
        }

        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the inner content, so disposing the request releases both.
            if (disposing) _content.Dispose();
            base.Dispose(disposing);
        }
    }
}
