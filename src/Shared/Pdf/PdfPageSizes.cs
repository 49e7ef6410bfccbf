using System.Diagnostics;
using System.IO.Compression;
using UglyToad.PdfPig.Content;
using UglyToad.PdfPig.Filters;
using UglyToad.PdfPig.Outline.Destinations;
using UglyToad.PdfPig.Parser;
using UglyToad.PdfPig.Parser.Parts;
using UglyToad.PdfPig.Tokenization.Scanner;
using UglyToad.PdfPig.Tokens;
using PigDocument = UglyToad.PdfPig.PdfDocument;

// Reads a PDF's pages without drawing them: sizes and turns from the page tree, and each page's content streams
// inflated into a scratch buffer only to count them, so a small file that inflates to a huge page is refused before
// anything draws it. One file, compiled into the client's stand-in and the server (a linked source, so the server
// still references nothing of the client), so both sides refuse the same documents.
#if TALVEN_SERVER
namespace Talven.Server.Storage;
#else
namespace Talven.Platform.Pdf;
#endif

/// <summary>A page's visible box in page units (its turn applied) and its turn in degrees.</summary>
internal readonly record struct PdfPageSize(float Width, float Height, int Rotation, long ContentBytes);

/// <summary>A readable document refused by a bound; the message says which, for the user.</summary>
internal sealed class PdfBoundException(string message) : Exception(message);

internal static class PdfPageSizes
{
    /// <summary>The drawing operators one page may inflate to: a dense technical drawing stays well below.</summary>
    public const long MaxPageContentBytes = 32L * 1024 * 1024;

    /// <summary>How long reading the pages may take in all.</summary>
    public static readonly TimeSpan MaxReadTime = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Each page of an open document; throws <see cref="PdfBoundException"/> with the reason when a page's content
    /// inflates past the bound or the pages take longer than the time bound.
    /// </summary>
    public static PdfPageSize[] Read(PigDocument document, CancellationToken cancellationToken = default)
    {
        document.AddPageFactory<PdfPageSize, Factory>();
        var clock = Stopwatch.StartNew();
        var pages = new PdfPageSize[document.NumberOfPages];
        for (int i = 0; i < pages.Length; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (clock.Elapsed > MaxReadTime)
                throw new PdfBoundException($"Reading its pages took longer than {MaxReadTime.TotalSeconds:0} s.");
            pages[i] = document.GetPage<PdfPageSize>(i + 1);
            if (pages[i].ContentBytes > MaxPageContentBytes)
                throw new PdfBoundException(
                    $"Page {i + 1} holds more than {MaxPageContentBytes / (1024 * 1024)} MB of drawing instructions once unpacked; at most {MaxPageContentBytes / (1024 * 1024)} MB are allowed.");
        }
        return pages;
    }

