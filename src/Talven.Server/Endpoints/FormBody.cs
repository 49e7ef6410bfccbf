/*
 * Parses a posted form under limits on part count, key length, value length and file size, and
 * answers with either the form or an error result. ReadAsync picks a reader by media type; the
 * helpers signal a refusal by throwing, and the catch clauses in ReadAsync turn that into a
 * result. Multipart sections all read from the one request body, so each is consumed in full
 * before the next is asked for. Buffered file parts are registered with the response, which
 * disposes of them when the request ends.
 */
using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Talven.Server.Storage;

namespace Talven.Server.Endpoints;

/// <summary>
/// Reads a request's form (url-encoded or multipart) with bounds, and turns every way a body can be broken into
/// a short answer: 400 for a malformed form, 408 for a stalled one, 413 for one too large. File parts are buffered
/// in the data folder's temporary folder, which is emptied at every start, so a killed server leaves none behind.
/// </summary>
internal static class FormBody
{
    /// <summary>
    /// For multipart this counts parts, so files and fields share the one allowance.
    /// </summary>
    public const int MaxValues = 1024;
    public const int MaxKeyChars = 256;
    /// <summary>
    /// Counted in characters after decoding, so the same text may take more bytes on the wire.
    /// </summary>
    public const int DefaultMaxValueChars = 1024 * 1024;
    /// <summary>For calls that expect no file parts but, as before, put up with small ones.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;
    /// <summary>
    /// A file part of up to 65,536 bytes stays in memory; a longer one moves to a file in the
    /// temporary folder.
    /// </summary>
    private const int MemoryThreshold = 64 * 1024;

    /// <summary>
    /// One side of the pair is null and the other is set, so callers need test only Form. Two
    /// failures pass through as exceptions: a cancelled request, and an IOException while the
    /// temporary folder cannot be written, which is not the form's doing.
    /// </summary>
    public static async Task<(IFormCollection? Form, IResult? Error)> ReadAsync(HttpContext http, long maxFileBytes = DefaultMaxFileBytes, int maxValueChars = DefaultMaxValueChars)
    {
        if (!http.Request.HasFormContentType)
            return (null, ApiResults.BadRequest("Expected a form."));
        var temp = http.RequestServices.GetRequiredService<BlobStore>().TempFolder;
        try
        {
            var type = MediaTypeHeaderValue.Parse(http.Request.ContentType);
            // HasFormContentType lets through just the two form types, so what is not multipart
            // here is url-encoded.
            var form = type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
                ? await ReadMultipartAsync(http, type, temp, maxFileBytes, maxValueChars)
                : await ReadUrlEncodedAsync(http, maxValueChars);
            return (form, null);
        }
        catch (FormRefused e)
        {
            return (null, Results.Text(e.Message, statusCode: e.Status));
        }
        catch (BadHttpRequestException e)
        {
            // BadHttpRequestException derives from IOException, so this clause must stay above the
            // IOException one; otherwise a 408 for a stalled body would be answered as a form that
            // ended early.
            return (null, ApiResults.ForBadBody(e));
        }
        catch (InvalidDataException e)
        {
            // The limits that FormReader and MultipartReader enforce themselves, such as too many
            // values or too long headers, arrive here as InvalidDataException.
            return (null, ApiResults.BadRequest("The form is not valid: " + e.Message));
        }
        catch (IOException e) when (!http.RequestAborted.IsCancellationRequested && BlobStore.CanWrite(temp))
        {
            // The body ended inside a part or before the closing boundary.
            return (null, ApiResults.BadRequest("The form ended early: " + e.Message));
        }
    }

    private static async Task<IFormCollection> ReadUrlEncodedAsync(HttpContext http, int maxValueChars)
    {
        var reader = new FormReader(http.Request.Body, Encoding.UTF8)
        {
            ValueCountLimit = MaxValues,
            KeyLengthLimit = MaxKeyChars,
            ValueLengthLimit = maxValueChars,
        };
        // The reader enforces its limits while it reads, key length included, so CheckText adds
        // only the NUL check in this path.
        var fields = await reader.ReadFormAsync(http.RequestAborted);
        foreach (var (key, values) in fields)
            CheckText(key, values);
        return new FormCollection(fields);
    }

