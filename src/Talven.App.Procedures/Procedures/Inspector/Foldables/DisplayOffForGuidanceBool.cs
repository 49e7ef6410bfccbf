using Talven.Common.Procedures;

namespace Talven.Procedures.Inspector;

/// <summary>The empty row of a guidance option that does not apply to the operation or action that holds it.</summary>
public class DisplayOffForGuidanceBool : DisplayBase
{
    /// <summary>The field path ends owner type, settings, ..., option: the owner sits four entries from the end.</summary>
    private const int OwnerFromEnd = 4;

    public override bool IsTypeSupported(Type type, string[] fieldPath)
    {
        if (type != typeof(bool) || !base.IsTypeSupported(type, fieldPath)) return false;
        // A shorter path has no owner to ask.
        if (fieldPath.Length < OwnerFromEnd) return false;
        return !OperationActionBase.GetRelevantOverrides(fieldPath[^OwnerFromEnd]).Contains(fieldPath[^1]);
    }

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
    }
}
