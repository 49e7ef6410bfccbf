namespace Talven.Tests.Scale;

/// <summary>A scale test that kills the third instance scripts/scale-test.sh starts (TALVEN_SCALE_C, TALVEN_SCALE_C_PID).</summary>
public sealed class KillableInstanceFactAttribute : FactAttribute
{
    public KillableInstanceFactAttribute()
    {
        if (ScaleCluster.A == null || ScaleCluster.B == null || ScaleCluster.C == null || ScaleCluster.CProcessId == null)
            Skip = "Needs the instances of scripts/scale-test.sh, the one to kill among them.";
    }
}
