/*
 * Tests the space preview card by controlling when its data arrives. SlowPreviews hands out a task
 * that stays pending until a test sets Answer, so each test chooses between an early answer, a
 * late one, an empty one or none. The constructor wires that handler, opens the lobby as a Viewer
 * and finds the card. Tests then call the card's methods directly, step frames through Host and
 * read its panels, labels and buttons.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.Tests.Lobby.Menus;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The space preview card (Start's animation, the connection watch) and the preview of a launch link's space.</summary>
public sealed class DeepLinkPreviewTests : LobbyTestBase
{
    private readonly SpacePreviewInfoState _previewState = new();
    private readonly SlowPreviews _previews = new();
    private DeepLinkPreview _preview = null!;

    public DeepLinkPreviewTests()
    {
        // The handler is set before the state is published, and both come before the lobby opens,
        // so whatever starts there finds them ready.
        _previewState.CallbackHandler = _previews;
        _previewState.Publish(true);
        Open(TalvenRole.Viewer);
        _preview = EngineObject.FindFirstObjectByType<DeepLinkPreview>(true)!;
        Host.Step(2);
    }

    private sealed class SlowPreviews : SpacePreviewInfoState.ICallbackHandler
    {
        /// <summary>
        /// Fresh for each test, since the test class is constructed anew, and it can be completed
        /// only once.
        /// </summary>
        public TaskCompletionSource<SpacePreviewInfo?> Answer = new();
        /// <summary>
        /// Throws because the preview is meant to come through the other method.
        /// </summary>
        public Task<(BackendFileInfo? FileInfo, Talven.Backend.Http.TalvenHttpError? Error)> GetFileInfoFromSpaceId(string spaceId) => throw new NotSupportedException();
        public Task<SpacePreviewInfo?> GetPreviewInfoForSpace(string spaceId, string workspaceId) => Answer.Task;
    }

    private Label StartLabel => _preview._enterButton!.GetComponentInChildren<Label>(true)!;

    private static CMDLineParamManager.LaunchArguments Arguments(string space = "sp") => new() { SpaceId = space, WorkspaceId = "ws" };

    [Fact]
    public void An_answer_within_half_a_second_never_shows_the_loading_panel()
    {
        var fetch = _preview.FetchAndShowSpacePreview(Arguments());
        // Lets frames pass while the answer is pending, so the fetch really waits, yet stays under
        // the half second after which the loading panel appears.
        Host.Step(3);
        _previews.Answer.SetResult(new SpacePreviewInfo(null, "Training space", true, false));
        Host.RunUntil(() => fetch.IsCompleted, 20);
        Assert.False(_preview._loadingDetailsPanel!.ActiveSelf);
        Assert.True(_preview._previewParent!.ActiveSelf);
        Assert.True(_preview._visualOccluder!.ActiveSelf);
        Assert.Equal("Training space", _preview._spaceTitle!.Text);
    }

    [Fact]
    public void A_slow_answer_shows_the_loading_panel_until_it_comes()
    {
        var fetch = _preview.FetchAndShowSpacePreview(Arguments());
        // The answer is held back until the panel is seen, so the delay has certainly run out
        // before the result arrives.
        Host.RunUntil(() => _preview._loadingDetailsPanel!.ActiveSelf, 200, "the loading panel");
        // The empty title is deliberate: the card must then fall back to its default title.
        _previews.Answer.SetResult(new SpacePreviewInfo(null, "", true, false));
        Host.RunUntil(() => fetch.IsCompleted, 20);
        Assert.False(_preview._loadingDetailsPanel!.ActiveSelf);
        Assert.Equal(DeepLinkPreview.DefaultTitle, _preview._spaceTitle!.Text);
    }

    [Fact]
    public void A_trainee_gets_the_popup_for_a_space_that_is_not_for_training()
    {
        // The third value marks a training space. False here, together with the Viewer role from
        // the constructor, leads to the popup instead of the card.
        _previews.Answer.SetResult(new SpacePreviewInfo(null, "Plain", false, false));
        Host.Wait(_preview.FetchAndShowSpacePreview(Arguments()));
        Host.Step(2);
        Assert.False(_preview._previewParent!.ActiveSelf);
        Assert.Contains(OpenPopups(), p => p.HeaderText?.Text == DeepLinkPreview.NotTrainingHeader);
    }

    [Fact]
    public void No_preview_only_logs()
    {
        _previews.Answer.SetResult(null);
        Host.Wait(_preview.FetchAndShowSpacePreview(Arguments()));
        // An answer of null is not treated as an error for the user: one log line, and the card
        // stays closed.
        Assert.Contains(Log.Lines, l => l.Text == "[DeepLinkPreview] Could not retrieve space info.");
        Assert.False(_preview._previewParent!.ActiveSelf);
    }

    [Fact]
    public void Start_cycles_its_dots_and_a_joined_room_resets_it_and_closes_the_card()
    {
        _preview.ShowSpacePreview(null, "Training space");
        Assert.True(Host.Wait(_preview.JoinPreviewSpace()));
        Assert.False(_preview._enterButton!.Interactable);
        // The label starts with one dot, grows to four and then returns to none. The large frame
        // limits below leave room for an animation that runs on time rather than on frames.
        Assert.Equal("Starting.", StartLabel.Text);
        Host.RunUntil(() => StartLabel.Text == "Starting....", 20000, "four dots");
        Host.RunUntil(() => StartLabel.Text == "Starting", 5000, "back to no dots");
        // Joining the room is what ends the animation; one frame later the label and the button
        // are usable again and the card is gone.
        User.ConnectionState.Set(NetworkState.Joined);
        Host.Step();
        Assert.Equal(("Start", true), (StartLabel.Text, _preview._enterButton.Interactable));
        Assert.False(_preview._previewParent!.ActiveSelf);
    }

    [Fact]
    public void The_close_button_asks_first()
    {
        _preview.ShowSpacePreview(null, "Training space");
        // The first press only opens the question. Ignoring it keeps the card, and confirming
        // closes the card and the question together.
        _preview._previewCloseButton!.Press();
        Assert.True(_preview._closePopupParent!.ActiveSelf);
        _preview._ignoreCloseButton!.Press();
        Assert.True(_preview._previewParent!.ActiveSelf);
        _preview._previewCloseButton.Press();
        _preview._confirmCloseButton!.Press();
        Assert.False(_preview._previewParent.ActiveSelf);
        Assert.False(_preview._closePopupParent.ActiveSelf);
    }

    [Fact]
    public void An_inactive_preview_ignores_a_launch()
    {
        _preview.SceneObject.SetActive(false);
        Host.Wait(_preview.FetchAndShowSpacePreview(Arguments()));
        // The answer is never set, so that Host.Wait returned at all shows the fetch left early
        // instead of waiting for data.
        Assert.False(_previews.Answer.Task.IsCompleted);
        Assert.False(_preview._previewParent!.ActiveSelf);
    }
}
