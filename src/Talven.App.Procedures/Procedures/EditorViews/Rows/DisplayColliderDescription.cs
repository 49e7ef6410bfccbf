/*
 * Accepts a field for the foldable row only when its type is exactly ColliderDescription and the
 * base check passes.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The row of one collider description.</summary>
public class DisplayColliderDescription : DisplayFoldable
{
    public override bool IsTypeSupported(Type type, string[] fieldPath) => base.IsTypeSupported(type, fieldPath) && type == typeof(ColliderDescription);
}
