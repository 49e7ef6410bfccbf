using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>Renames a target reference of a content record: a set of its "Target" field, valid only there.</summary>
public class RenameTargetReferenceRecord : SetActionRecord
{
    public RenameTargetReferenceRecord(TypeInstanceTracker? targetField, string newTarget, WindowSetup? currentWindowSetup = null)
        : base(IsTargetOfReference(targetField) ? targetField : null, newTarget, currentWindowSetup)
    {
        if (!IsTargetOfReference(targetField))
            Log.Error("[Inspector] Expected to be called with a target field in a targetReference in a list in a contentConfiguration");
    }

    private static bool IsTargetOfReference(TypeInstanceTracker? tracker) =>
        tracker is { LocalId: "Target", Parent: { Value: TargetReference, Parent: { Value: System.Collections.IList, Parent.Value: ContentConfiguration } } };
}
