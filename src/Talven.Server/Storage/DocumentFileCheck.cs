using PigDocument = UglyToad.PdfPig.PdfDocument;

namespace Talven.Server.Storage;

/// <summary>
/// Refuses a ".pdf" file that no client can open: a document (by its "%PDF-" header) its reader cannot parse, or one
/// with a page that unpacks to more drawing instructions than the client takes (the client's own reader and bounds).
/// The pages' operators are only counted, never parsed, so a hostile file costs the check little. Bytes without the
/// header are left to the client's own check, which refuses them before any upload.
/// </summary>
internal static class DocumentFileCheck
{
    public static bool IsDocument(string? fileName) => string.Equals(Path.GetExtension(fileName), ".pdf", StringComparison.OrdinalIgnoreCase);

    public static string Refusal(string problem) => "The document cannot be opened: " + problem;

    /// <summary>Why no client can open the document, or none when it opens.</summary>
    public static async Task<string?> ProblemAsync(Stream stream, CancellationToken ct)
    {
        // The reader needs to seek; a form part or a stored blob can.
        var source = stream.CanSeek ? stream : await CopyAsync(stream, ct);
        var header = new byte[5];
        int read = await source.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, ct);
        source.Position = 0;
        if (read < header.Length || !header.AsSpan().SequenceEqual("%PDF-"u8)) return null;
        return await Task.Run(() =>
        {
            try
            {
                using var document = PigDocument.Open(source, new UglyToad.PdfPig.ParsingOptions { UseLenientParsing = true });
                return PdfPageSizes.Read(document, ct).Length == 0 ? "it has no pages." : null;
            }
            catch (PdfBoundException e) { return e.Message; }
            catch (Exception e) when (e is not (OperationCanceledException or OutOfMemoryException))
            {
                return "it is not a PDF that can be read (" + e.Message + ").";
            }
        }, ct);
    }

    private static async Task<Stream> CopyAsync(Stream stream, CancellationToken ct)
    {
        var copy = new MemoryStream();
        await stream.CopyToAsync(copy, ct);
        copy.Position = 0;
        return copy;
    }
}
