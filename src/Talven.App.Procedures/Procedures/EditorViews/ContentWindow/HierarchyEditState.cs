namespace Talven.Procedures.EditorViews;

/// <summary>How the content hierarchy shows one target path of the working copy.</summary>
public sealed class HierarchyEditState
{
    public bool Visible = true;
}
