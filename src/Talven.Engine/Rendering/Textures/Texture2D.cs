namespace Talven.Engine;

/// <summary>
/// A 2D texture with a CPU copy of its pixels (while readable). Changes made with SetPixel(s) or
/// LoadRawTextureData reach the GPU on <see cref="Apply"/>. Rows are bottom-up.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private byte[]? _data;
    private byte[][]? _mipLevels;
    private bool _mipChain;
    private long _cpuBytes;
    private long _gpuBytes;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
        : this(width, height, format, mipChain, linear, cleared: true)
    {
    }

    private Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear, bool cleared)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height.");
        _width = width;
        _height = height;
        Format = format;
        _mipChain = mipChain;
        IsLinear = linear;
        int length = width * height * TextureFormatInfo.BytesPerPixel(format);
        SetData(cleared ? new byte[length] : GC.AllocateUninitializedArray<byte>(length));
        Name = "Texture2D";
    }

    /// <summary>A texture whose pixels are not cleared: only for a copy that writes every one of them at once.</summary>
    internal static Texture2D Uncleared(int width, int height, TextureFormat format, bool mipChain) =>
        new(width, height, format, mipChain, false, cleared: false);

    public override int Width => _width;
    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    public bool IsLinear { get; }

    public bool HasMipmaps => _mipChain;

    public override int MipmapCount => _mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(_width, _height))) : 1;

    /// <summary>False after Apply(makeNoLongerReadable: true): the CPU copy is gone.</summary>
    public bool IsReadable => _data is not null;

    /// <summary>True when the pixels changed since the last Apply.</summary>
    public bool IsDirty { get; private set; } = true;

    // ---- pixels ----

    public Color32 GetPixel32(int x, int y)
    {
        var data = Readable();
        x = WrapCoord(x, _width, WrapModeU);
        y = WrapCoord(y, _height, WrapModeV);
        return ReadPixel(data, (y * _width + x) * TextureFormatInfo.BytesPerPixel(Format));
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Bilinear sample at normalised coordinates (0..1, wrapped per the wrap mode).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var data = Readable();
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        WritePixel(data, (y * _width + x) * TextureFormatInfo.BytesPerPixel(Format), color);
        PixelsChanged();
    }

    public Color32[] GetPixels32()
    {
        var data = Readable();
        int bpp = TextureFormatInfo.BytesPerPixel(Format);
        var result = new Color32[_width * _height];
        for (int i = 0; i < result.Length; i++) result[i] = ReadPixel(data, i * bpp);
        return result;
    }

    public Color[] GetPixels()
    {
        var p = GetPixels32();
        var result = new Color[p.Length];
        for (int i = 0; i < p.Length; i++) result[i] = p[i];
        return result;
    }

    /// <summary>The pixels of a block (x, y at its bottom-left).</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                result[j * blockWidth + i] = GetPixel32(x + i, y + j);
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _width * _height)
            throw new ArgumentException($"Expected {_width * _height} colours for a {_width}x{_height} texture, got {colors.Length}.", nameof(colors));
        var data = Readable();
        int bpp = TextureFormatInfo.BytesPerPixel(Format);
        for (int i = 0; i < colors.Length; i++) WritePixel(data, i * bpp, colors[i]);
        PixelsChanged();
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var c32 = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) c32[i] = colors[i];
        SetPixels32(c32);
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length != blockWidth * blockHeight) throw new ArgumentException("The colour count does not match the block size.", nameof(colors));
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                SetPixel(x + i, y + j, colors[j * blockWidth + i]);
    }

    /// <summary>The CPU copy of the pixels in this texture's format (a copy; rows bottom-up).</summary>
    public byte[] GetRawTextureData() => (byte[])Readable().Clone();

    /// <summary>
    /// Copies the CPU pixels into a buffer the caller reuses, rows bottom-up, or top-down when asked; the bytes copied.
    /// </summary>
    public int CopyRawTextureData(Span<byte> destination, bool topDown = false)
    {
        var data = Readable();
        int n = Math.Min(data.Length, destination.Length);
        if (!topDown)
        {
            data.AsSpan(0, n).CopyTo(destination);
            return n;
        }
        int row = _width * TextureFormatInfo.BytesPerPixel(Format);
        int rows = Math.Min(_height, n / Math.Max(1, row));
        for (int y = 0; y < rows; y++)
            data.AsSpan((_height - 1 - y) * row, row).CopyTo(destination.Slice(y * row, row));
        return rows * row;
    }

    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int expected = _width * _height * TextureFormatInfo.BytesPerPixel(Format);
        if (data.Length < expected)
            throw new ArgumentException($"A {_width}x{_height} {Format} texture needs {expected} bytes, got {data.Length}.", nameof(data));
        SetData(data.AsSpan(0, expected).ToArray());
        PixelsChanged();
    }

    /// <summary>Takes the pixels without copying them, for a decoder that made the array for this texture alone.</summary>
    internal void AdoptRawTextureData(byte[] data)
    {
        int expected = _width * _height * TextureFormatInfo.BytesPerPixel(Format);
        if (data.Length != expected)
            throw new ArgumentException($"A {_width}x{_height} {Format} texture takes {expected} bytes, got {data.Length}.", nameof(data));
        SetData(data);
        PixelsChanged();
    }

    /// <summary>Copies pixels into the texture's own buffer (no new array), for pictures that change every frame.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        int expected = _width * _height * TextureFormatInfo.BytesPerPixel(Format);
        if (data.Length < expected)
            throw new ArgumentException($"A {_width}x{_height} {Format} texture needs {expected} bytes, got {data.Length}.", nameof(data));
        if (_data is null || _data.Length != expected) _data = new byte[expected];
        data[..expected].CopyTo(_data);
        PixelsChanged();
    }

    /// <summary>Sends the pixels to the GPU; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDestroyed();
        Readable();
        ContentVersion++;
        IsDirty = false;
        RenderSystem.Backend.UploadTexture(this);
        long uploaded = (long)_width * _height * TextureFormatInfo.BytesPerPixel(Format) * (_mipChain ? 4 : 3) / 3;
        MemoryFigures.AddGraphics(uploaded - _gpuBytes);
        _gpuBytes = uploaded;
        if (makeNoLongerReadable) SetData(null);
    }

    /// <summary>Changes size and format, discarding the pixels (they become transparent black).</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height.");
        _width = width;
        _height = height;
        Format = format ?? Format;
        _mipChain = mipChain ?? _mipChain;
        SetData(new byte[width * height * TextureFormatInfo.BytesPerPixel(Format)]);
        PixelsChanged();
        return true;
    }

    /// <summary>Scales the picture to a new size with bilinear filtering (the pixels are kept, resampled).</summary>
    public void ResizeBilinear(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height.");
        var old = this;
        var saveWrapU = WrapModeU;
        var saveWrapV = WrapModeV;
        WrapModeU = WrapModeV = TextureWrapMode.Clamp;
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                result[y * width + x] = old.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height);
        WrapModeU = saveWrapU;
        WrapModeV = saveWrapV;
        Reinitialize(width, height);
        SetPixels32(result);
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, taking the image's size (RGBA32 for images with
    /// alpha, RGB24 otherwise) and applying. False, with the texture unchanged, when the bytes do not decode.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false) => LoadImage(data, markNonReadable, ImageCodec.MaxDecodedPixels);

    /// <summary>As <see cref="LoadImage(byte[], bool)"/>, false for a picture of more than <paramref name="maxPixels"/> pixels, judged before decoding.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable, long maxPixels)
    {
        (int w, int h, byte[] rgba, bool alpha) decoded;
        try { decoded = ImageCodec.Decode(data, maxPixels); }
        catch (FormatException e)
        {
            Log.Warning("[Texture] " + e.Message);
            return false;
        }
        catch (ArgumentException e)
        {
            Log.Warning("[Texture] " + e.Message);
            return false;
        }
        var format = decoded.alpha || Format is TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        Reinitialize(decoded.w, decoded.h, format);
        if (format == TextureFormat.RGBA32) SetData(decoded.rgba);
        else
        {
            var rgb = _data!;
            for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
            {
                rgb[i] = decoded.rgba[j];
                rgb[i + 1] = decoded.rgba[j + 1];
                rgb[i + 2] = decoded.rgba[j + 2];
            }
        }
        Apply(true, markNonReadable);
        return true;
    }

    /// <summary>A new texture decoded from PNG or JPEG bytes; throws <see cref="FormatException"/> when they do not decode.</summary>
    public static Texture2D FromImage(byte[] data, bool mipChain = true)
    {
        var (w, h, rgba, _) = ImageCodec.Decode(data);
        var t = new Texture2D(w, h, TextureFormat.RGBA32, mipChain);
        t.LoadRawTextureData(rgba);
        t.Apply();
        return t;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(ToRgba32(), _width, _height);

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(ToRgba32(), _width, _height, quality);

    /// <summary>
    /// Copies pixels from the active render target (the screen when none) into this texture at
    /// (destX, destY). The source rectangle is in target pixels from the bottom-left.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var target = RenderTexture.Active;
        int sx = (int)source.X, sy = (int)source.Y, sw = (int)source.Width, sh = (int)source.Height;
        var data = Readable();
        if (Format == TextureFormat.RGBA32 && destX == 0 && destY == 0 && sw == _width && sh == _height)
        {
            // The whole texture from the target: straight into its own pixels, nothing allocated.
            RenderSystem.ReadTargetPixels(target, sx, sy, sw, sh, data);
            PixelsChanged();
            return;
        }
        var rgba = RenderSystem.ReadTargetPixels(target, sx, sy, sw, sh);
        int bpp = TextureFormatInfo.BytesPerPixel(Format);
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int dx = destX + x, dy = destY + y;
                if ((uint)dx >= (uint)_width || (uint)dy >= (uint)_height) continue;
                int s = (y * sw + x) * 4;
                WritePixel(data, (dy * _width + dx) * bpp, new Color32(rgba[s], rgba[s + 1], rgba[s + 2], rgba[s + 3]));
            }
        PixelsChanged();
    }

    /// <summary>The pixels as bottom-up RGBA32 bytes, whatever the format (for uploads and encoders).</summary>
    internal byte[] ToRgba32()
    {
        var data = Readable();
        if (Format == TextureFormat.RGBA32) return data;
        int bpp = TextureFormatInfo.BytesPerPixel(Format);
        var rgba = new byte[_width * _height * 4];
        for (int i = 0; i < _width * _height; i++)
        {
            var c = ReadPixel(data, i * bpp);
            rgba[i * 4] = c.R;
            rgba[i * 4 + 1] = c.G;
            rgba[i * 4 + 2] = c.B;
            rgba[i * 4 + 3] = c.A;
        }
        return rgba;
    }

    /// <summary>Takes another texture's pixels into this one's own buffer (same size and format), no new array.</summary>
    internal void CopyPixelsFrom(Texture2D source)
    {
        var from = source.Readable();
        if (_data is null || _data.Length != from.Length) SetData(new byte[from.Length]);
        from.AsSpan().CopyTo(_data);
        PixelsChanged();
    }

    // The engine's memory figures follow the CPU copy and what was sent to the device.
    private void SetData(byte[]? data)
    {
        _mipLevels = null;
        long size = data?.LongLength ?? 0;
        MemoryFigures.AddAllocated(size - _cpuBytes);
        _cpuBytes = size;
        _data = data;
    }

    // Levels given for an earlier picture no longer fit a changed one: the chain is made again from it.
    private void PixelsChanged()
    {
        IsDirty = true;
        if (_mipLevels is null) return;
        ForgetMipLevels();
    }

    private void ForgetMipLevels()
    {
        long size = _mipLevels!.Sum(l => l.LongLength);
        MemoryFigures.AddAllocated(-size);
        _cpuBytes -= size;
        _mipLevels = null;
    }

    /// <summary>
    /// Takes the levels below the base from a file (level 1 first, RGBA32 rows bottom-up, each half the one above and at
    /// least 1 texel); the levels the file lacks are averaged down from its smallest. The next <see cref="Apply"/> uploads
    /// them in place of generated ones.
    /// </summary>
    public void SetMipLevelData(IReadOnlyList<byte[]> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        Readable();
        if (!_mipChain) throw new InvalidOperationException($"The texture '{Name}' has no mip chain.");
        if (Format != TextureFormat.RGBA32) throw new InvalidOperationException("Mip levels are taken for RGBA32 textures only.");
        if (levels.Count >= MipmapCount) throw new ArgumentException($"A {_width}x{_height} texture has {MipmapCount - 1} levels below its base.", nameof(levels));
        var chain = new byte[MipmapCount - 1][];
        for (int i = 1; i < MipmapCount; i++)
        {
            var (w, h) = MipSize(i);
            if (i <= levels.Count)
            {
                if (levels[i - 1].Length != w * h * 4) throw new ArgumentException($"Level {i} needs {w * h * 4} bytes, got {levels[i - 1].Length}.", nameof(levels));
                chain[i - 1] = (byte[])levels[i - 1].Clone();
            }
            else
            {
                var (pw, ph) = MipSize(i - 1);
                chain[i - 1] = HalveRgba(i == 1 ? _data! : chain[i - 2], pw, ph, w, h);
            }
        }
        if (_mipLevels is not null) ForgetMipLevels();
        _mipLevels = chain;
        long size = chain.Sum(l => l.LongLength);
        MemoryFigures.AddAllocated(size);
        _cpuBytes += size;
        IsDirty = true;
    }

    /// <summary>A level's RGBA32 bytes (0 is the base) while readable; null for a level the device makes itself.</summary>
    public byte[]? GetMipLevelData(int level)
    {
        if (level == 0) return ToRgba32().ToArray();
        return _mipLevels is { } levels && level >= 1 && level <= levels.Length ? (byte[])levels[level - 1].Clone() : null;
    }

    /// <summary>The levels below the base that were given, for back ends; null when the device makes the chain.</summary>
    internal byte[][]? MipLevelsRaw => _mipLevels;

    private (int Width, int Height) MipSize(int level) => (Math.Max(1, _width >> level), Math.Max(1, _height >> level));

    // A box filter over the (up to) 2x2 texels of the level above.
    private static byte[] HalveRgba(byte[] source, int sw, int sh, int w, int h)
    {
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0, n = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                        {
                            int sx = x * 2 + dx, sy = y * 2 + dy;
                            if (sx >= sw || sy >= sh) continue;
                            sum += source[(sy * sw + sx) * 4 + c];
                            n++;
                        }
                    result[(y * w + x) * 4 + c] = (byte)((sum + n / 2) / n);
                }
        return result;
    }

    internal override void OnAssetDestroyed()
    {
        MemoryFigures.AddAllocated(-_cpuBytes);
        MemoryFigures.AddGraphics(-_gpuBytes);
        _cpuBytes = 0;
        _gpuBytes = 0;
    }

    /// <summary>The CPU copy, for back ends; null when not readable.</summary>
    internal byte[]? RawData => _data;

    /// <summary>The CPU pixels as they are stored (bottom-up), for the engine's own copies.</summary>
    internal ReadOnlySpan<byte> RawPixels => Readable();

    private byte[] Readable()
    {
        ThrowIfDestroyed();
        return _data ?? throw new InvalidOperationException($"The texture '{Name}' is not readable: its CPU copy was dropped.");
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"The block {x},{y} {w}x{h} lies outside the {_width}x{_height} texture.");
    }

    private static int WrapCoord(int c, int size, TextureWrapMode mode)
    {
        if ((uint)c < (uint)size) return c;
        return mode == TextureWrapMode.Repeat ? ((c % size) + size) % size : Math.Clamp(c, 0, size - 1);
    }

    private Color32 ReadPixel(byte[] d, int i) => Format switch
    {
        TextureFormat.RGBA32 => new Color32(d[i], d[i + 1], d[i + 2], d[i + 3]),
        TextureFormat.ARGB32 => new Color32(d[i + 1], d[i + 2], d[i + 3], d[i]),
        TextureFormat.BGRA32 => new Color32(d[i + 2], d[i + 1], d[i], d[i + 3]),
        TextureFormat.RGB24 => new Color32(d[i], d[i + 1], d[i + 2], 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, d[i]),
        TextureFormat.R8 => new Color32(d[i], 0, 0, 255),
        _ => default,
    };

    private void WritePixel(byte[] d, int i, Color32 c)
    {
        switch (Format)
        {
            case TextureFormat.RGBA32: d[i] = c.R; d[i + 1] = c.G; d[i + 2] = c.B; d[i + 3] = c.A; break;
            case TextureFormat.ARGB32: d[i] = c.A; d[i + 1] = c.R; d[i + 2] = c.G; d[i + 3] = c.B; break;
            case TextureFormat.BGRA32: d[i] = c.B; d[i + 1] = c.G; d[i + 2] = c.R; d[i + 3] = c.A; break;
            case TextureFormat.RGB24: d[i] = c.R; d[i + 1] = c.G; d[i + 2] = c.B; break;
            case TextureFormat.Alpha8: d[i] = c.A; break;
            case TextureFormat.R8: d[i] = c.R; break;
        }
    }

    private static Texture2D? _white;
    private static Texture2D? _black;

    /// <summary>A shared 4x4 opaque white texture.</summary>
    public static Texture2D WhiteTexture => _white is { IsDestroyed: false } ? _white : _white = Solid("White", new Color32(255, 255, 255, 255));

    public static Texture2D BlackTexture => _black is { IsDestroyed: false } ? _black : _black = Solid("Black", new Color32(0, 0, 0, 255));

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = name };
        var p = new Color32[16];
        Array.Fill(p, c);
        t.SetPixels32(p);
        t.Apply();
        return t;
    }

    internal static void ResetShared()
    {
        _white = null;
        _black = null;
    }
}
