/*
 * Connects the menu's buttons to actions on _activeFrame and decides which of them show. Delete
 * and clear drawings first go through RunPopupMode, which stores the action in _pendingAction and
 * swaps the buttons for a question; accept runs it, decline only closes the question.
 * EnableButtonsBasedOnParameters sets the visible buttons from the frame and the flags recorded at
 * selection, so those flags have to be current before it is called.
 */
using Talven.Backend.Records;
using Talven.Common.ContentSystem;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Flat;
using Talven.Drawing;
using Talven.Engine.UI;

namespace Talven.Xr.Interaction.Menu;

/// <summary>The buttons: what each does, and which of them fit the selected item.</summary>
public partial class ActiveObjectMenu
{
    private void BindButtons()
    {
        Bind(_lockButton, BtnLockViewer);
        Bind(_unlockButton, BtnUnlockViewer);
        Bind(_duplicateButton, BtnDublicateViewer);
        Bind(_resetButton, BtnResetViewer);
        Bind(_deleteButton, BtnDeleteViewer);
        Bind(_iotLayoutButton, BtnChangeIoTLayout);
        Bind(_clearDrawingsButton, BtnClearDrawings);
        Bind(_infoPanelButton, BtnShowInfoPanel);
        Bind(_modelLayerButton, BtnModelLayer);
        Bind(_openMenuButton, OpenMenuIphone);
        Bind(_acceptButton, BtnAcceptSelection);
        Bind(_declineButton, BtnDeclineSelection);
    }

    /// <summary>
    /// Removing before adding keeps one listener per action, so binding again does not make a press
    /// run twice. A button the template lacks is skipped.
    /// </summary>
    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    public void BtnLockViewer()
    {
        if (_activeFrame is not { IsDestroyed: false } frame) return;
        // A procedure locks its navigation for everyone through its network sync.
        if (frame.Viewer is GenericJsonViewer procedure) procedure.RequestSetToggleLock(true);
        else frame.SetToggleLock(true, true);
    }

    public void BtnUnlockViewer()
    {
        // Cleared before the unlock, because the frame's lock change leads through SetLockState to
        // EnableButtonsBasedOnParameters, which would otherwise show just the open button.
        if (IsIphone) _isCollapsedIphone = false;
        if (_activeFrame is { IsDestroyed: false } frame) frame.SetToggleLock(false, true);
    }

    public void BtnDublicateViewer()
    {
        if (_activeFrame is { IsDestroyed: false } frame) ContentNetworkSpawner.Instance?.DuplicateViewer(frame.UniqueID, null);
    }

    public void BtnResetViewer()
    {
        if (_activeFrame is { IsDestroyed: false } frame) frame.ResetTransform();
    }

    public void BtnDeleteViewer() => RunPopupMode(RemoveObjectMessage, DoDeleteViewer);

    public void BtnChangeIoTLayout()
    {
        // Does nothing for other viewers or without a frame; any layout other than horizontal
        // becomes horizontal.
        if (_activeFrame?.Viewer is not IotDashboardViewer dashboard) return;
        dashboard.Layout = dashboard.Layout == IotDashboard.Layout.Horizontal ? IotDashboard.Layout.Vertical : IotDashboard.Layout.Horizontal;
    }

    public void BtnClearDrawings() => RunPopupMode(ClearDrawingsMessage, DoClearDrawings);

    public void BtnShowInfoPanel() => _activeFrame?.ShowInfoPanel();

    public void BtnModelLayer() => _activeFrame?.ShowModelLayerUi();

    public void OpenMenuIphone()
    {
        // The flag must fall first, since the next call reads it. For a locked item that call
        // returns early and the buttons stay as the lock left them.
        _isCollapsedIphone = false;
        EnableButtonsBasedOnParameters();
        SetMenuActive(true);
    }

    public void BtnAcceptSelection()
    {
        // The action runs while the question is still open; closing afterwards brings the button
        // container back.
        _pendingAction?.Invoke();
        CloseSelectionMode();
    }

