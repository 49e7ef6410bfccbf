using System.Text;
using Talven.Content.Spaces;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Foundation.Serialization;

public class AsciiByteWriterTests
{
    // Texts and the places they are cut into separate writes.
    public static TheoryData<string, int[]> Pieces => new()
    {
        { "{\"a\":1}", [] },
        { "plain ascii, cut anywhere", [1, 5, 6, 20] },
        { "Übung – ✓ outside ascii", [0, 1, 3, 4, 9] },
        // A surrogate pair is one character: one "?" even when a write ends between its halves.
        { "pair \uD83D\uDE00 end", [6] },
        { "pair \uD83D\uDE00 end", [] },
        { "lone \uD83D high, lone \uDE00 low", [6, 19] },
        { "ends on a high \uD83D", [15] },
        { new string('x', 10_000) + "é" + new string('y', 70_000), [4095, 4096, 10_000, 10_001, 50_000] },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void The_bytes_are_what_ascii_makes_of_the_whole_text(string text, int[] cuts)
    {
        using var writer = new AsciiByteWriter();
        int start = 0;
        int piece = 0;
        foreach (int cut in cuts.Append(text.Length))
        {
            // Each way a text writer is given text: a string, an array segment, a span, and one character at a time.
            var segment = text[start..cut];
            switch (piece++ % 4)
            {
                case 0: writer.Write(segment); break;
                case 1: writer.Write(segment.ToCharArray(), 0, segment.Length); break;
                case 2: writer.Write(segment.AsSpan()); break;
                default: foreach (char c in segment) writer.Write(c); break;
            }
            start = cut;
        }

        Assert.Equal(Encoding.ASCII.GetBytes(text), writer.ToArray());
    }

    [Fact]
    public void A_space_file_written_into_bytes_equals_the_ascii_of_its_text()
    {
        var space = RecordCopierTests.VariedSpace();
        var text = ContentSpaceSetup.EncodeToJson(space);

        var bytes = ContentSpaceSetup.EncodeToAsciiBytes(space);

        Assert.Equal(Encoding.ASCII.GetBytes(text), bytes);
        // Nothing was lost to "?": the escaping writer leaves no character outside ASCII.
        Assert.Equal(text, Encoding.ASCII.GetString(bytes));
        Assert.Equal(space.Title, ContentSpaceSetup.DecodeFromJson(Encoding.ASCII.GetString(bytes)).Title);
    }

    [Fact]
    public void A_disposed_writer_refuses_more_text()
    {
        var writer = new AsciiByteWriter();
        writer.Write("abc");
        writer.Dispose();

        Assert.Throws<ObjectDisposedException>(() => writer.Write("d"));
        Assert.Throws<ObjectDisposedException>(() => writer.ToArray());
    }
}
