/*
 * Drives alignment from the value in the shared AnchorAlignmentState holder. A change of
 * AlignmentState runs RunStateMachine, which answers a request by choosing an alignment system and
 * setting Aligning; that new value comes back through the same handler and starts
 * StartManualAlignment or SwapToQrMode. Without QR camera access a request turns into manual
 * alignment or ends in the lobby. The last two methods put feathering meshes on the environment's
 * renderers and take them off again.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Ar;

/// <summary>The alignment state machine: requests become QR or manual alignment; the environment's feathering.</summary>
public partial class ArManager
{
    public const string CancelButtonText = "Cancel";
    public const string ManualAlignmentButtonText = "Manual alignment";

    private void OnAnchorAlignmentStateChanged()
        => TaskFailures.Run(async () =>
    {
        try
        {
            await RunStateMachine();
        }
        catch (Exception e)
        {
            Log.Error("[ArManager] Failed while running the alignment state machine: " + e.Message);
        }
    }, "[AR]", "ArManager.OnAnchorAlignmentStateChanged");

    private async Task RunStateMachine()
    {
        var anchors = _anchorAlignmentState;
        if (anchors is null) return;
        var state = anchors.AlignmentState.Value;
        // Only a realignment marks the current space, and it does so before the switch, so the
        // mark stays even if the user later cancels.
        if (state is EAlignmentState.RequestingManualRealignment or EAlignmentState.RequestingQrRealignment
            && ContentSpaceManager.ExistingInstance?.CurrentContentSpace is { } current && current)
            current.ReAligned = true;
        switch (state)
        {
            case EAlignmentState.RequestingManual or EAlignmentState.RequestingManualRealignment:
                // The system must be set before the state, because the Aligning cases below choose
                // their flow by AlignmentSystem.
                anchors.AlignmentSystem.Set(EAlignmentSystem.Manual);
                anchors.AlignmentState.Set(EAlignmentState.Aligning);
                break;
            case EAlignmentState.RequestingQr when anchors.QrCamAccess.Value:
                anchors.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
                anchors.AlignmentState.Set(EAlignmentState.Aligning);
                break;
            case EAlignmentState.RequestingQr:
                // With no popup manager the question counts as declined, so the user goes back to
                // the lobby without an error message.
                if (await QRNotAvailableAskSwapToManual()) anchors.AlignmentState.Set(EAlignmentState.RequestingManual);
                else ExitArModeReturnToLobby(null);
                break;
            case EAlignmentState.RequestingQrRealignment when anchors.QrCamAccess.Value:
                // Set before scanning starts, so that cancelling returns to the existing
                // alignment. A first QR alignment has none to return to and leaves the button
                // alone.
                if (_guidanceController is not null) _guidanceController.CancelButtonAction = CancelQrRealignment;
                anchors.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
                anchors.AlignmentState.Set(EAlignmentState.Aligning);
                break;
            case EAlignmentState.RequestingQrRealignment:
                // A realignment without camera access goes to manual without asking, unlike the
                // first request above.
                anchors.AlignmentState.Set(EAlignmentState.RequestingManualRealignment);
                break;
            case EAlignmentState.Aligning when anchors.AlignmentSystem.Value == EAlignmentSystem.Manual:
                // Not awaited: the flow can last as long as the user needs, and RunLogged deals
                // with its exceptions instead of the catch in the handler.
                RunLogged(StartManualAlignment(), "starting manual alignment").Forget("[AR]", "ArManager.RunLogged");
                break;
            case EAlignmentState.Aligning when anchors.AlignmentSystem.Value == EAlignmentSystem.QrAlignment:
                RunLogged(SwapToQrMode(), "swapping to QR alignment").Forget("[AR]", "ArManager.RunLogged");
                break;
        }
    }

    public async Task<bool> QRNotAvailableAskSwapToManual()
    {
        var popups = PopupManager.ExistingInstance;
        if (popups is null || _anchorAlignmentState is null) return false;
        // The answer is compared by position, so the order of the buttons matters: Cancel is 0 and
        // gives false, manual alignment is 1 and gives true.
        int pressed = await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = _anchorAlignmentState.QrNotAvailableHeaderGeneral,
            Message = _anchorAlignmentState.QrNotAvailableMessageGeneral,
            MessageType = PopupManager.MessageType.warning,
            Buttons = new List<PopupButton>
            {
                new(CancelButtonText, null, StylableButton.ColorTheme.Standard),
                new(ManualAlignmentButtonText, null, StylableButton.ColorTheme.CallToAction),
            },
        });
        // A popup that went without a press answers -1, which is not a choice of manual alignment.
        return pressed > 0;
    }

    public async Task StartManualAlignment()
    {
        // On iOS placement waits until CheckArSubSystem has its answer, which can take up to its
        // session time-out; other platforms go straight on.
        if (_platformState?.IsIOS.Value == true) await CheckArSubSystem();
        ContentSpaceManager.ExistingInstance?.ToggleContent(true);
        if (_manualAlignmentController) _manualAlignmentController!.StartManualPlacement();
    }

    public void CancelManualAlignment()
    {
        if (_manualAlignmentController) _manualAlignmentController!.CancelManualPlacement();
    }

    public async Task SwapToQrMode()
    {
        // Manual placement is stopped and the content hidden before the scan, so neither is active
        // while the user looks for the code.
        CancelManualAlignment();
        var spaces = ContentSpaceManager.ExistingInstance;
        spaces?.ToggleContent(false);
        if (!_qrAlignmentController) return;
        var info = await _qrAlignmentController!.GetQrCodePoseAsync();
        // Without a pose the flow ends here and leaves AlignmentState as it is;
        // CancelQrRealignment sets it and shows the content again.
        if (info is null || spaces is null) return;
        spaces.OnMasterPositionFound(info.Position, info.Rotation, info.HeightFromFloor);
        // Only a space with no known code type learns it from the scan; a type already set is
        // kept.
        if (spaces.ActiveContentSpace is { QrCodeType: EQrCodeType.None } active)
            active.QrCodeType = info.WallCode ? EQrCodeType.WallMounted : EQrCodeType.FloorMounted;
    }

    /// <summary>
    /// Runs as the guidance cancel button's action during a QR realignment. The finally block sets
    /// Aligned and ends the guidance even if stopping the scan throws, so the state cannot stay at
    /// Aligning; the exception still reaches the caller.
    /// </summary>
    public void CancelQrRealignment()
    {
        try
        {
            if (_qrAlignmentController) _qrAlignmentController!.CancelScanning();
            var spaces = ContentSpaceManager.ExistingInstance;
            spaces?.ToggleContent(true);
            if (_platformState?.IsIOS.Value == true) spaces?.OnMasterPositionStabilized();
        }
        finally
        {
            _anchorAlignmentState?.AlignmentState.Set(EAlignmentState.Aligned);
            _anchorAlignmentState?.GuidanceFlow.Set(EGuidanceFlow.None);
        }
    }

    public void AddFeatheredMeshToEnvironment()
    {
        // Removing first keeps a repeated call from stacking a second FeatheredMesh on the same
        // renderer.
        RemoveFeatheredMeshFromEnvironment();
        var spaces = ContentSpaceManager.ExistingInstance;
        if (spaces is null) return;
        foreach (var renderer in spaces.GetEnvironmentRenderers())
        {
            if (!renderer) continue;
            var mesh = renderer.SceneObject.AddComponent<FeatheredMesh>();
            mesh.MeshMaterial = _featheredMeshMaterial;
        }
    }

    public void RemoveFeatheredMeshFromEnvironment()
    {
        var spaces = ContentSpaceManager.ExistingInstance;
        if (spaces is null) return;
        // Destroyed immediately, because AddFeatheredMeshToEnvironment adds the replacement in the
        // same call.
        foreach (var renderer in spaces.GetEnvironmentRenderers())
            if (renderer && renderer.GetComponent<FeatheredMesh>() is { } mesh) DestroyImmediate(mesh);
    }
}
