using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Platform.Gizmos;

namespace Talven.Procedures.Editor;

/// <summary>
/// The edit view's first pose: the player panel stands where the procedure puts it, not where the rig happened to
/// look, so the view frames it, whole and readable, in the part of the screen the windows leave free.
/// </summary>
public partial class ProcedureEditor
{
    private readonly object _panelFramingSub = new();
    private TaskCompletionSource<bool>? _panelPlaced;

    /// <summary>
    /// Once the player's editing reset has placed its panel and the windows are laid out, frames the panel and keeps
    /// that as the view's initial pose. Gives up when the session leaves plain editing first.
    /// </summary>
    private async Task FramePanelOncePlaced()
    {
        if (!await PanelAndWindowsPlaced()) return;
        if (FocusCamera.Current is not { } camera || !FramePlayerPanel(camera)) return;
        camera.StoreInitialPose();
    }

    private Task<bool> PanelAndWindowsPlaced()
    {
        StopWaitingForThePanel(false);
        if (PanelPlacedState() is { } now) return Task.FromResult(now);
        var placed = _panelPlaced = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (ProcedureManagerState is { } state)
        {
            var states = new List<StateFieldBase> { state.ProcedureMode, state.ProcedureEditMode };
            if (state.CurrentProcedureViewer?.procedurePlayer is { } player && player) states.Add(player.State.Mode);
            TalvenStateManager.Subscribe(_panelFramingSub, CheckPanelPlaced, states.ToArray());
        }
        if (WindowManager is { } manager) manager.WindowsLaidOut += CheckPanelPlaced;
        return placed.Task;
    }

    private void CheckPanelPlaced()
    {
        if (PanelPlacedState() is { } done) StopWaitingForThePanel(done);
    }

    private void StopWaitingForThePanel(bool placed)
    {
        TalvenStateManager.ClearAllSubscriptions(_panelFramingSub);
        if (WindowManager is { } manager) manager.WindowsLaidOut -= CheckPanelPlaced;
        var waiting = _panelPlaced;
        _panelPlaced = null;
        waiting?.TrySetResult(placed);
    }

    // True when both are in place, false when the session left plain editing or lost its player, none while waiting.
    private bool? PanelPlacedState()
    {
        if (IsDestroyed || ProcedureManagerState is not { } state || state.ProcedureMode.Value != ProcedureManagerState.Mode.Edit ||
            state.ProcedureEditMode.Value != ProcedureManagerState.EditMode.EditOnly) return false;
        if (state.CurrentProcedureViewer?.procedurePlayer is not { } player || !player || WindowManager is not { } manager) return false;
        return player.State.Mode.Value == ProcedurePlayerMode.Editing && manager.WindowsPlaced ? true : null;
    }

    /// <summary>Frames the current player panel in the largest part of the screen the dock and the windows leave free.</summary>
    internal bool FramePlayerPanel(FocusCamera camera)
    {
        if (ProcedureManagerState?.CurrentProcedureViewer is not { } viewer || !viewer || viewer.GetProcedureUI() is not { } ui || !ui) return false;
        if (ui.GetPanelTransform() is not RectTransform panel || !panel.SceneObject.ActiveInHierarchy || WindowManager is not { } manager) return false;
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        var size = new Vector2(Vector3.Distance(corners[0], corners[3]), Vector3.Distance(corners[0], corners[1]));
        var center = (corners[0] + corners[2]) * 0.5f;
        var covered = new List<Rect>();
        manager.ShownWindowRects(covered);
        if (_dock && _dock!.Transform is RectTransform dock && dock.SceneObject.ActiveInHierarchy)
        {
            dock.GetWorldCorners(corners);
            covered.Add(Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        }
        if (FreeViewArea.Best(new Rect(0f, 0f, Screen.Width, Screen.Height), covered, size) is not { } area) return false;
        // The canvas reads along its forward axis: the camera looks the same way, upright.
        camera.FrameRect(center, Mathx.LookRotation(panel.Forward, Vector3.UnitY), size, area, true);
        return true;
    }
}