    public void BtnDeclineSelection() => CloseSelectionMode();

    /// <summary>Removes the item for everyone and forgets it.</summary>
    public void DoDeleteViewer()
    {
        // The viewer is destroyed while the reference is still held; clearing both fields then
        // keeps later presses from reaching the removed item.
        _activeFrame?.DestroyViewer(false);
        _activeObject = null;
        _activeFrame = null;
        SetMenuActive(false);
        _vrTrigger?.CollapseMenu();
        SetName("");
    }

    public void DoClearDrawings()
    {
        _activeFrame?.ClearDrawings();
        // The button is hidden directly, as nothing here re-evaluates the full set after clearing.
        Show(_clearDrawingsButton, false);
    }

    /// <summary>Asks inside the menu: the buttons give way to the message and accept and decline.</summary>
    private void RunPopupMode(string message, Action action)
    {
        _pendingAction = action;
        if (_selectionModeText is not null) _selectionModeText.Text = message;
        _selectionMode?.SetActive(true);
        _buttonContainer?.SetActive(false);
    }

    // The pending action stays: only a new question replaces it.
    private void CloseSelectionMode()
    {
        _selectionMode?.SetActive(false);
        _buttonContainer?.SetActive(true);
    }

    /// <summary>Shows the buttons that fit the item; a locked item keeps what its lock shows.</summary>
    public void EnableButtonsBasedOnParameters()
    {
        if (_activeFrame is { IsDestroyed: false, IsLocked: true }) return;
        if (IsIphone && _isCollapsedIphone)
        {
            DisableAllButtons();
            Show(_openMenuButton, true);
            return;
        }
        // A destroyed frame is treated as none, so each test on it below comes out false and hides
        // its button.
        var frame = _activeFrame is { IsDestroyed: false } f ? f : null;
        Show(_lockButton, true);
        Show(_unlockButton, false);
        // Hidden in one case only: a procedure while the builder is in edit mode.
        Show(_deleteButton, !_isProcedure || !InEditMode);
        Show(_openMenuButton, false);
        Show(_resetButton, !_isProcedure && !_isMeasurement);
        // A layout choice needs at least two data points: 1 hides the button, 2 shows it.
        Show(_iotLayoutButton, frame?.Viewer is IotDashboardViewer { DataPointCount: > 1 });
        // The search includes inactive children, so a drawing surface that is currently hidden
        // still brings up the button.
        Show(_clearDrawingsButton, frame?.SceneObject.GetComponentInChildren<DrawingSurfaceReference>(true) is not null);
        Show(_infoPanelButton, frame is not null && HasInfo(frame.GetContentSetups()));
        Show(_modelLayerButton, frame?.UIRoot?.SceneObject.GetComponentInChildren<ModelLayerUi>(true) is { HasMoreThanOneLayer: true });
        Show(_duplicateButton, !_isEmptyViewer && !_isProcedure && !_isMeasurement);
    }

    /// <summary>
    /// Only the first setup counts, and the count test guards the index for an empty list. Either a
    /// link or a description is enough.
    /// </summary>
    private static bool HasInfo(List<ContentSetup> setups) =>
        setups.Count > 0 && setups[0].File?.MetaData is { } meta && (!string.IsNullOrEmpty(meta.InfoUrl) || !string.IsNullOrEmpty(meta.Description));

    /// <summary>
    /// Gives a clean start to callers that then show a single button: unlock for a locked item,
    /// open for a collapsed iPhone menu.
    /// </summary>
    public void DisableAllButtons()
    {
        Show(_lockButton, false);
        Show(_unlockButton, false);
        Show(_duplicateButton, false);
        Show(_resetButton, false);
        Show(_deleteButton, false);
        Show(_iotLayoutButton, false);
        Show(_clearDrawingsButton, false);
        Show(_infoPanelButton, false);
        Show(_modelLayerButton, false);
        Show(_openMenuButton, false);
    }
}
