using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Talven.Engine;

/// <summary>
/// Turns a rendered cube map into one mono equirectangular picture: the centre column looks along +Z, the right
/// half turns towards +X, the top row is straight up. A back end that converts on the GPU draws the picture into a
/// target in one pass and only that target is read back; otherwise the faces are read back and converted here, to
/// the same picture from the same faces.
/// </summary>
public static class Equirect
{
    /// <summary>Converts the cube map into the target, stretched over its whole size.</summary>
    public static void ConvertToEquirect(CubemapRenderTexture cube, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(cube);
        ArgumentNullException.ThrowIfNull(target);
        if (ConvertOnGpu(cube, target)) return;
        var pixels = ConvertFromReadBacks(cube, target.Width, target.Height);
        var texture = new Texture2D(target.Width, target.Height, TextureFormat.RGBA32, false) { Name = "Equirect" };
        try
        {
            texture.LoadRawTextureData(pixels);
            texture.Apply();
            Graphics.Blit(texture, target);
        }
        finally
        {
            EngineObject.DestroyImmediate(texture);
        }
    }

    /// <summary>The picture as bottom-up RGBA32 rows.</summary>
    public static byte[] ToEquirectPixels(CubemapRenderTexture cube, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(cube);
        if (RenderSystem.Backend is not ICubemapConversionBackend) return ConvertFromReadBacks(cube, width, height);
        var target = new RenderTexture(width, height, 0) { Name = "Equirect" };
        try
        {
            return ConvertOnGpu(cube, target) ? target.ReadPixels() : ConvertFromReadBacks(cube, width, height);
        }
        finally
        {
            target.Release();
            EngineObject.DestroyImmediate(target);
        }
    }

    private static bool ConvertOnGpu(CubemapRenderTexture cube, RenderTexture target)
    {
        if (RenderSystem.Backend is not ICubemapConversionBackend gpu) return false;
        target.EnsureCreated();
        if (!gpu.ConvertToEquirect(cube, target)) return false;
        target.ContentVersion++;
        return true;
    }

    /// <summary>The conversion on the CPU over the six faces' read-backs.</summary>
    public static byte[] ConvertFromReadBacks(CubemapRenderTexture cube, int width, int height)
    {
        int size = cube.Width;
        var faces = new byte[6][];
        for (int f = 0; f < 6; f++) faces[f] = cube.Face((CubemapFace)f).ReadPixels();
        var bases = new (Vector3 Forward, Vector3 Up, Vector3 Right)[6];
        for (int f = 0; f < 6; f++)
        {
            var (forward, up) = CubemapRenderTexture.Basis((CubemapFace)f);
            bases[f] = (forward, up, Vector3.Cross(up, forward));
        }
        var sinLon = new float[width];
        var cosLon = new float[width];
        for (int i = 0; i < width; i++)
        {
            float lon = ((i + 0.5f) / width - 0.5f) * 2f * MathF.PI;
            sinLon[i] = MathF.Sin(lon);
            cosLon[i] = MathF.Cos(lon);
        }
        var result = new byte[width * height * 4];
        // Rows are independent: they are spread over the pool, and each pixel is copied as one 32-bit word.
        Parallel.For(0, height, j =>
        {
            var target = MemoryMarshal.Cast<byte, uint>(result.AsSpan(j * width * 4, width * 4));
            float lat = ((j + 0.5f) / height - 0.5f) * MathF.PI;
            float cosLat = MathF.Cos(lat), y = MathF.Sin(lat);
            for (int i = 0; i < width; i++)
            {
                var d = new Vector3(cosLat * sinLon[i], y, cosLat * cosLon[i]);
                int face = FaceOf(d);
                var (forward, up, right) = bases[face];
                float a = Vector3.Dot(d, forward);
                float u = (Vector3.Dot(d, right) / a + 1f) * 0.5f;
                float v = (Vector3.Dot(d, up) / a + 1f) * 0.5f;
                int px = Math.Clamp((int)(u * size), 0, size - 1);
                int py = Math.Clamp((int)(v * size), 0, size - 1);
                target[i] = Unsafe.ReadUnaligned<uint>(ref faces[face][(py * size + px) * 4]);
            }
        });
        return result;
    }

    /// <summary>The face a direction leaves the cube through.</summary>
    public static int FaceOf(Vector3 d)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        if (ax >= ay && ax >= az) return d.X >= 0 ? (int)CubemapFace.PositiveX : (int)CubemapFace.NegativeX;
        if (ay >= az) return d.Y >= 0 ? (int)CubemapFace.PositiveY : (int)CubemapFace.NegativeY;
        return d.Z >= 0 ? (int)CubemapFace.PositiveZ : (int)CubemapFace.NegativeZ;
    }
}