    private static async Task<IFormCollection> ReadMultipartAsync(HttpContext http, MediaTypeHeaderValue type, string temp, long maxFileBytes, int maxValueChars)
    {
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        // Value is null when the header names no boundary, and this check catches that before
        // MultipartReader is built.
        if (string.IsNullOrWhiteSpace(boundary) || boundary.Length > 200)
            throw new FormRefused(StatusCodes.Status400BadRequest, "The multipart form has no valid boundary.");
        var ct = http.RequestAborted;
        var reader = new MultipartReader(boundary, http.Request.Body) { HeadersCountLimit = 16, HeadersLengthLimit = 16 * 1024 };
        // Names that differ only in case share one entry.
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var files = new FormFileCollection();
        var count = 0;
        while (await reader.ReadNextSectionAsync(ct) is { } section)
        {
            // Checked before the part's body is read: part 1024 passes and part 1025 is refused.
            if (++count > MaxValues)
                throw new FormRefused(StatusCodes.Status400BadRequest, "The form holds more than " + MaxValues + " values.");
            // A form disposition has no file name and a file disposition has one; a part that is
            // neither is refused, so the else branch below sees plain fields only.
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) || !disposition.IsFormDisposition() && !disposition.IsFileDisposition())
                throw new FormRefused(StatusCodes.Status400BadRequest, "A form part has no valid Content-Disposition.");
            var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
            if (disposition.IsFileDisposition())
            {
                // The extended "filename*" wins over "filename" when both are sent, as it can
                // carry encoded non-ASCII names.
                var fileName = HeaderUtilities.RemoveQuotes(disposition.FileNameStar.HasValue ? disposition.FileNameStar : disposition.FileName).Value ?? "";
                CheckText(name, fileName);
                // The null buffer limit leaves the size bound to DrainAsync.
                var buffered = new FileBufferingReadStream(section.Body, MemoryThreshold, null, temp);
                // Registered before draining, so the buffer is also disposed of when the part is
                // refused halfway.
                http.Response.RegisterForDisposeAsync(buffered);
                var length = await DrainAsync(buffered, maxFileBytes, name, ct);
                // Draining leaves the position at the end, while FormFile is told that its content
                // starts at 0.
                buffered.Seek(0, SeekOrigin.Begin);
                files.Add(new FormFile(buffered, 0, length, name, fileName) { Headers = new HeaderDictionary(section.Headers) });
            }
            else
            {
                var value = await ReadValueAsync(section.Body, maxValueChars, name, ct);
                CheckText(name, value);
                // A repeated name collects its values in order: "tag" sent with a and then b gives
                // [a, b].
                fields[name] = StringValues.Concat(fields.GetValueOrDefault(name), value);
            }
        }
        return new FormCollection(fields, files);
    }

    /// <summary>
    /// Reads the stream to its end and discards the bytes, because the buffering stream keeps a
    /// copy of whatever is read through it. With max 100, a part of 100 bytes passes and one of 101
    /// is refused.
    /// </summary>
    private static async Task<long> DrainAsync(Stream stream, long max, string name, CancellationToken ct)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(chunk, ct)) > 0)
            {
                total += read;
                if (total > max)
                    throw new FormRefused(StatusCodes.Status413PayloadTooLarge, "Part " + name + " exceeds " + max + " bytes.");
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static async Task<string> ReadValueAsync(Stream body, int maxChars, string name, CancellationToken ct)
    {
        // Invalid UTF-8 becomes replacement characters instead of an exception. The body is left
        // open because it belongs to the multipart reader.
        using var reader = new StreamReader(body, new UTF8Encoding(false, throwOnInvalidBytes: false), false, 4096, leaveOpen: true);
        var text = new StringBuilder();
        var chunk = new char[4096];
        int read;
        while ((read = await reader.ReadAsync(chunk.AsMemory(), ct)) > 0)
        {
            text.Append(chunk, 0, read);
            // Checked after each chunk, so at most 4096 characters beyond the limit are held
            // before the refusal.
            if (text.Length > maxChars)
                throw new FormRefused(StatusCodes.Status413PayloadTooLarge, "The form value " + name + " exceeds " + maxChars + " characters.");
        }
        return text.ToString();
    }

    private static void CheckText(string key, StringValues values)
    {
        if (key.Length > MaxKeyChars)
            throw new FormRefused(StatusCodes.Status400BadRequest, "A form key is longer than " + MaxKeyChars + " characters.");
        if (key.Contains('\0') || values.Any(v => v != null && v.Contains('\0')))
            throw new FormRefused(StatusCodes.Status400BadRequest, "The form holds a NUL character.");
    }

    /// <summary>
    /// Carries a refusal from any helper up to ReadAsync, which sends the message to the client as
    /// it stands, so word it for that reader.
    /// </summary>
    private sealed class FormRefused(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }
}
