/*
 * Follows an alignment request through the AR manager: a test sets Alignment.AlignmentState to a
 * requesting value and reads back the chosen system, the next state and whether the space was
 * realigned. Camera access decides the path of a QR request, so it is set before the request.
 * Without a camera, a first alignment asks the player through a popup, while a realignment goes
 * straight to manual. The last tests cover entering AR mode on a headset and leaving it for the
 * lobby.
 */
using Talven.AppState;
using Talven.Ar;
using Talven.Ar.Qr;
using Talven.Engine;

namespace Talven.Tests.Ar;

public class ArAlignmentStateMachineTests : ArManagerTestBase
{
    public ArAlignmentStateMachineTests() : base(PlatformState.Type.VR)
    {
    }

    [Theory]
    [InlineData(EAlignmentState.RequestingManual, false)]
    [InlineData(EAlignmentState.RequestingManualRealignment, true)]
    public void A_manual_request_aligns_by_hand(EAlignmentState request, bool realigned)
    {
        EngineContext();
        var space = CurrentSpace(ar: true);

        // The manager reacts while the value is being set, so the request has already been
        // replaced by Aligning at the checks below, with no step between.
        Alignment.AlignmentState.Set(request);

        Assert.Equal(EAlignmentSystem.Manual, Alignment.AlignmentSystem.Value);
        Assert.Equal(EAlignmentState.Aligning, Alignment.AlignmentState.Value);
        // Both requests end in the same system and state; this flag is what tells a realignment
        // from a first alignment.
        Assert.Equal(realigned, space.ReAligned);
    }

    [Fact]
    public void A_QR_realignment_without_a_camera_switches_to_manual_unasked()
    {
        EngineContext();
        var space = CurrentSpace(ar: true);
        // Has to come before the request, which takes its path from this value.
        Alignment.QrCamAccess.Set(false);

        Alignment.AlignmentState.Set(EAlignmentState.RequestingQrRealignment);
        Host.Step();

        Assert.Equal(EAlignmentSystem.Manual, Alignment.AlignmentSystem.Value);
        Assert.Equal(EAlignmentState.Aligning, Alignment.AlignmentState.Value);
        Assert.True(space.ReAligned);
        Assert.Null(Popup());
    }

    [Fact]
    public void A_QR_request_without_a_camera_asks_and_Cancel_leaves_the_room_without_a_popup()
    {
        EngineContext();
        CurrentSpace(ar: true);
        // Starts in AR so that finding Virtual at the end proves that cancelling changed it back.
        Platform.PlatformSubState.Set(PlatformState.SubState.AR);
        Alignment.QrCamAccess.Set(false);

        Alignment.AlignmentState.Set(EAlignmentState.RequestingQr);
        Host.RunUntil(() => Popup() is not null, 60, "the question");
        var question = Popup()!;
        Assert.Equal(Alignment.QrNotAvailableHeaderGeneral, question.HeaderText!.Text);
        // Slot 0 cancels and slot 1, pressed in the next test, chooses manual alignment.
        Assert.Equal(ArManager.CancelButtonText, SlotText(question, 0));
        Slot(question, 0).Press();
        Host.RunUntil(() => Leaves == 1, 60, "the room to be left");
        // The popup may outlast the leaving of the room, so its end is awaited separately.
        Host.RunUntil(() => Popup() is null, 120, "the question to go");

        Assert.Equal(PlatformState.SubState.Virtual, Platform.PlatformSubState.Value);
        Assert.Equal(EAlignmentState.None, Alignment.AlignmentState.Value);
        // Leaving the room could itself raise a message; a few more frames show that none follows.
        Host.Step(5);
        Assert.Null(Popup());
    }

    [Fact]
    public void A_QR_request_without_a_camera_can_choose_manual_alignment()
    {
        EngineContext();
        CurrentSpace(ar: true);
        Alignment.QrCamAccess.Set(false);

        Alignment.AlignmentState.Set(EAlignmentState.RequestingQr);
        Host.RunUntil(() => Popup() is not null, 60, "the question");
        Slot(Popup()!, 1).Press();
        Host.RunUntil(() => Alignment.AlignmentState.Value == EAlignmentState.Aligning, 60, "manual alignment");

        Assert.Equal(EAlignmentSystem.Manual, Alignment.AlignmentSystem.Value);
        Assert.Equal(0, Leaves);
    }

    [Fact]
    public void A_cancelled_QR_realignment_ends_aligned_with_no_flow()
    {
        EngineContext();
        CurrentSpace(ar: true);
        var scanner = new SceneObject("QR").AddComponent<QrAlignmentController>();
        // Hands the manager a scanner made by the test, so that scanning can be observed. The step
        // after it lets the new component start before the request arrives.
        Manager._qrAlignmentController = scanner;
        Host.Step();
        Alignment.GuidanceFlow.Set(EGuidanceFlow.Realignment);

        Alignment.AlignmentState.Set(EAlignmentState.RequestingQrRealignment);
        Host.RunUntil(() => scanner.IsScanning, 30, "the scan");
        Assert.Equal(EAlignmentSystem.QrAlignment, Alignment.AlignmentSystem.Value);
        Assert.NotNull(Guidance.CancelButtonAction);
        // Calls the action directly, without the button, so this covers the manager's own part of
        // cancelling.
        Guidance.CancelButtonAction!();
        Host.Step();

        Assert.False(scanner.IsScanning);
        // The player was aligned before asking for a realignment, so giving it up ends in Aligned
        // and not in None.
        Assert.Equal(EAlignmentState.Aligned, Alignment.AlignmentState.Value);
        Assert.Equal(EGuidanceFlow.None, Alignment.GuidanceFlow.Value);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_headset_enters_AR_mode_without_overlay_or_sub_state()
    {
        EngineContext();
        var result = RunTask(Manager.ChangeToArMode(true));

        Assert.Equal(ArManager.ARChangeResult.Success, result);
        // On a headset, entering AR succeeds and still leaves the sub state at Virtual; the light
        // setup is what shows the change.
        Assert.Equal(PlatformState.SubState.Virtual, Platform.PlatformSubState.Value);
        Assert.True(Manager._lightSetup!.ActiveSelf);
        Assert.False(Manager._fadeCanvas!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_exit_resets_the_anchor_system_and_leaves_the_room()
    {
        EngineContext();
        CurrentSpace(ar: true);
        Alignment.GuidanceFlow.Set(EGuidanceFlow.InitialAlignment);
        Alignment.AlignmentState.Set(EAlignmentState.Aligned);
        // Set beforehand so that the check below proves the exit clears it.
        Platform.IsARQuickARCreationFlow.Set(true);

        Manager.ExitArModeReturnToLobby(null);

        Assert.Equal(1, Leaves);
        Assert.Equal(EAlignmentState.None, Alignment.AlignmentState.Value);
        Assert.Equal(EGuidanceFlow.None, Alignment.GuidanceFlow.Value);
        Assert.False(Platform.IsARQuickARCreationFlow.Value);
        // The state checks above hold straight after the call; the step gives a popup the chance
        // to appear before its absence is checked.
        Host.Step();
        Assert.Null(Popup());
    }
}
