using Talven.Engine.UI;
using Talven.Common.Procedures;

namespace Talven.Procedures.Inspector;

public partial class DisplayBase
{
    /// <summary>Reference counts are not shown yet: the label is cleared so it shows no stale number.</summary>
    public static void UpdateRefCount(Label? refCountText, string? key, ProcedureDependencies.DepClass depClass)
    {
        if (refCountText is not null) refCountText.Text = "";
    }
}
