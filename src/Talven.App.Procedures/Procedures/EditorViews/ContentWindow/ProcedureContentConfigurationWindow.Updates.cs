using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

// Which records change the working copy: after each perform, undo and redo the window decides whether the copy and
// the hierarchy must be rebuilt, and whether the import was undone entirely.
public partial class ProcedureContentConfigurationWindow
{
    public override void OnPostDo(ActionRecord record)
    {
        base.OnPostDo(record);
        CheckForSpecialUpdates(record);
    }

    public override void OnPostUndo(ActionRecord record, bool shouldFocus)
    {
        CheckForSpecialUpdates(record);
        base.OnPostUndo(record, shouldFocus);
    }

    /// <summary>Closes the window once the stack is back at the base level; otherwise refreshes for edits of references and colliders.</summary>
    public void CheckForSpecialUpdates(ActionRecord record)
    {
        var mode = record.Stack?.Mode ?? UndoStack.ExecuteMode.None;
        int level = UndoStack?.CurrentLevel ?? 0;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ContentWindow] Checking for AutoClose {0} {1} {2}", _autoCloseOnUndo, level, _baseUndoLevel));
        if (level == _baseUndoLevel && _autoCloseOnUndo)
        {
            Log.Info("[ContentWindow] AutoClose detected");
            _autoCloseOnUndo = false;
            OnCloseClicked();
            return;
        }
        var address = record.ElementAddress;
        Log.Info("[ContentWindow] Checking for special update win " + record.Window + " rec " + record + " address " + address.ToStringList() + " type " + record.GetType().Name);
        if (!ReferenceEquals(record.Window, this) || address is not { Count: > 0 }) return;
        if (NeedsHierarchyRefresh(record, address, mode)) UpdateContentHierarchy();
        if (record is InsertActionRecord or DeleteActionRecord && address.Contains("EquipmentCategories")) UpdateContentHierarchy();
    }

    /// <summary>Whether the record, run in the mode, changes what the working copy shows.</summary>
    public static bool NeedsHierarchyRefresh(ActionRecord record, List<string> a, UndoStack.ExecuteMode mode)
    {
        int n = a.Count;
        string last = a[n - 1];
        switch (record)
        {
            case RenameTargetReferenceRecord:
                return true;
            case SetActionRecord set:
                if (n >= 3 && a[n - 3] is "TargetReferences" or "ColliderDescriptions" &&
                    (last is "Target" or "Source" or "Layer" || mode != UndoStack.ExecuteMode.Perform || WritesNull(set, mode)))
                    return true;
                if (a.Contains("EquipmentCategories") || last is "TargetReferences" or "ColliderDescriptions" || n >= 2 && a[n - 2] == "ColliderDescriptions") return true;
                Log.Info("[ContentWindow] Not updating hierarchy for mode " + mode + " record " + record + " address " + a.ToStringList());
                return false;
            case InsertActionRecord or DeleteActionRecord:
                // The address names the element: its list is the one before it.
                return n >= 2 && a[n - 2] is "TargetReferences" or "ColliderDescriptions";
            default:
                return false;
        }
    }

    /// <summary>Whether the set writes null in the mode it runs in: the new value when performed or redone, the old one when undone.</summary>
    public static bool WritesNull(SetActionRecord set, UndoStack.ExecuteMode mode)
    {
        string? json = mode == UndoStack.ExecuteMode.Undo ? set.OldValueJson : set.NewValueJson;
        return json is null || json == "null";
    }

    /// <summary>Inserted target references of any window change the copy.</summary>
    public void OnPostInsertActionPerformed(Talven.Procedures.Inspector.InsertOrDeleteAction action, List<string> listAddress, int index, object? addedObject)
    {
        if (addedObject?.GetType() == typeof(TargetReference)) UpdateContentHierarchy();
    }

    public void OnPostDeleteActionPerformed(List<string> listAddress, int index, object? deletedObject)
    {
        if (deletedObject?.GetType() == typeof(TargetReference)) UpdateContentHierarchy();
    }
}
