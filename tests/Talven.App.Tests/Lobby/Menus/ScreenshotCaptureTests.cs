/*
 * Runs the screenshot flow from the capture button to the stored file, with content on a local
 * test server and the meeting in an offline room. The constructor builds the signed-in state, the
 * content system, the session and the FunctionManager that owns the countdown and the uploader.
 * Tests start with Capture, wait in UntilForm for the upload form, and then press its buttons. The
 * shared _done list records which done callbacks ran, and in what order.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.Util;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.Platform.Rooms;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Server;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The capture flow on the local server: countdown, picture, upload form and upload; and its clean-ups.</summary>
public sealed class ScreenshotCaptureTests : BackendServerTestBase
{
    private readonly ContentSpaceManager _spaces;
    private readonly ContentSystemManager _content;
    private readonly FunctionManager _functions;
    private readonly SceneObject _countdown;
    private readonly RoomClient _room;
    private readonly TalvenMultiplayerManager _session;
    /// <summary>
    /// One entry for each run of a done callback, in order and with repeats kept, so a test can
    /// tell a callback that ran twice from one that ran once.
    /// </summary>
    private readonly List<string> _done = new();

    /// <summary>
    /// The order matters: the user and platform states are published before the managers are made,
    /// the content system gets its token source and workspace before it is initialised, and the
    /// functions come last because they take the spaces, the content and the session.
    /// </summary>
    public ScreenshotCaptureTests(BackendServerFixture server) : base(server)
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        // Signed in and in a room: the session manager keeps the connection.
        var user = new TalvenUserState();
        user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        user.UserFlowState.Set(TalvenUserState.FlowState.Normal);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        user.Publish(true);
        new AnchorAlignmentState().Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var system = ContentSystemAssets.Create(false);
        _spaces = system.GetComponent<ContentSpaceManager>()!;
        _content = system.GetComponent<ContentSystemManager>()!;
        _spaces.Init();
        // The token is read from the server each time it is asked for, not once here.
        _content.InitReferences(_ => Task.FromResult(Server.Token));
        _content.StorageManager!.Downloader.SetWorkspace(ServerFixture.Workspace);
        _content.InitializeContentSystem();
        // A session of the user's own, in an offline room named for the meeting.
        _room = new RoomClient(new RoomClientSettings { OfflineMode = true });
        var network = NetworkSceneObject.Build(_room);
        var matchMaker = network.GetComponent<NetworkMatchMaker>()!;
        MatchMakerReference.Implementation = matchMaker;
        _session = new SceneObject("Session").AddComponent<TalvenMultiplayerManager>();
        _session.Init(matchMaker, null, network.GetComponent<NetworkManager>());
        // Set before Connect, so that the connect is an offline one and the room can be created
        // straight after it.
        matchMaker.OfflineMode = true;
        matchMaker.Connect();
        // The display name, not the room name "minutes", is what the capture later quotes in the
        // picture's description.
        Assert.True(_room.CreateRoom("minutes", new RoomOptions
        {
            CustomRoomProperties = new Dictionary<string, object?> { [TalvenSessionProperties.DisplayName] = "Weekly review" },
        }));
        _functions = CaptureFlowAssets.AddFunctionManager(new SceneObject("Functions"));
        _functions.Init(new Talven.Foundation.Runtime.ServiceContainer().Cache(_spaces).Cache(_content), _session);
        _countdown = CaptureFlowAssets.BuildCountdown();
        // Short steps keep the countdown from slowing each test; the restart test sets a long step
        // instead, to catch it while it runs.
        _countdown.GetComponent<ScreenshotCountdown>()!._waitTimeBetweenSprites = 0.05f;
        Host.Step(2);
    }

    /// <summary>
    /// The room client is closed first, while the engine and server that the base class takes down
    /// are still there.
    /// </summary>
    public override void Dispose()
    {
        _room.Dispose();
        base.Dispose();
    }

    private void Capture(string name) => _functions.CountdownToScreenShot(_countdown, () => _done.Add(name));

    /// <summary>
    /// The uploader is set before its form has had a frame, so one more frame runs before the form
    /// is handed to the test.
    /// </summary>
    private ScreenshotUploaderUI UntilForm()
    {
        Until(() => _functions.Uploader is not null);
        Host.Step();
        return _functions.Uploader!;
    }

    /// <summary>
    /// A title that already ends in .jpg, in any case, is kept; another one gets .jpg added, even
    /// after a different ending, so "Minutes.png" becomes "Minutes.png.jpg". A slash or a line
    /// break turns into an underscore. A blank title comes back as it is, without an ending.
    /// </summary>
    [Theory]
    [InlineData("Minutes.JPG", "Minutes.JPG")]
    [InlineData("minutes.jpg", "minutes.jpg")]
    [InlineData("Minutes", "Minutes.jpg")]
    [InlineData("Minutes.png", "Minutes.png.jpg")]
    [InlineData("Plan a/b", "Plan a_b.jpg")]
    [InlineData("Line\nbreak", "Line_break.jpg")]
    [InlineData("  ", "  ")]
    public void The_file_name_keeps_a_jpg_ending_in_any_case_and_loses_separators(string title, string expected) =>
        Assert.Equal(expected, ScreenshotUploaderUI.GetFileNameWithFileType(title));

    [Fact]
    public void A_640_by_360_picture_gives_a_256_by_144_thumbnail_and_its_memory_estimate()
    {
        var picture = new Texture2D(640, 360, TextureFormat.RGB24, false);
        var thumbnail = ScreenshotUploaderUI.ResizeTextureToThumbnail(picture);
        // The width is brought down to 256 and the height follows the picture's shape: 360 × 256 /
        // 640 = 144.
        Assert.Equal((256, 144), (thumbnail.Width, thumbnail.Height));
        // 640 × 360 × 4 is 921,600, and the expected estimate is 1.34 times that. The upload test
        // expects the same number on the stored file.
        Assert.Equal(1_234_944, MemoryEstimates.CalculateImageEstimate(640, 360, 4));
    }

    [Fact]
    public void The_capture_opens_the_form_with_the_meeting_and_uploads_the_typed_title_as_a_jpeg()
    {
        Capture("first");
        var uploader = UntilForm();
        var form = uploader.Form!;
        Assert.StartsWith("image_", form._titleInputField!.Text);
        Assert.Equal("Screenshot of meeting \"Weekly review\"", uploader.Description);
        var picture = Assert.IsType<Texture2D>(form.thumbnail);
        Assert.Equal((640, 360), (picture.Width, picture.Height));

        // A tag typed with blanks is added trimmed, as included, and the field empties.
        var tags = form.TagSearchInputField!;
        form.SetInputFieldSelected(tags);
        tags.Text = "  minutes  ";
        tags.OnSubmit.Invoke(tags.Text);
        Assert.Equal(new[] { "minutes" }, _content.TagCollection.IncludedTags);
        Assert.Equal("", tags.Text);

        // Six digits of a new GUID make the title unique, so the search by title further down
        // finds this upload alone, whatever else the server holds.
        string title = "Review " + Guid.NewGuid().ToString("N")[..6];
        form._titleInputField!.Text = title;
        form._uploadButton!.OnClick.Invoke();
        // The uploader goes back to null when the flow is over, which is what tells the test that
        // the upload has ended; only then are the popup and the callback checked.
        Until(() => _functions.Uploader is null, 20000);
        Assert.Equal("Your upload was successful", EngineObject.FindObjectsByType<TalvenPopup>().Last(p => !p.IsDestroyed).MessageText!.Text);
        Assert.Equal(new[] { "first" }, _done);

        List<BackendFileInfo>? files = null;
        // The list arrives through a callback, so the variable stays null until the server has
        // answered and the wait below can tell the difference.
        _spaces.ListAllContentOfType(ContentType.Image, list => files = list);
        Until(() => files is not null);
        var uploaded = files!.Single(f => f.MetaData.Title == title);
        Assert.Equal(title + ".jpg", uploaded.originalFileName);
        Assert.Equal(1_234_944, uploaded.MetaData.MemoryUsage);
        Assert.Equal("Screenshot of meeting \"Weekly review\"", uploaded.MetaData.Description);
        Assert.Contains("minutes", uploaded.tags!);
    }

    [Fact]
    public void A_form_without_tags_or_title_asks_for_them_and_uploads_nothing()
    {
        Capture("first");
        var form = UntilForm().Form!;
        // The form starts with a usable title but no tags, so the tag check answers first. Once a
        // tag is added, the blank title is the only thing left to refuse.
        form._uploadButton!.OnClick.Invoke();
        Assert.Equal("Not enough tags", form.CurrentPopup!.HeaderText!.Text);
        _content.TagCollection.AddTag("minutes", TagCollection.Included);
        form._titleInputField!.Text = "   ";
        form._uploadButton.OnClick.Invoke();
        Assert.Equal("Invalid title", form.CurrentPopup!.HeaderText!.Text);
        // The loading panel never came on, which shows that neither press got as far as an upload.
        Assert.False(form._loadingPanel!.IsActive);
    }

    [Fact]
    public void Pressing_capture_during_the_countdown_restarts_it_and_runs_the_earlier_done_callback_first()
    {
        // Ten seconds for each sprite, so the first countdown is certainly still running when the
        // second press comes.
        _countdown.GetComponent<ScreenshotCountdown>()!._waitTimeBetweenSprites = 10f;
        Capture("first");
        Host.Step(2);
        var firstCountdown = _functions.Countdown;
        Assert.NotNull(firstCountdown);
        Capture("second");
        // No frame runs between the second press and this check: the earlier callback is called
        // inside the press itself. "second" is absent because its own capture has only begun.
        Assert.Equal(new[] { "first" }, _done);
        Host.Step();
        Assert.True(firstCountdown!.IsDestroyed);
        Assert.NotNull(_functions.Countdown);
        // Index 0 means that the new countdown starts from its first sprite and does not carry on
        // from the old one.
        Assert.Equal(0, _functions.Countdown!.ShownIndex);
    }

    [Fact]
    public void Leaving_the_session_closes_the_form_destroys_the_picture_and_frees_the_button()
    {
        Capture("first");
        var uploader = UntilForm();
        // Held from before the room is left, because the uploader and its form are gone by the
        // time the picture is checked.
        var picture = (Texture2D)uploader.Form!.thumbnail!;
        _room.LeaveRoom();
        Host.RunUntil(() => uploader.IsDestroyed, 20);
        Assert.True(picture.IsDestroyed);
        Assert.Null(_functions.Uploader);
        // The clean-up runs the done callback, and the closing window runs it again.
        Assert.Equal(new[] { "first", "first" }, _done);
    }

    [Fact]
    public void Cancelling_discards_the_picture_after_asking()
    {
        Capture("first");
        var uploader = UntilForm();
        var picture = (Texture2D)uploader.Form!.thumbnail!;
        uploader.Form._cancelButton!.OnClick.Invoke();
        var popup = uploader.Form.CurrentPopup!;
        Assert.Equal("Discard image?", popup.HeaderText!.Text);
        // The second button is the one that confirms the discard; the picture must survive until
        // it is pressed and be destroyed afterwards.
        popup.ButtonSlots[1].OnClick.Invoke();
        Host.RunUntil(() => uploader.IsDestroyed, 20);
        Assert.True(picture.IsDestroyed);
        // One run only, unlike leaving the session, where the callback runs twice.
        Assert.Equal(new[] { "first" }, _done);
    }
}
