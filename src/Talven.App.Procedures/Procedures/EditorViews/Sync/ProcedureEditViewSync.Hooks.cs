/*
 * Answers the undo records' events, which Init subscribes to, so that the preview follows inserts,
 * deletes, sets and guidance changes. Each hook has UndoStack turn the record's string address
 * into a chain of live objects, picks a handler from that chain or the item's type, and then moves
 * the procedure, calls the handler, or both. The event hooks return without waiting and leave
 * their tasks to Forget, while PostSet and OnPostChangeGuidancePerformed can be awaited by a
 * caller who needs the refresh finished. The counters _noPostSetAction and _noRefresh, shared with
 * the drag write-back, decide how much of a set is answered.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

// The undo records' hooks: before a change the live procedure starts moving to the changed record's moment (without
// waiting); after it the handler of the record refreshes the scene at that moment.
public partial class ProcedureEditViewSync
{
    /// <summary>
    /// Only the list's own chain gives the moment here, since the new item is not in the list yet;
    /// the delete hook below can add its item.
    /// </summary>
    public void OnPreInsertActionPerformed(object record, List<string> listAddress, int index, object? inserted) =>
        GoToHandlerTime(UndoStack?.GetObjectChain(listAddress, null, false), true).Forget("[EditView]", "Go to handler time");

    public void OnPostInsertActionPerformed(object record, List<string> listAddress, int index, object? inserted)
    {
        // A missing undo stack or an unresolved address becomes an empty chain, so the handler and
        // the parent refresh get a list and not null.
        var parentChain = UndoStack?.GetObjectChain(listAddress, null, false) ?? new List<object?>();
        if (inserted is not null && GetHandlerForType(inserted.GetType(), out var handler))
            handler!.AddNew(record as InsertOrDeleteAction, parentChain, index, inserted);
        // Runs even when nothing was inserted or no handler exists, because the parent and the
        // panel must still show the changed list.
        AfterListChange(parentChain, listAddress);
    }

    public void OnPreDeleteActionPerformed(List<string> listAddress, int index, object? deleted)
    {
        var parentChain = UndoStack?.GetObjectChain(listAddress, null, false) ?? new List<object?>();
        // The item goes into a copy of the chain, so the moment can come from the item itself
        // while parentChain stays as the handler expects it. The move is not awaited: PreDelete
        // may run before the procedure has arrived.
        GoToHandlerTime(new List<object?>(parentChain) { deleted }, true).Forget("[EditView]", "Go to handler time");
        if (GetHandlerForType(GetChildType(deleted, parentChain), out var handler)) handler!.PreDelete(parentChain, deleted);
    }

    public void OnPostDeleteActionPerformed(List<string> listAddress, int index, object? deleted)
    {
        // The address names the list and not the item, so it can be resolved again after the
        // removal.
        var parentChain = UndoStack?.GetObjectChain(listAddress, null, false) ?? new List<object?>();
        if (GetHandlerForType(GetChildType(deleted, parentChain), out var handler)) handler!.PostDelete(parentChain, deleted);
        AfterListChange(parentChain, listAddress);
    }

    private void AfterListChange(List<object?> parentChain, List<string> listAddress)
    {
        RefreshParentOnChange(parentChain, listAddress);
        LivePlayer?.State.CallbackHandler?.RefreshPanel();
        ForceRefreshInspector().Forget("[EditView]", "Force refresh inspector");
    }

    /// <summary>Rebuilds the inspector's rows from the records.</summary>
    protected virtual Task ForceRefreshInspector() => _jsonEditorManager is { IsDestroyed: false } manager ? manager.ForceRefresh() : Task.CompletedTask;

    public void OnPreSetActionPerformed(List<string> parentAddress, string localId, object? value)
    {
        var chain = UndoStack?.GetObjectChain(parentAddress, localId, true);
        var handler = GetHandlerInParents(chain, out var handled);
        var childNames = new List<string>(parentAddress) { localId };
        // Cuts the path down to the part that starts at the handled object, by dropping as many
        // leading names as its index in the chain. With four names and the handled object at index
        // 2, the last two names remain. Math.Min keeps the cut within the list.
        if (handled is not null && chain is not null) childNames.RemoveRange(0, Math.Min(chain.IndexOf(handled), childNames.Count));
        var target = TypeSyncHandlerBase.GetEditableTime(chain, true);
        // A missing moment is an error only when a handler would have to adjust it; without a
        // handler the null target goes on to GoToHandlerTime.
        if (handler is not null)
        {
            if (target is null)
            {
                Log.Error("[EditView] Could not find time target for " + parentAddress.ToStringList());
                return;
            }
            handler.ModifyTime(target, childNames, true);
        }
        GoToHandlerTime(target).Forget("[EditView]", "Go to handler time");
    }

    public void OnPostSetActionPerformed(List<string> parentAddress, string localId, object? value) => PostSet(parentAddress, localId, value).Forget("[EditView]", "Following the change");

    /// <summary>The set hook's awaited part: returns when the handler has refreshed.</summary>
    public async Task PostSet(List<string> parentAddress, string localId, object? value)
    {
        // Stops everything below, including the inspector rebuild, while the sync is making its
        // own writes.
        if (_noPostSetAction > 0) return;
        var chain = UndoStack?.GetObjectChain(parentAddress, localId, true);
        var handler = GetHandlerWithExtra(chain, parentAddress, localId, out var handled, out _, out var childNames, out var target);
        if (target is null)
        {
            Log.Error("[EditView] Could not find time target for " + parentAddress.ToStringList());
            return;
        }
        // The manipulated object is read only after this wait, so the updates go to whatever is
        // selected once the handler has refreshed.
        if (await RefreshTypeHandler(handler, target, childNames, handled))
        {
            if (CurrentManipulatedObject is not null)
            {
                UpdateColliderComponent(TrackerInfo, CurrentManipulatedObject, localId, value);
                UpdateComponent(TrackerInfo, CurrentManipulatedObject, localId, value);
                UpdateGizmo();
            }
            if (_jsonEditorManager is { IsDestroyed: false } layoutManager) layoutManager.RequestLayout(JsonWindow.LayoutLevel.Structure);
        }
        // During a drag's write only the gizmo follows. Otherwise a new ID or FileName rebuilds
        // the rows, and other fields need no rebuild here.
        if (_noRefresh > 0) UpdateGizmo();
        else if (localId is "ID" or "FileName") await ForceRefreshInspector();
    }

    /// <summary>Lets the handler of the changed record offer a richer record in place of the plain set.</summary>
    public ActionRecord? OnUpgradeSetAction(SetActionRecord record, List<string>? parentAddress, string localId, object? newValue)
    {
        Log.Info("[EditView] OnUpgradeSetActionPerformed local " + localId + " parent " + parentAddress.ToStringList());
        if (parentAddress is null) return null;
        var address = new List<string>(parentAddress) { localId };
        var chain = UndoStack?.GetObjectChain(address, null, true);
        var handler = GetHandlerInParents(chain, out var handled, out var skipped);
        if (handler is null) return null;
        // Splits the address at the handled object: one trailing name for each skipped chain entry
        // goes to childNames, the rest is the handler's own address. Five names with two skipped
        // give three and two; none skipped leaves childNames empty. A null result means that no
        // richer record is offered.
        int n = Math.Min(skipped.Count, address.Count);
        var childNames = address.GetRange(address.Count - n, n);
        var handledAddress = address.GetRange(0, address.Count - n);
        return handler.UpgradeSetAction(record, handledAddress, handled, newValue, childNames);
    }

    // The record goes on at the hook's first wait.
    private void OnGuidanceChanged(List<string> parentAddress, string localId, string locale, string languageCode, string guidanceId, string newText) =>
        OnPostChangeGuidancePerformed(parentAddress, localId, locale, languageCode, guidanceId, newText).Forget("[EditView]", "Following the guidance change");

    /// <summary>A guidance text changed in the active language: the step's guidance is shown again, any other record refreshed.</summary>
    public async Task OnPostChangeGuidancePerformed(List<string> parentAddress, string localId, string? locale, string? languageCode, string? guidanceId,
        string? newText)
    {
        var chain = UndoStack?.GetObjectChain(parentAddress, localId, true);
        var player = LivePlayer;
        if (player is null || player.State.ActiveLanguage.Value != locale) return;
        // The entry before the last is tested, which needs at least two entries. A Step further up
        // the chain does not count, and the change then takes the handler path below.
        if (chain is { Count: >= 2 } && chain[^2] is Step)
        {
            // Awaited, so the guidance is applied at the step's moment; the voice player is looked
            // up afterwards because it may have gone during the wait.
            await GoToHandlerTime(chain, false);
            if (player.VoiceGuidancePlayer is { IsDestroyed: false } voice) voice.ApplyFromEdit(guidanceId);
            return;
        }
        var handler = GetHandlerWithExtra(chain, parentAddress, localId, out var handled, out _, out var childNames, out var target);
        if (target is null)
        {
            Log.Error("[EditView] Could not find time target for " + parentAddress.ToStringList());
            return;
        }
        await RefreshTypeHandler(handler, target, childNames, handled);
    }
}
