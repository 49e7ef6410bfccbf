namespace Talven.Tests.Scale;

/// <summary>
/// A test against two running server instances; scripts/scale-test.sh starts them and names them in
/// TALVEN_SCALE_A and TALVEN_SCALE_B. Without those the test is skipped, and says where it runs.
/// </summary>
public sealed class ScaleFactAttribute : FactAttribute
{
    public ScaleFactAttribute()
    {
        if (ScaleCluster.A == null || ScaleCluster.B == null)
            Skip = "Needs two server instances: run scripts/scale-test.sh.";
    }
}

internal static class ScaleCluster
{
    public static Uri? A => Address("TALVEN_SCALE_A");
    public static Uri? B => Address("TALVEN_SCALE_B");
    /// <summary>A third instance on the same shared parts that a test may kill, and its process id.</summary>
    public static Uri? C => Address("TALVEN_SCALE_C");
    public static int? CProcessId => int.TryParse(Environment.GetEnvironmentVariable("TALVEN_SCALE_C_PID"), out var id) ? id : null;
    /// <summary>The Redis both instances share (the script exports it for them).</summary>
    public static string? Redis => Environment.GetEnvironmentVariable("Rooms__Redis");

    private static Uri? Address(string name) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? new Uri(value.TrimEnd('/') + "/") : null;
}
