using System.Collections;
using System.Globalization;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Puts the elements of a packed copy into a list or takes them out again. With a running procedure the copy's
/// texts and files travel along; without one (a bare document) only the elements move.
/// </summary>
internal static class PackedListChange
{
    /// <param name="unpacked">The text already read, used instead of reading it again; its objects go into the list.</param>
    public static CopyInfo? Insert(UndoStack stack, List<string> listAddress, string packed, ActionRecord record, CopyInfo? unpacked = null)
    {
        if (stack.GetObjectFromAddress(listAddress) is not IList list || (unpacked ?? CopyInfo.UnpackInfo(packed)) is not { } info) return null;
        var viewer = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer;
        void Pre(int index, object? element) => Foundation.Display.InsertOrDeleteAction.RaisePreInsert(record, listAddress, index, element);
        void Post(int index, object? element) => Foundation.Display.InsertOrDeleteAction.RaisePostInsert(record, listAddress, index, element);
        if (viewer?.procedurePlayer is { } player && player) info.DoInsert(list, player, viewer.State, Pre, Post);
        else
            for (int k = 0; k < info.ObjectIndices.Count && k < info.Objects.Count; k++)
            {
                int index = Math.Clamp(info.ObjectIndices[k], 0, list.Count);
                Pre(index, info.Objects[k]);
                list.Insert(index, info.Objects[k]);
                Post(index, info.Objects[k]);
            }
        stack.RefreshDisplay(listAddress);
        return info;
    }

    public static CopyInfo? Delete(UndoStack stack, List<string> listAddress, string packed)
    {
        if (stack.GetObjectFromAddress(listAddress) is not IList list || CopyInfo.UnpackInfo(packed) is not { } info) return null;
        // Positions past the end (the list changed under the record) are left out rather than thrown on.
        info.ObjectIndices = info.ObjectIndices.Where(i => i >= 0 && i < list.Count).OrderBy(i => i).ToList();
        var viewer = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer;
        void Pre(int index, object? element) => Foundation.Display.InsertOrDeleteAction.RaisePreDelete(listAddress, index, element);
        void Post(int index, object? element) => Foundation.Display.InsertOrDeleteAction.RaisePostDelete(listAddress, index, element);
        if (viewer?.procedurePlayer is { } player && player) info.DoDelete(list, player, viewer.State, Pre, Post);
        else
            for (int k = info.ObjectIndices.Count - 1; k >= 0; k--)
            {
                int index = info.ObjectIndices[k];
                var element = list[index];
                Pre(index, element);
                list.RemoveAt(index);
                Post(index, element);
            }
        stack.RefreshDisplay(listAddress);
        return info;
    }


    public static List<string> Address(List<string> listAddress, int index) =>
        UndoStack.BuildFullAddress(listAddress, index.ToString(CultureInfo.InvariantCulture));
}
