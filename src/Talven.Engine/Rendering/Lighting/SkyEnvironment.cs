using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// The sky as lit materials see it: a small latitude-longitude map prefiltered for a few roughness
/// levels, with a last level holding the cosine-weighted (diffuse) light. The levels are stacked bottom
/// to top in one texture, <see cref="Width"/> x <see cref="LevelHeight"/> each, colours sRGB-encoded.
/// Built when the sky changes, never per frame.
/// </summary>
public sealed class SkyEnvironment
{
    public const int Width = 64;
    public const int LevelHeight = 32;

    /// <summary>Specular levels for roughness 0, 0.25, 0.5, 0.75 and 1; the diffuse level follows them.</summary>
    public const int SpecularLevels = 5;
    public const int Levels = SpecularLevels + 1;
    public const int DiffuseLevel = SpecularLevels;

    private readonly Vector3[] _linear; // Width * LevelHeight * Levels, linear radiance

    private SkyEnvironment(Vector3[] linear, Texture2D texture)
    {
        _linear = linear;
        Texture = texture;
    }

    public Texture2D Texture { get; }

    /// <summary>The environment of a sky material (gradient, or a readable panorama), or of a flat ambient colour when there is none.</summary>
    public static SkyEnvironment Build(Material? sky, Color ambient)
    {
        Func<Vector3, Vector3> radiance;
        var panorama = sky?.GetTexture("_MainTex") as Texture2D ?? sky?.GetTexture("_Tex") as Texture2D;
        if (sky is null)
        {
            var flat = ToLinear(ambient);
            radiance = _ => flat;
        }
        else if (panorama is { IsReadable: true })
        {
            var tint = ToLinear(sky.GetColor("_Tint") * 2f);
            radiance = d =>
            {
                var (u, v) = ToLatLong(d);
                return ToLinear(panorama.GetPixelBilinear(u, v)) * tint;
            };
        }
        else
        {
            var gradient = SkyGradient.Of(sky);
            radiance = d => ToLinear(gradient.At(d.Y));
        }
        return Build(radiance);
    }

    /// <summary>Prefilters any radiance function (linear colours by unit direction).</summary>
    public static SkyEnvironment Build(Func<Vector3, Vector3> radiance)
    {
        var linear = new Vector3[Width * LevelHeight * Levels];
        var sharp = Sample(radiance, Width, LevelHeight);
        Array.Copy(sharp.Values, linear, sharp.Values.Length);
        // Broad lobes need no fine source: a quarter of the texels keeps the build to a few milliseconds.
        var coarse = Sample(radiance, Width / 2, LevelHeight / 2);
        for (int level = 1; level < Levels; level++)
        {
            var src = level == 1 ? sharp : coarse;
            bool diffuse = level == DiffuseLevel;
            float power = diffuse ? 1f : LobePower(level / (float)(SpecularLevels - 1));
            int offset = level * Width * LevelHeight;
            for (int i = 0; i < sharp.Directions.Length; i++)
            {
                var n = sharp.Directions[i];
                Vector3 sum = Vector3.Zero;
                float weight = 0f;
                for (int j = 0; j < src.Directions.Length; j++)
                {
                    float c = Vector3.Dot(n, src.Directions[j]);
                    if (c <= 0f) continue;
                    float w = (diffuse ? c : MathF.Exp(power * (c - 1f))) * src.SolidAngles[j];
                    sum += src.Values[j] * w;
                    weight += w;
                }
                linear[offset + i] = weight > 0f ? sum / weight : Vector3.Zero;
            }
        }
        var bytes = new byte[linear.Length * 4];
        for (int i = 0; i < linear.Length; i++)
        {
            var c = linear[i];
            bytes[i * 4] = Encode(c.X);
            bytes[i * 4 + 1] = Encode(c.Y);
            bytes[i * 4 + 2] = Encode(c.Z);
            bytes[i * 4 + 3] = 255;
        }
        var tex = new Texture2D(Width, LevelHeight * Levels, TextureFormat.RGBA32, false, linear: true)
        {
            Name = "Sky Environment",
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Repeat,
        };
        tex.LoadRawTextureData(bytes);
        tex.Apply(false);
        return new SkyEnvironment(linear, tex);
    }

    /// <summary>The prefiltered linear radiance toward a direction at one level (nearest texel).</summary>
    public Vector3 Sample(Vector3 direction, int level)
    {
        var (u, v) = ToLatLong(Vector3.Normalize(direction));
        int x = Math.Clamp((int)(u * Width), 0, Width - 1);
        int y = Math.Clamp((int)(v * LevelHeight), 0, LevelHeight - 1);
        return _linear[(Math.Clamp(level, 0, Levels - 1) * LevelHeight + y) * Width + x];
    }

    /// <summary>Latitude-longitude coordinates of a unit direction: u around (0 and 1 along -Z), v from down (0) to up (1).</summary>
    public static (float U, float V) ToLatLong(Vector3 d) =>
        (MathF.Atan2(d.X, d.Z) / (2f * MathF.PI) + 0.5f, MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI + 0.5f);

    public static Vector3 FromLatLong(float u, float v)
    {
        float phi = (u - 0.5f) * 2f * MathF.PI, theta = (v - 0.5f) * MathF.PI;
        float c = MathF.Cos(theta);
        return new Vector3(MathF.Sin(phi) * c, MathF.Sin(theta), MathF.Cos(phi) * c);
    }

    // A GGX-like lobe as a power of the cosine: roughness r gives alpha = r^2 and power 2/alpha^2 - 2.
    private static float LobePower(float roughness)
    {
        float a = MathF.Max(roughness * roughness, 0.02f);
        return MathF.Max(2f / (a * a) - 2f, 1f);
    }

    private sealed record SourceGrid(Vector3[] Directions, float[] SolidAngles, Vector3[] Values);

    private static SourceGrid Sample(Func<Vector3, Vector3> radiance, int w, int h)
    {
        var dirs = new Vector3[w * h];
        var solid = new float[w * h];
        var values = new Vector3[w * h];
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            float cosLat = MathF.Cos((v - 0.5f) * MathF.PI);
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                dirs[i] = FromLatLong((x + 0.5f) / w, v);
                solid[i] = cosLat;
                values[i] = radiance(dirs[i]);
            }
        }
        return new SourceGrid(dirs, solid, values);
    }

    private static Vector3 ToLinear(Color c) => new(Color.GammaToLinear(c.R), Color.GammaToLinear(c.G), Color.GammaToLinear(c.B));

    private static byte Encode(float linear) => (byte)Math.Clamp((int)MathF.Round(Color.LinearToGamma(Math.Clamp(linear, 0f, 1f)) * 255f), 0, 255);
}