    // Made by the document for each page asked for; it never parses the page's operators.
    private sealed class Factory(IPdfTokenScanner scanner, IResourceStore resources, ILookupFilterProvider filters, IPageContentParser parser, UglyToad.PdfPig.ParsingOptions options)
        : BasePageFactory<PdfPageSize>(scanner, resources, filters, parser, options), IPageFactory<PdfPageSize>
    {
        PdfPageSize IPageFactory<PdfPageSize>.Create(int number, DictionaryToken dictionary, PageTreeMembers pageTreeMembers, NamedDestinations namedDestinations)
        {
            var media = GetMediaBox(number, dictionary, pageTreeMembers);
            var box = GetCropBox(dictionary, pageTreeMembers, media).Bounds;
            float w = (float)Math.Abs(box.Width), h = (float)Math.Abs(box.Height);
            if (!(w > 0) || !(h > 0)) { w = (float)Math.Abs(media.Bounds.Width); h = (float)Math.Abs(media.Bounds.Height); }
            int rotation = dictionary.TryGet(NameToken.Rotate, out var r) && DirectObjectFinder.TryGet(r, PdfScanner, out NumericToken? turn) && turn is not null
                ? turn.Int : pageTreeMembers.Rotation;
            rotation = ((rotation % 360) + 360) % 360;
            if (rotation is 90 or 270) (w, h) = (h, w);
            return new PdfPageSize(w, h, rotation, ContentBytes(dictionary));
        }

        protected override PdfPageSize ProcessPage(int pageNumber, DictionaryToken dictionary, NamedDestinations namedDestinations, MediaBox mediaBox,
            CropBox cropBox, UglyToad.PdfPig.Geometry.UserSpaceUnit userSpaceUnit, PageRotationDegrees rotation,
            UglyToad.PdfPig.Core.TransformationMatrix initialMatrix, IReadOnlyList<UglyToad.PdfPig.Graphics.Operations.IGraphicsStateOperation> operations) =>
            throw new NotSupportedException();

        private long ContentBytes(DictionaryToken page)
        {
            if (!page.TryGet(NameToken.Contents, out var contents)) return 0;
            var streams = DirectObjectFinder.TryGet(contents, PdfScanner, out ArrayToken? list) && list is not null
                ? list.Data : (IReadOnlyList<IToken>)[contents];
            long total = 0;
            foreach (var token in streams)
            {
                if (!DirectObjectFinder.TryGet(token, PdfScanner, out StreamToken? stream) || stream is null) continue;
                total += Inflated(stream, MaxPageContentBytes + 1 - total);
                if (total > MaxPageContentBytes) break;
            }
            return total;
        }

        // Counts a stream's bytes as drawn. Text encodings ahead of the first unpacking filter only shrink the bytes, so they
        // are undone whole; each unpacking filter (Flate, LZW, run length) then runs in turn through a scratch buffer up to the
        // budget. Anything else counts as it is stored (or as it reaches the filter that cannot be fed).
        private long Inflated(StreamToken stream, long budget)
        {
            var filter = stream.StreamDictionary.TryGet(NameToken.Filter, out var f) ? f : null;
            var names = filter is ArrayToken list ? list.Data.OfType<NameToken>().ToList() : filter is NameToken one ? [one] : [];
            if (filter is ArrayToken all && all.Data.Count != names.Count) return stream.Data.Length;
            int first = names.FindIndex(IsUnpacking);
            if (first < 0 || names.Take(first).Any(n => !IsText(n))) return stream.Data.Length;
            var data = stream.Data.ToArray();
            for (int i = 0; i < first; i++)
                data = FilterProvider.GetNamedFilters([names[i]])[0].Decode(data, stream.StreamDictionary, FilterProvider, i).ToArray();
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
            long count = 0;
            Stream unpacked = new MemoryStream(data, writable: false);
            try
            {
                for (int i = first; i < names.Count && IsUnpacking(names[i]); i++) unpacked = Unpacking(names[i], unpacked, stream.StreamDictionary, i);
                int read;
                while (count <= budget && (read = unpacked.Read(buffer, 0, buffer.Length)) > 0) count += read;
                return count;
            }
            catch (InvalidDataException)
            {
                // A broken stream draws what unpacked before the break.
                return count;
            }
            finally
            {
                unpacked.Dispose();
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private static Stream Unpacking(NameToken name, Stream packed, DictionaryToken stream, int index)
        {
            if (IsFlate(name)) return new ZLibStream(packed, CompressionMode.Decompress);
            if (name == NameToken.RunLengthDecode || name == NameToken.RunLengthDecodeAbbreviation) return new RunLengthDecodeStream(packed);
            var parameters = DecodeParameterResolver.GetFilterParameters(stream, index);
            int earlyChange = parameters.TryGet(NameToken.EarlyChange, out var early) && early is NumericToken number ? number.Int : 1;
            return new LzwDecodeStream(packed, earlyChange);
        }

        private static bool IsUnpacking(NameToken name) => IsFlate(name) || name == NameToken.LzwDecode || name == NameToken.LzwDecodeAbbreviation
            || name == NameToken.RunLengthDecode || name == NameToken.RunLengthDecodeAbbreviation;

        private static bool IsFlate(NameToken name) => name == NameToken.FlateDecode || name == NameToken.FlateDecodeAbbreviation;

        private static bool IsText(NameToken name) => name == NameToken.AsciiHexDecode || name == NameToken.AsciiHexDecodeAbbreviation
            || name == NameToken.Ascii85Decode || name == NameToken.Ascii85DecodeAbbreviation;
    }
}
