using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Inspector;

/// <summary>The empty row of guidance override settings on an operation or action to which none of them applies.</summary>
public class DisplayOffForGuidanceList : DisplayBase
{
    private const int OwnerFromEnd = 2;

    public override bool IsTypeSupported(Type type, string[] fieldPath)
    {
        if (type != typeof(HighlightOverrideSettings) || !base.IsTypeSupported(type, fieldPath)) return false;
        if (fieldPath.Length < OwnerFromEnd) return false;
        var relevant = OperationActionBase.GetRelevantOverrides(fieldPath[^OwnerFromEnd]);
        Log.Info("[Inspector] Found relevant overrides: " + string.Join(", ", relevant));
        return relevant.Count == 0;
    }

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
    }
}
