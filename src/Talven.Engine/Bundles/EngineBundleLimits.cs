namespace Talven.Engine;

/// <summary>How much a bundle's archive may make the reader hold: a small archive can inflate to far more than its size.</summary>
public sealed record EngineBundleLimits(long MaxEntryBytes, long MaxTotalBytes, long MaxManifestBytes)
{
    /// <summary>256 MiB a model or image, 1 GiB in all, 16 MiB of manifest.</summary>
    public static EngineBundleLimits Default { get; } = new(256L * 1024 * 1024, 1024L * 1024 * 1024, 16L * 1024 * 1024);
}
