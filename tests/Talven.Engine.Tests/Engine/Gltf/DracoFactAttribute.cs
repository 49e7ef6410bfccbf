namespace Talven.Tests.Engine.Gltf;

/// <summary>A test that makes its fixture with the Draco encoder and imports it through the Draco decoder.</summary>
public sealed class DracoFactAttribute : FactAttribute
{
    public DracoFactAttribute()
    {
        Skip = SkipReason;
    }

    /// <summary>Why a Draco test cannot run here, or none when it can.</summary>
    public static string? SkipReason => OnPath("draco_encoder") && OnPath("draco_decoder") ? null
        : "Needs the Draco command-line tools (draco_encoder, draco_decoder): install the draco package (scripts/setup.sh does).";

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
