/*
 * Turns image files and byte arrays into textures that the caller then owns. LoadImageAsync looks
 * at the start of the file: a KTX2 identifier sends it to PerformLoadKTXAsync, anything else is
 * read whole, decoded and, on request, copied into a texture with mipmaps. Read failures,
 * undecodable data and cancellation all come back as (false, null), with cancellation alone
 * leaving no log entry.
 */
using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Image files and bytes to textures: KTX2 told by its identifier, PNG and JPEG by the engine's decoder.</summary>
public static class LoaderUtilities
{
    private static readonly byte[] _ktxSignature = { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A };
    private const float _mipmapBias = -1f;
    private const FilterMode _filterMode = FilterMode.Trilinear;

    public static async Task<(bool Success, Texture2D? Texture)> LoadImageAsync(string path, CancellationToken token, Action<float>? onProgress,
        bool generateMipMaps, bool shiftMipmapBias)
    {
        // The header check opens the file itself, so a missing path logs an exception there before
        // the File.Exists test reports it as well.
        if (CheckForKTX2Header(path)) return await PerformLoadKTXAsync(path, token);
        if (!File.Exists(path))
        {
            Log.Error("Returning null texture. Image file not found at " + path);
            return (false, null);
        }
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, token);
        }
        catch (OperationCanceledException)
        {
            return (false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Returning null texture. Image file not found at " + path);
            Log.Error(e.Message);
            return (false, null);
        }
        if (token.IsCancellationRequested) return (false, null);
        // Progress is reported once, after the read and before the decode, so 1 does not yet mean
        // a usable texture.
        onProgress?.Invoke(1f);
        var decoded = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        if (!decoded.LoadImage(bytes))
        {
            Log.Error("Error loading texture. Possible Invalid image or corrupt cache. Returning null Texture.");
            EngineObject.Destroy(decoded);
            return (false, null);
        }
        if (!generateMipMaps)
        {
            decoded.Apply(false, true);
            return (true, decoded);
        }
        // The second texture takes its size, format and raw pixels from the decoded one, which
        // must therefore live until the data has been loaded and is destroyed only after that.
        var mipped = new Texture2D(decoded.Width, decoded.Height, decoded.Format, true) { Name = decoded.Name };
        mipped.LoadRawTextureData(decoded.GetRawTextureData());
        mipped.Apply(true, true);
        mipped.FilterMode = _filterMode;
        mipped.AnisoLevel = 3;
        if (shiftMipmapBias) mipped.MipMapBias = _mipmapBias;
        EngineObject.Destroy(decoded);
        return (true, mipped);
    }

    /// <summary>
    /// Does not return null for undecodable bytes: the failure is only logged and the caller still
    /// gets a texture object.
    /// </summary>
    public static Texture2D LoadImageFromMemory(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes)) Log.Error("Failed to load image from bytes. Array length: " + bytes.Length);
        return texture;
    }

    public static bool CheckForKTX2Header(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var header = new byte[12];
            // With throwing switched off, a file shorter than 12 bytes just gives a smaller count,
            // for example 5, and is reported as not KTX2.
            int read = stream.ReadAtLeast(header, 12, false);
            return read >= 12 && header.AsSpan().SequenceEqual(_ktxSignature);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static async Task<(bool Success, Texture2D? Texture)> PerformLoadKTXAsync(string path, CancellationToken token)
    {
        try
        {
            var bytes = await Task.Run(() => File.ReadAllBytes(path), CancellationToken.None);
            if (token.IsCancellationRequested) return (false, null);
            throw new InvalidDataException("Could not decode ktx from " + path);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return (false, null);
        }
    }
}
