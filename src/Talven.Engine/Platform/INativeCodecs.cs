namespace Talven.Engine;

/// <summary>Decoders the engine needs from a native library: compressed sound and TrueType glyphs.</summary>
public interface INativeCodecs
{
    /// <summary>Decodes WAV, OGG or MP3 bytes (".wav", ".ogg", ".mp3") to interleaved float samples; null when they cannot be read.</summary>
    DecodedAudio? DecodeAudio(byte[] bytes, string fileType);

    /// <summary>Rasterises the code points at a pixel size; null when the bytes are not a font.</summary>
    RasterGlyph[]? RasterizeFont(byte[] ttf, int pixelSize, int[] codepoints);
}

public sealed record DecodedAudio(float[] Samples, int Channels, int SampleRate);

/// <summary>One glyph's metrics and its coverage bitmap (one byte per pixel, rows top-down).</summary>
public sealed record RasterGlyph(int Codepoint, float Advance, float OffsetX, float OffsetY, int Width, int Height, byte[] Coverage);
