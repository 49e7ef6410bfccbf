using Talven.Engine;

namespace Talven.Procedures.EditorViews;

public partial class ProcedureEditViewSync
{
    /// <summary>The names of the auxiliary objects the edit view creates; trees and drags skip them.</summary>
    public static readonly IReadOnlySet<string> GizmoNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "__CHILDGIZMO__", "__TEMPGIZMO__", "NEVERNAME_Colliders_temp", "NEVERNAME_ColliderCenter_temp",
    };

    public static bool IsGizmoObject(Transform? transform) => transform is not null && GizmoNames.Contains(transform.Name);
}
