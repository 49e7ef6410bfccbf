/*
 * Mixes a WAV's channels into one and resamples the result to 48 kHz, returning samples without a
 * header. ReadWav runs first and walks the chunks to find the format and the samples. It lets
 * through only 16-bit data with at least one channel, a positive rate and whole frames, which the
 * divisions and slices in ToPcm48kMono rely on; other input ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Talven.Server.Speech;

/// <summary>Reads a 16-bit PCM WAV and resamples it to 48 kHz mono, the raw format the client asks for.</summary>
public static class WaveConverter
{
    public const int TargetRate = 48000;

    public static byte[] ToPcm48kMono(byte[] wav)
    {
        var (rate, channels, offset, length) = ReadWav(wav);
        var data = wav.AsSpan(offset, length);
        var frames = data.Length / (2 * channels);
        var mono = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            var sum = 0;
            for (var c = 0; c < channels; c++)
                sum += BinaryPrimitives.ReadInt16LittleEndian(data.Slice((i * channels + c) * 2));
            mono[i] = (short)(sum / channels);
        }
        // Multiplied as long because an int would overflow from 44,740 frames on, about two
        // seconds at 22,050 Hz. No frames give an empty result.
        var outFrames = frames == 0 ? 0 : (int)((long)frames * TargetRate / rate);
        var result = new byte[outFrames * 2];
        for (var i = 0; i < outFrames; i++)
        {
            // Linear interpolation is enough for speech.
            var pos = (double)i * rate / TargetRate;
            var k = (int)pos;
            var frac = pos - k;
            var a = mono[Math.Min(k, frames - 1)];
            // The last frame has no successor, so it is repeated. At 22,050 Hz, output sample 1
            // lies at 0.459, between frames 0 and 1, and takes 45.9% of the step between them.
            var b = mono[Math.Min(k + 1, frames - 1)];
            BinaryPrimitives.WriteInt16LittleEndian(result.AsSpan(i * 2), (short)Math.Round(a + (b - a) * frac));
        }
        return result;
    }

    private static (int Rate, int Channels, int Offset, int Length) ReadWav(byte[] wav)
    {
        var span = wav.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file.");
        int rate = 0, channels = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // espeak-ng writing to a pipe leaves the data size unset; take what is there.
                var length = size <= 0 || body + size > span.Length ? span.Length - body : size;
                // The format chunk has to come before the data: without it these values are still
                // 0 and the file is refused.
                if (bits != 16 || channels < 1 || rate < 1)
                    throw new InvalidDataException("Only 16-bit PCM WAV is supported.");
                // Cuts off a partial last frame: 4,003 bytes of stereo, at 4 bytes a frame, become
                // 4,000.
                return (rate, channels, body, length - length % (2 * channels));
            }
            // RIFF pads chunks to an even length, so a size of 5 moves on by 6. A negative size
            // counts as 0, which keeps the walk going forward.
            pos = body + Math.Max(0, size) + (size & 1);
        }
        throw new InvalidDataException("The WAV file has no data.");
    }
}
