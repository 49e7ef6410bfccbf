using System.Collections;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Loading;

/// <summary>
/// Image files and bytes to textures. KTX2 is told by its identifier and decoded by the engine's KTX2 decoder
/// after a read on the pool; PNG and JPEG come through the engine's file request and image decoder.
/// </summary>
public static class LoaderUtilities
{
    private static readonly byte[] _ktxSignature = { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A };
    private const float MipmapBias = -1f;
    private const FilterMode TextureFilter = FilterMode.Trilinear;

    public static async Task<(bool Success, Texture2D? Texture)> LoadImageAsync(string path, CancellationToken token, Action<float>? onProgress,
        bool generateMipMaps, bool shiftMipmapBias)
    {
        if (CheckForKTX2Header(path)) return await PerformLoadKTXAsync(path, token, null, false, shiftMipmapBias);
        var answer = new TaskCompletionSource<(bool, Texture2D?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = CoroutineRunner.StartCoroutine(PerformLoadImage(path, token, (ok, texture) => answer.TrySetResult((ok, texture)), onProgress, generateMipMaps,
            shiftMipmapBias));
        return await answer.Task;
    }

    public static Texture2D LoadImageFromMemory(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes)) Log.Error("[LoaderUtilities] Failed to load image from bytes. Array length: " + bytes.Length);
        return texture;
    }

    /// <summary>A picture decoded down on the pool as a texture with mipmaps, its pixels kept on the device only.</summary>
    public static Texture2D TextureOf(Talven.Platform.Images.ScaledImage image, string name)
    {
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, true) { Name = name };
        texture.LoadRawTextureData(image.Rgba);
        texture.Apply(true, makeNoLongerReadable: true);
        return texture;
    }

    public static bool CheckForKTX2Header(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var header = new byte[12];
            int read = stream.ReadAtLeast(header, 12, false);
            return read >= 12 && header.AsSpan().SequenceEqual(_ktxSignature);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static async Task<(bool Success, Texture2D? Texture)> PerformLoadKTXAsync(string path, CancellationToken token, Action<float>? onProgress,
        bool linear, bool shiftMipmapBias)
    {
        try
        {
            var bytes = await Task.Run(() => File.ReadAllBytes(path), CancellationToken.None);
            if (token.IsCancellationRequested) return (false, null);
            var texture = DecodeKtx(bytes, linear) ?? throw new InvalidDataException("Could not decode ktx from " + path);
            Log.Info("[LoaderUtilities] KTX loaded texture format " + texture.Format + " gfx " + (linear ? "R8G8B8A8_UNorm" : "R8G8B8A8_SRGB"));
            if (shiftMipmapBias) texture.MipMapBias = MipmapBias;
            texture.Name = Path.GetFileNameWithoutExtension(path);
            texture.FilterMode = TextureFilter;
            return (true, texture);
        }
        catch (Exception e)
        {
            Log.Exception(e.Message.StartsWith("Could not decode ktx from ", StringComparison.Ordinal)
                ? e
                : new InvalidDataException("Could not decode ktx from " + path, e));
            return (false, null);
        }
    }

    /// <summary>Starts decoding KTX2 bytes; false when they are no KTX2 data.</summary>
    public static bool PerformLoadKTXCallback(byte[]? bytes, bool linear, Action<Texture2D?>? callback)
    {
        if (bytes is null || bytes.Length < 12 || !bytes.AsSpan(0, 12).SequenceEqual(_ktxSignature)) return false;
        DoKtxLoad(bytes, linear, callback, false);
        return true;
    }

    public static void DoKtxLoad(byte[] bytes, bool linear, Action<Texture2D?>? callback, bool shiftMipmapBias)
    {
        Texture2D? texture = null;
        try
        {
            texture = DecodeKtx(bytes, linear);
            if (texture is not null)
            {
                if (shiftMipmapBias) texture.MipMapBias = MipmapBias;
                texture.FilterMode = TextureFilter;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            texture = null;
        }
        callback?.Invoke(texture);
    }

    private static Texture2D? DecodeKtx(byte[] bytes, bool linear)
    {
        var decoder = Ktx2Decoding.Decoder;
        if (decoder is null) return null;
        var image = decoder.Decode(bytes);
        // The mip chain is the file's: kept when it holds one, none when it holds the base level only.
        bool mips = image.MipLevels.Count > 0;
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, mips, linear);
        texture.LoadRawTextureData(image.Rgba);
        if (mips) texture.SetMipLevelData(image.MipLevels);
        texture.Apply(false, true);
        return texture;
    }

    /// <summary>The per-frame image load: a file request, then the engine's decoder, optionally into a mip-mapped copy.</summary>
    public static IEnumerator PerformLoadImage(string path, CancellationToken token, Action<bool, Texture2D?> onCompleted, Action<float>? onProgress,
        bool generateMipMaps, bool shiftMipmapBias)
    {
        if (!File.Exists(path))
        {
            Log.Error("[LoaderUtilities] Returning null texture. Image file not found at " + path);
            onCompleted(false, null);
            yield break;
        }
        var address = FileRequest.AddressOf(path);
        var request = FileRequest.Get(address);
        // The answer comes no sooner than the next frame, however fast the read: callers may rely on a load still
        // running when the start returns.
        do
        {
            if (onProgress is not null || token.CanBeCanceled)
            {
                if (token.IsCancellationRequested)
                {
                    onCompleted(false, null);
                    yield break;
                }
                onProgress?.Invoke(request.Progress);
            }
            yield return null;
        } while (!request.IsDone);
        if (request.Error is not null || request.Data is null)
        {
            Log.Error("[LoaderUtilities] Returning null texture. Image file not found at " + address);
            onCompleted(false, null);
            Log.Error(request.Error);
            yield break;
        }
        var decoded = new Texture2D(1, 1, TextureFormat.RGBA32, false) { Name = Path.GetFileNameWithoutExtension(path) };
        if (!decoded.LoadImage(request.Data))
        {
            Log.Error("[LoaderUtilities] Error loading texture. Possible Invalid image or corrupt cache. Returning null Texture.");
            EngineObject.Destroy(decoded);
            onCompleted(false, null);
            yield break;
        }
        if (!generateMipMaps)
        {
            decoded.Apply(false, true);
            onCompleted(true, decoded);
            yield break;
        }
        var mipped = new Texture2D(decoded.Width, decoded.Height, decoded.Format, true) { Name = decoded.Name };
        mipped.LoadRawTextureData(decoded.GetRawTextureData());
        mipped.Apply(true, true);
        mipped.FilterMode = TextureFilter;
        mipped.AnisoLevel = 3;
        if (shiftMipmapBias) mipped.MipMapBias = MipmapBias;
        EngineObject.Destroy(decoded);
        onCompleted(true, mipped);
    }
}
