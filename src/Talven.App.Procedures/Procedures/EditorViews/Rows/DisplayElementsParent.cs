using System.Collections;
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

/// <summary>The row of the procedure's elements parent: the objects the player placed, without the edit view's helpers.</summary>
public class DisplayElementsParent : DisplayFoldable
{
    public override IList? GetCustomChildList(object? value, TypeInstanceTracker tracker, out TypeInstanceTracker.TrackerInitFunc? init)
    {
        init = null;
        var children = new List<Transform>();
        if (value is not ElementsParent parent || !parent) return children;
        for (int i = 0; i < parent.Transform.ChildCount; i++)
            if (parent.Transform.GetChild(i) is var child && !ProcedureEditViewSync.IsGizmoObject(child)) children.Add(child);
        return children;
    }
}
