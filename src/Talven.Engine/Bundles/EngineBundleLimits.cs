namespace Talven.Engine;

/// <summary>How much a bundle's archive may make the reader hold: a small archive can inflate to far more than its size.</summary>
public sealed record EngineBundleLimits(long MaxEntryBytes, long MaxTotalBytes, long MaxManifestBytes, long MaxPictureBytes = EngineBundleLimits.DefaultPictureBytes)
{
    /// <summary>1 GiB of decoded pictures (RGBA, the models' textures with their mipmaps): a picture of a few KB can name 256 MiB of pixels.</summary>
    public const long DefaultPictureBytes = 1024L * 1024 * 1024;

    /// <summary>256 MiB a model or image, 1 GiB in all, 16 MiB of manifest, 1 GiB of decoded pictures.</summary>
    public static EngineBundleLimits Default { get; } = new(256L * 1024 * 1024, 1024L * 1024 * 1024, 16L * 1024 * 1024);
}
