using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// A 3D model record shown as a plain foldable with a callout and its fields, for windows that edit the record's
/// settings rather than its file; it is deleted only after a confirmation.
/// </summary>
public class DisplayContentConfiguration : DisplayFoldable
{
    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        type == typeof(ContentConfiguration) && CheckPrefixes(fieldPath) && CheckLimitedType(type);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        HideDelete();
    }

    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        HideDelete();
    }

    // The binding shows the delete button for list elements after this row's own binding: it is hidden again each time.
    private void HideDelete()
    {
        _deleteButton?.SceneObject.SetActive(false);
        UpdateFixedWidthElementsVisibility();
    }

    public override void OnDeleteClicked() => ContentRowMenus.ShowDeleteConfirmation(base.OnDeleteClicked);
}
