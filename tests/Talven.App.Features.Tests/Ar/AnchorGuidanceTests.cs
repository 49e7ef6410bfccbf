/*
 * Checks which guidance panel the player sees while an anchor is looked for, found or cancelled.
 * The tests write to the observable Alignment values, step the host, and read the result from
 * Guidance, its canvas and the popup canvas. Scan brings most of them to the common starting
 * point, the look-for panel of a given flow. From there a test sets Aligned, presses cancel or
 * ends the flow.
 */
using Talven.AppState;
using Talven.Ar;
using Talven.Engine;

namespace Talven.Tests.Ar;

public class AnchorGuidanceTests : ArManagerTestBase
{
    public AnchorGuidanceTests() : base(PlatformState.Type.VR)
    {
    }

    /// <summary>
    /// Reads the canvas component's Enabled flag, not the object's active state: popups are hidden
    /// while they go on existing.
    /// </summary>
    private bool PopupsVisible => Popups.PopupCanvas!.GetComponent<Talven.Engine.UI.Canvas>()!.Enabled;

    private bool CanvasShown => Guidance._guidanceCanvas!.SceneObject.ActiveSelf;

    /// <summary>
    /// Flow and system are set before LookingForQr, so both are in place when the search begins.
    /// Returns once the panel is both current and active.
    /// </summary>
    private void Scan(EGuidanceFlow flow)
    {
        Alignment.GuidanceFlow.Set(flow);
        Alignment.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
        Alignment.AnchorGuidance.Set(EAnchorGuidance.LookingForQr);
        Host.RunUntil(() => Guidance.CurrentGuide == Guidance._qrCodeGuide && Guidance._qrCodeGuide!.ActiveSelf, 30, "the look-for guide");
    }

    [Fact]
    public void Manual_alignment_shows_no_panel_and_keeps_popups_visible()
    {
        EngineContext();
        Alignment.AlignmentSystem.Set(EAlignmentSystem.Manual);
        Alignment.AnchorGuidance.Set(EAnchorGuidance.LookingForQr);
        // Gives a wrongly opened panel a few frames to appear before its absence is checked.
        Host.Step(3);

        Assert.False(CanvasShown);
        Assert.Null(Guidance.CurrentGuide);
        Assert.True(PopupsVisible);
    }

    [Fact]
    public void Looking_for_a_code_shows_its_panel_with_the_cancel_button()
    {
        EngineContext();
        Scan(EGuidanceFlow.InitialAlignment);

        Assert.True(CanvasShown);
        Assert.True(Guidance.ScanStageReached);
        Assert.True(Guidance._cancelButton!.SceneObject.ActiveSelf);
        Assert.False(PopupsVisible);
    }

    [Fact]
    public void Found_in_the_lobby_scanner_hides_at_once()
    {
        EngineContext();
        Scan(EGuidanceFlow.QrCodeLauncher);
        float start = Time.CurrentTime;

        Alignment.AnchorGuidance.Set(EAnchorGuidance.Aligned);
        Host.RunUntil(() => !CanvasShown, 60, "the guidance to hide");

        Assert.InRange(Time.CurrentTime - start, 0f, 0.5f);
        // The expression is null exactly when the all-set panel is inactive, so this checks that
        // the panel was skipped.
        Assert.Null(Guidance._allSetGuide!.ActiveSelf ? Guidance._allSetGuide : null);
        Assert.Equal(EAnchorGuidance.None, Alignment.AnchorGuidance.Value);
    }

    [Fact]
    public void Found_in_other_flows_shows_all_set_for_a_second()
    {
        EngineContext();
        Scan(EGuidanceFlow.InitialAlignment);
        float start = Time.CurrentTime;

        Alignment.AnchorGuidance.Set(EAnchorGuidance.Aligned);
        Host.RunUntil(() => Guidance.CurrentGuide == Guidance._allSetGuide, 30, "the all-set panel");
        Host.RunUntil(() => !CanvasShown, 200, "the guidance to hide");

        // Measured from the moment Aligned is set until the canvas is gone, so the span is longer
        // than the one second the panel is held.
        Assert.InRange(Time.CurrentTime - start, 1.3f, 1.6f);
        Assert.False(Guidance._cancelButton!.SceneObject.ActiveSelf);
        Assert.Equal(EAnchorGuidance.None, Alignment.AnchorGuidance.Value);
    }

    [Theory]
    [InlineData(EGuidanceFlow.CreateSpace, 1)]
    [InlineData(EGuidanceFlow.InitialAlignment, 1)]
    [InlineData(EGuidanceFlow.Realignment, 0)]
    [InlineData(EGuidanceFlow.QrCodeLauncher, 0)]
    public void Cancel_leaves_the_room_only_when_creating_or_first_aligning(EGuidanceFlow flow, int leaves)
    {
        EngineContext();
        // Puts the player in an AR space, so that there is a room for the cancel button to leave.
        CurrentSpace(ar: true);
        Scan(flow);
        int actions = 0;
        Guidance.CancelButtonAction = () => actions++;

        Guidance._cancelButton!.Press();
        Host.Step();

        Assert.Equal(leaves, Leaves);
        Assert.Equal(1, actions);
        // The action serves one cancel and is then dropped, so it cannot run again in a later
        // flow.
        Assert.Null(Guidance.CancelButtonAction);
        Assert.False(CanvasShown);
        // Leaving the room drops the alignment to None; staying returns the player to the
        // alignment they had, as Aligned.
        Assert.Equal(leaves == 1 ? EAlignmentState.None : EAlignmentState.Aligned, Alignment.AlignmentState.Value);
    }

    [Fact]
    public void The_flow_ending_clears_the_cancel_action()
    {
        EngineContext();
        Scan(EGuidanceFlow.Realignment);
        Guidance.CancelButtonAction = () => { };

        Alignment.GuidanceFlow.Set(EGuidanceFlow.None);

        // Checked without a step: the action is cleared while the flow's value is being set.
        Assert.Null(Guidance.CancelButtonAction);
    }
}
