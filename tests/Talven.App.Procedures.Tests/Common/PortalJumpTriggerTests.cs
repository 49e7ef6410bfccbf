/*
 * Clicks the travel trigger of a portal copied from the viewer frame's template and checks which
 * popup comes up and what it offers. The constructor creates the style and popup managers,
 * publishes the session, training and procedure states, and only then instantiates the trigger,
 * with the role set to Author. A test changes the role or a state before it clicks, then reads the
 * trigger's JumpPopup and NotAllowedPopup or the popup manager's active list. The role is static,
 * so Dispose puts it back to None.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The portal template's travel trigger clicked by a viewer, an author, in training and in the builder.</summary>
public sealed class PortalJumpTriggerTests : RuntimeTestBase
{
    private readonly TalvenSessionState _session = new();
    private readonly LmsStateHolder _lms = new();
    private readonly ProcedureManagerState _procedures = new();
    private readonly PortalJumpTrigger _trigger;
    private readonly BackendFileInfo _target = new() { id = "space-2", fileName = "Second space.space" };

    public PortalJumpTriggerTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _session.Publish(true);
        _lms.Publish(true);
        _procedures.Publish(true);
        PermissionManager.SetPermission(UserPermission.Author);
        _trigger = EngineObject.Instantiate(FramePortal()).GetComponent<PortalJumpTrigger>()!;
        // One frame lets the new trigger start before a test clicks it.
        Host.Step(1);
    }

    // The portal template as the frame's table holds it: the trigger is added there, beside the button's condition.
    private static SceneObject FramePortal() =>
        ContentSystemAssets.BuildGeneralViewer().GetComponent<ViewerRoot>()!.ViewerKinds.TemplateFor(ContentType.ContentSpaceSave)!;

    public override void Dispose()
    {
        PermissionManager.SetPermission(UserPermission.None);
        base.Dispose();
    }

    /// <summary>
    /// The filter uses the popup's own conversion to bool, so entries that convert to false are not
    /// counted as shown.
    /// </summary>
    private IEnumerable<TalvenPopup> Shown() => PopupManager.ExistingInstance!.PopupCanvas!.ActivePopups.Where(p => p);

    private static string? Message(TalvenPopup? popup) => popup?.PopupSettings?.Message;

    /// <summary>
    /// Popups without request settings, and a null popup, give an empty sequence, so a comparison
    /// fails with a readable difference instead of a null reference.
    /// </summary>
    private static IEnumerable<string> Buttons(TalvenPopup? popup) =>
        (popup?.PopupSettings as RequestPopupSettings)?.Buttons?.Select(b => b.Text) ?? Enumerable.Empty<string>();

    [Fact]
    public void AViewerWithAnAuthorPresentGetsOneNoticeAtATime()
    {
        PermissionManager.SetPermission(UserPermission.Viewer);
        // Both conditions matter: a viewer with no author in the session may travel, as the Viewer
        // row of TrainingAndViewersGetNoSaveFirst shows.
        _session.AuthorInSession.Set(true);
        _trigger.PortalViewer_Clicked(_target, _target.fileName);
        _trigger.PortalViewer_Clicked(_target, _target.fileName);
        _trigger.PortalViewer_Clicked(_target, _target.fileName);
        Assert.Single(Shown());
        Assert.Equal(Talven.UI.Widgets.JumpButtonCondition.NoPermissionText, Message(_trigger.NotAllowedPopup));
        Assert.Null(_trigger.JumpPopup);
    }

    [Fact]
    public void TheBuilderBlocksEveryClickWithoutATravelPopup()
    {
        // The role is still Author here, so the block comes from the edit mode and not from a
        // missing permission.
        _procedures.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        _trigger.PortalViewer_Clicked(_target, _target.fileName);
        Assert.Equal(PortalJumpTrigger.BuilderText, Message(_trigger.NotAllowedPopup));
        Assert.Null(_trigger.JumpPopup);
    }

    [Theory]
    [InlineData("Second space.space", "Move everybody to Second space?")]
    [InlineData("A room name that is forty characters long", "Move everybody to A room name that is forty c...?")]
    public void TheTravelPopupNamesTheRoomCutToThirtyCharacters(string room, string message)
    {
        // The file extension is dropped from the name. The long name keeps 27 characters and gains
        // three dots, which makes exactly 30. The room text comes from the second argument, not
        // from the record's fileName.
        _trigger.PortalViewer_Clicked(_target, room);
        Assert.Equal(message, Message(_trigger.JumpPopup));
        Assert.Equal(new[] { "Cancel", "Travel now", "Save first" }, Buttons(_trigger.JumpPopup));
    }

    [Theory]
    [InlineData(UserPermission.Author, LmsTrainingStatus.InProgress)]
    [InlineData(UserPermission.Viewer, LmsTrainingStatus.Disabled)]
    public void TrainingAndViewersGetNoSaveFirst(UserPermission role, LmsTrainingStatus training)
    {
        // Each row changes one thing from the case that offers all three buttons: the first keeps
        // the author but starts a training, the second keeps training disabled but makes the user
        // a viewer.
        PermissionManager.SetPermission(role);
        _lms.TrainingStatus.Set(training);
        _trigger.PortalViewer_Clicked(_target, _target.fileName);
        Assert.Equal(new[] { "Cancel", "Travel now" }, Buttons(_trigger.JumpPopup));
        // The training text is expected only in the first row; the viewer row checks the buttons
        // alone.
        if (training != LmsTrainingStatus.Disabled) Assert.Equal(PortalJumpTrigger.TrainingText, Message(_trigger.JumpPopup));
    }

    [Fact]
    public void ClickingAgainReplacesTheTravelPopup()
    {
        _trigger.PortalViewer_Clicked(_target, _target.fileName);
        // Kept so that the second click can be shown to make a new popup rather than reuse this
        // one.
        var first = _trigger.JumpPopup;
        _trigger.PortalViewer_Clicked(_target, _target.fileName);
        // The replaced popup gets 30 frames to leave the active list before the popups are
        // counted.
        Host.Step(30);
        Assert.NotSame(first, _trigger.JumpPopup);
        Assert.Single(Shown());
    }

    [Fact]
    public void OnlyTheClickedPortalReportsATravelThatFoundNoTarget()
    {
        // A second trigger from the same template hears the same failure but was never clicked, so
        // it has to stay silent.
        var other = EngineObject.Instantiate(FramePortal()).GetComponent<PortalJumpTrigger>()!;
        _trigger.PortalViewer_Clicked(_target, _target.fileName);
        _trigger.JumpFailed(null);
        other.JumpFailed(null);
        Assert.Equal(PortalJumpTrigger.FailedText, Message(_trigger.JumpPopup));
        Assert.Null(other.JumpPopup);
    }

    [Fact]
    public void AClickWithoutADestinationIsLoggedAndIgnored()
    {
        _trigger.PortalViewer_Clicked(null, "Nowhere");
        // The room name alone is not enough: without a target record the click ends in this log
        // line and opens nothing.
        Assert.Contains("[PortalJumpTrigger] No destination given", Texts);
        Assert.Empty(Shown());
    }
}
