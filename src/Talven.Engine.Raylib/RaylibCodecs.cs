/*
 * Turns encoded sound bytes into float samples and font bytes into per-glyph coverage bitmaps.
 * Both paths ready the native library, let raylib decode into native memory, copy the result into
 * managed arrays and free the native side in a finally block, so callers own plain arrays. Null
 * means raylib produced nothing usable.
 */
using System.Runtime.InteropServices;
using Talven.Engine;
using RL = Raylib_cs.Raylib;

namespace Talven.Engine.RaylibBackend;

/// <summary>Sound decoding and glyph rasterising through raylib's bundled decoders; works without a window.</summary>
public sealed unsafe class RaylibCodecs : INativeCodecs
{
    /// <summary>Makes these the engine's codecs (once per process; later calls change nothing).</summary>
    public static void Install() => NativeCodecs.Current ??= new RaylibCodecs();

    public DecodedAudio? DecodeAudio(byte[] bytes, string fileType)
    {
        RaylibNative.Prepare();
        var wave = RL.LoadWaveFromMemory(fileType, bytes);
        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0)
        {
            // An empty wave can still own a buffer, and this early return comes before the try
            // that would free it.
            if (wave.Data != null) RL.UnloadWave(wave);
            return null;
        }
        try
        {
            var samples = RL.LoadWaveSamples(wave);
            // SampleCount counts samples per channel, so 100 of them in stereo fill 200
            // interleaved floats.
            var data = new float[wave.SampleCount * wave.Channels];
            Marshal.Copy((IntPtr)samples, data, 0, data.Length);
            RL.UnloadWaveSamples(samples);
            return new DecodedAudio(data, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    public RasterGlyph[]? RasterizeFont(byte[] ttf, int pixelSize, int[] codepoints)
    {
        RaylibNative.Prepare();
        Raylib_cs.GlyphInfo* infos;
        // The arrays need pinning only during this call; the returned records live in native
        // memory.
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            infos = RL.LoadFontData(data, ttf.Length, pixelSize, cps, codepoints.Length, Raylib_cs.FontType.Default);
        if (infos == null) return null;
        try
        {
            var glyphs = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < glyphs.Length; i++)
            {
                var info = infos[i];
                var img = info.Image;
                // One byte per pixel: a 5 by 8 glyph takes 40 bytes, one without an image gets an
                // empty array.
                var coverage = new byte[img.Data == null ? 0 : img.Width * img.Height];
                if (coverage.Length > 0) Marshal.Copy((IntPtr)img.Data, coverage, 0, coverage.Length);
                glyphs[i] = new RasterGlyph(info.Value, info.AdvanceX, info.OffsetX, info.OffsetY, img.Width, img.Height, coverage);
            }
            return glyphs;
        }
        finally
        {
            RL.UnloadFontData(infos, codepoints.Length);
        }
    }
}
