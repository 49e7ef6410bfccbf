using Talven.Foundation.Runtime;
using Talven.Common.Procedures;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The dropdown of an event group's preview setting: a set of such a setting in this row's window, and its undo
/// and redo, move the scene's preview to the current detailed target again.
/// </summary>
public class DisplayEventGroupSimulateSetting : DisplayEnum
{
    private UndoStack? _subscribedStack;

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        FollowUndoStack();
    }

    // The manager makes a new stack for each edited object: a pooled row follows it at its next binding.
    public override void SetupExternalReferences()
    {
        base.SetupExternalReferences();
        FollowUndoStack();
    }

    private void FollowUndoStack()
    {
        var stack = _windowFrame?.Window.Manager.UndoStack;
        if (ReferenceEquals(stack, _subscribedStack)) return;
        Unsubscribe();
        _subscribedStack = stack;
        if (stack is null) return;
        stack.OnPostDoAction += OnActionPerformed;
        stack.OnPostUndoAction += OnUndoActionPerformed;
    }

    private void Unsubscribe()
    {
        if (_subscribedStack is not { } stack) return;
        stack.OnPostDoAction -= OnActionPerformed;
        stack.OnPostUndoAction -= OnUndoActionPerformed;
        _subscribedStack = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    public void OnActionPerformed(ActionRecord record) => UpdateScene(record);

    public void OnUndoActionPerformed(ActionRecord record, bool shouldFocus) => UpdateScene(record);

    public void UpdateScene(ActionRecord record)
    {
        if (!ReferenceEquals(record.Window, _windowFrame?.Window) || record is not SetActionRecord set) return;
        if (set.NewValueType != typeof(EventGroup.EditorSimulateSettings)) return;
        RefreshPreview().Forget("[Inspector]", "Refresh preview");
    }

    /// <summary>Moves the row's player to its current detailed target again.</summary>
    protected virtual async Task RefreshPreview()
    {
        if (_player is not { } player) return;
        try
        {
            await player.RefreshDetailedEditorState();
        }
        catch (Exception e)
        {
            Talven.Engine.Log.Error("[Inspector] Refreshing the preview after a preview setting failed: " + e.Message);
        }
    }
}
