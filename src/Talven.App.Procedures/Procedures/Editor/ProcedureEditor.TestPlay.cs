using Talven.Common.Multiplayer.UI;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>
/// Test play from the editor: save, then play from the target; stop returns to editing; close saves, ends the session
/// and leaves the room.
/// </summary>
public partial class ProcedureEditor : ITestPlayStarter
{
    /// <summary>Opening has started: the wait for the player begins.</summary>
    public event Action? OnEditorLoading;

    /// <summary>The procedure is open for editing.</summary>
    public event Action? OnEditorLoaded;

    /// <summary>The session was exited.</summary>
    public event Action? OnEditorClosed;

    /// <summary>The procedure could not be opened.</summary>
    public event Action? OnEditorFailedLoad;

    /// <summary>The undo stack of the edited procedure.</summary>
    public UndoStack? UndoStack => WindowManager?.UndoStack;

    /// <summary>
    /// Leaves the room at once, without a dialog; by default through the space's settings window. A test or a host
    /// without a room sets its own.
    /// </summary>
    public Action? LeaveRoomImmediately { get; set; }

    private void LeaveThroughSettings() => Services?.Get<SaveAndOrCloseWindow>()?.CloseAndExitImmediately();

    /// <summary>
    /// Saves, then lets the live player run the procedure from the target (null: from the start). Play while already
    /// testing only saves; a failed save starts nothing and brings the windows back.
    /// </summary>
    public async Task SaveAndTestPlay(StateTarget? target)
    {
        CloseDockMenus?.Invoke();
        WindowManager?.HideAllWindows(false, true);
        var spinner = Popups?.CallProgressSpinner("Entering playmode", true, TalvenPopup.ColorTheme.Bright);
        bool started = false;
        try
        {
            if (!await SaveCallback(false, "Saving"))
            {
                Popups?.CallFadePopup(new PopupSettings
                {
                    Message = "The procedure could not be saved, so test play did not start.", MessageType = PopupManager.MessageType.error,
                });
                return;
            }
            if (ProcedureManagerState is not { } state) return;
            if (target is not null) state.TestPlayStateTarget.Set(target);
            if (state.ProcedureEditMode.Value == ProcedureManagerState.EditMode.EditOnly && state.ProcedureMode.Value == ProcedureManagerState.Mode.Edit)
            {
                state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
                started = true;
            }
        }
        finally
        {
            // The target is one-shot: the next play without one starts from the beginning.
            ProcedureManagerState?.TestPlayStateTarget.Set(new StateTarget(-1, -1));
            if (spinner is not null && spinner) spinner.ClosePopup();
            if (!started && ProcedureManagerState?.ProcedureEditMode.Value == ProcedureManagerState.EditMode.EditOnly) WindowManager?.ShowAllWindows();
        }
    }

    /// <summary>The dock's stop: back to editing where the session left it.</summary>
    public async Task FunctionStopPlaying()
    {
        CloseDockMenus?.Invoke();
        try
        {
            await EditProcedure(true);
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureEditor] Stopping test play failed: " + e);
        }
    }

    /// <summary>
    /// Saves, ends the session and leaves the room, also when the exit throws. A failed save leaves only when the
    /// user accepts losing the unsaved changes.
    /// </summary>
    public async Task FunctionCloseAndExit()
    {
        CloseDockMenus?.Invoke();
        ProcedureManagerState?.BlockMenuUI.Set(true);
        bool leave = true;
        try
        {
            if (!await SaveCallback(true, "Saving"))
            {
                int answer = await AskAsync("Save error",
                    "The procedure could not be saved. If you leave now, your latest changes are lost.",
                    new PopupButton("Stay"), new PopupButton("Leave anyway", null, StylableButton.ColorTheme.Destructive));
                leave = answer == 1;
                if (!leave)
                {
                    ProcedureManagerState?.BlockMenuUI.Set(false);
                    return;
                }
            }
            await Exit();
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureEditor] Closing the procedure failed: " + e);
        }
        finally
        {
            if (leave) LeaveRoom();
        }
    }

    /// <summary>
    /// Moves the live player to a detailed point of the procedure (step, phase, operation and time) for the editor's
    /// views; without a live player nothing moves.
    /// </summary>
    public async Task AdvanceProcedureTo(DetailedStateTarget address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (LivePlayer is { } player && player) await player.GoToDetailedEditorState(address);
    }

    private void LeaveRoom()
    {
        try
        {
            (LeaveRoomImmediately ?? LeaveThroughSettings)();
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureEditor] Leaving the room failed: " + e);
        }
    }

    internal void RaiseEditorLoading() => OnEditorLoading?.Invoke();

    internal void RaiseEditorLoaded() => OnEditorLoaded?.Invoke();

    internal void RaiseEditorFailedLoad() => OnEditorFailedLoad?.Invoke();
}
