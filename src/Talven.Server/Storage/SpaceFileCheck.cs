using System.Text.Json;

namespace Talven.Server.Storage;

/// <summary>
/// Refuses a ".space" file that is not a JSON object, as the client reads every space: a stored one it cannot read
/// would fail every load of it. Read through once with a small buffer, so a large record costs no copy of itself.
/// </summary>
internal static class SpaceFileCheck
{
    public static bool IsSpace(string? fileName) => string.Equals(Path.GetExtension(fileName), ".space", StringComparison.OrdinalIgnoreCase);

    public static string Refusal(string problem) => "The space file cannot be read: " + problem + ".";

    /// <summary>Why the bytes are no space record, or none when they are one JSON object.</summary>
    public static async Task<string?> ProblemAsync(Stream stream, CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        int length = 0;
        bool final = false, first = true;
        var scan = new Scan(new JsonReaderState(new JsonReaderOptions { MaxDepth = 256 }));
        while (true)
        {
            if (!final)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(length), ct);
                final = read == 0;
                length += read;
            }
            int start = 0;
            // The client writes ASCII; another editor may have put a byte-order mark in front.
            if (first && length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF) start = 3;
            first = false;
            if (final && !scan.SawRoot && buffer.AsSpan(start, length - start).Trim(" \t\r\n"u8).IsEmpty) return "it is empty";
            int consumed = scan.Run(buffer.AsSpan(start, length - start), final);
            if (scan.Problem is not null) return scan.Problem;
            if (final) return scan.SawRoot ? null : "it is empty";
            consumed += start;
            Buffer.BlockCopy(buffer, consumed, buffer, 0, length - consumed);
            length -= consumed;
            // One token longer than the buffer: the buffer grows to hold it.
            if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        }
    }

    private sealed class Scan(JsonReaderState state)
    {
        private JsonReaderState _state = state;

        public bool SawRoot { get; private set; }

        public string? Problem { get; private set; }

        public int Run(ReadOnlySpan<byte> data, bool final)
        {
            var reader = new Utf8JsonReader(data, final, _state);
            try
            {
                while (reader.Read())
                {
                    if (SawRoot) continue;
                    SawRoot = true;
                    if (reader.TokenType != JsonTokenType.StartObject)
                    {
                        Problem = "it is not a JSON object";
                        break;
                    }
                }
            }
            catch (JsonException e)
            {
                Problem = "it is not JSON (" + e.Message + ")";
            }
            _state = reader.CurrentState;
            return (int)reader.BytesConsumed;
        }
    }
}
