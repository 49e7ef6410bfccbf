/*
 * Shows a reference count for a content instance, asks before deleting it and watches the undo
 * stack for alias changes. SetupCallbacks subscribes to the stack and OnDestroy lets go of it.
 * Doing and undoing an action both end in ReactToRecord, which filters the record and then calls
 * InstanceChange on the editor.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

/// <summary>The row of one content instance: deletes it after a confirmation and tells the editor when an alias changed.</summary>
public class DisplayInstance : DisplayFoldable, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    [SerializeField] internal Label? _refCountText;
    [SerializeField] internal SceneObject? _renameAliasWarningPopupTemplate;
    /// <summary>
    /// The stack subscribed to, so that OnDestroy releases that very one even if the window has
    /// another by then.
    /// </summary>
    private UndoStack? _subscribedStack;

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        UpdateRefCount(_refCountText, (_tracker?.Value as ContentInstance)?.UID, ProcedureDependencies.DepClass.Instance);
    }

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        if (_procedureWindow?.Manager.UndoStack is not { } stack) return;
        _subscribedStack = stack;
        stack.OnPostDoAction += OnActionPerformed;
        // Undo is listened to as well, since taking back an alias changes it just as setting it
        // does.
        stack.OnPostUndoAction += OnUndoActionPerformed;
    }

    protected override void OnDestroy()
    {
        if (_subscribedStack is { } stack)
        {
            stack.OnPostDoAction -= OnActionPerformed;
            stack.OnPostUndoAction -= OnUndoActionPerformed;
            _subscribedStack = null;
        }
        base.OnDestroy();
    }

    public void OnActionPerformed(ActionRecord record) => ReactToRecord(record);

    public void OnUndoActionPerformed(ActionRecord record, bool shouldFocus) => ReactToRecord(record);

    // Every instance row of the window reacts, whichever instance's alias was set: one of them is enough to refresh.
    private void ReactToRecord(ActionRecord record)
    {
        if (_procedureWindow is null || !ReferenceEquals(record.Window, _procedureWindow)) return;
        // Only a set record whose last address part is "Alias" passes: an address ending in "3",
        // "Alias" does, one ending in "Alias", "3" does not.
        if (record is not SetActionRecord || record.ElementAddress is not { Count: > 0 } address || address[^1] != "Alias") return;
        // A row whose own instance has a null or empty alias does not call the editor.
        if (_tracker?.Value is not ContentInstance { Alias.Length: > 0 }) return;
        Services?.Get<ProcedureEditor>()?.InstanceChange();
    }

    /// <summary>
    /// Only opens the popup. The base class's deletion is the callback of the Delete button, so
    /// Cancel, which has no callback, leaves the instance in place.
    /// </summary>
    public override void OnDeleteClicked() =>
        PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
        {
            ColorTheme = TalvenPopup.ColorTheme.Bright,
            MessageType = PopupManager.MessageType.warning,
            Header = "Delete instance",
            Message = "Are you sure you wish to delete this instance from the procedure?",
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton>
            {
                new("Cancel", null, StylableButton.ColorTheme.Standard),
                new("Delete", base.OnDeleteClicked, StylableButton.ColorTheme.Standard),
            },
        });
}
