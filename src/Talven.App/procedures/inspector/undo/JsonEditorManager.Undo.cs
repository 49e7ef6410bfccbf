using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Procedures.Inspector;

public partial class JsonEditorManager
{
    private object? _editedObject;

    /// <summary>The editor's lock: undo, redo and changing the edited object take it.</summary>
    public AsyncActorBlocker? UiBlocker { get; set; }

    public object? EditedObject => _editedObject;

    /// <summary>Edits another root object: the old stack is disposed and a new one made, under the editor's lock.</summary>
    public async Task SetEditedObject(object? editedObject)
    {
        Log.Info("[Inspector] SetEditedObject " + (editedObject?.GetType().Name ?? "NULL"));
        if (ReferenceEquals(editedObject, _editedObject) && UndoStack is not null)
        {
            Log.Info("[Inspector] Called with same object");
            return;
        }
        string? key = UiBlocker is null ? null : await UiBlocker.ActorWaitForLock("SetEditedObject");
        if (UiBlocker is not null && key is null) return;
        try
        {
            if (UndoStack is { } old)
            {
                old.OnRefreshDisplay -= OnRefreshDisplay;
                old.Dispose();
            }
            _editedObject = editedObject;
            UndoStack = editedObject is null ? null : new UndoStack(editedObject, Procedure.GetProcedureDeserializeSettings(), UiBlocker);
            if (UndoStack is not null) UndoStack.OnRefreshDisplay += OnRefreshDisplay;
        }
        finally
        {
            UiBlocker?.ActorReleaseLock(key);
        }
    }

    /// <summary>The undo keys: the command key (Ctrl, Cmd on a Mac) with Z undoes; with Shift and Z, or with Y, redoes.</summary>
    public void TestForKeyboardCommands()
    {
        if (UndoStack is not { } stack) return;
        bool mac = Application.Platform is RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor;
        bool command = mac
            ? Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand)
            : Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (!command) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Z))
        {
            if (shift) stack.UserRedo();
            else stack.UserUndo();
        }
        else if (Input.GetKeyDown(KeyCode.Y))
        {
            stack.UserRedo();
        }
    }

    private void OnRefreshDisplay(List<string> address)
    {
        foreach (var window in _activeWindows) window.InvalidateHeightsAlong(address);
    }
}
