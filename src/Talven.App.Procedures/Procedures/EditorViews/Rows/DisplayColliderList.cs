using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The row of a record's collider list: colliders are added from the content hierarchy, not here.</summary>
public class DisplayColliderList : DisplayFoldableList
{
    public override bool IsTypeSupported(Type type, string[] fieldPath) => base.IsTypeSupported(type, fieldPath) && type == typeof(List<ColliderDescription>);

    public override void NewElementClicked() => throw new InvalidOperationException("Supposed obsolete way of adding colliders called");

    public void PerformAction(ActionRecord record)
    {
        if (record.Valid) _tracker?.Window?.UndoStack?.RecordAndPerformAction(record, false);
    }
}
