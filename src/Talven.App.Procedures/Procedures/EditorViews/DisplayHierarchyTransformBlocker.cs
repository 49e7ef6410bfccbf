using Talven.Engine;

namespace Talven.Procedures.EditorViews;

/// <summary>Marks an object whose subtree the editor's hierarchy does not show and the procedure does not reference.</summary>
public class DisplayHierarchyTransformBlocker : Component
{
}
