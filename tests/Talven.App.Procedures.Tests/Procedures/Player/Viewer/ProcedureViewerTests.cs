/*
 * Checks the procedure viewer from its version check to the record it leaves in its frame.
 * NewViewer and Load take a standalone viewer through a real load of a JSON file, stepping the
 * engine until a callback reports the outcome; InFrame instead runs Setup inside a frame with a
 * bounds box, without loading a procedure. The popup tests build on the first path, because the
 * popup is asked for after a load. Mode and holders come from shared state singletons, so tests
 * that need the builder set its mode before they make the viewer.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.Rooms;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Procedures.Player.Viewer;

/// <summary>The procedure viewer: its version check, loading into its player, its frame record and its bounds box.</summary>
public sealed class ProcedureViewerTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-viewer-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects the loaders that NewViewer makes, because their cache lies in the temp folder and
    /// they must be disposed before it is deleted.
    /// </summary>
    private readonly List<LocalizedLoader> _loaders = new();

    public ProcedureViewerTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        foreach (var loader in _loaders) loader.Dispose();
        _room.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Level 7 needs an app above 3.6.5 and at most 3.7.0, as the cases show. App 3.6.0 opens it
    /// when the live range reaches 3.7.0, but not when the range ends at 3.6.5. A minimum of 3.6.1
    /// is above the app itself, so the user is asked to update. A minimum that can't be parsed does
    /// not block opening.
    /// </summary>
    [Theory]
    // A format level without a known first version never opens.
    [InlineData(8, "3.7.0", null, null, "newer")]
    [InlineData(7, "3.7.0", null, null, null)]
    [InlineData(0, "1.0.0", null, null, null)]
    // Without a version answer the live bounds are the app's own: a newer procedure is incompatible.
    [InlineData(7, "3.6.0", null, null, "incompatible")]
    [InlineData(7, "3.6.0", "3.5.0", "3.7.0", null)]
    [InlineData(7, "3.6.0", "3.6.1", "3.8.0", "newer")]
    [InlineData(7, "3.6.0", "3.5.0", "3.6.5", "incompatible")]
    [InlineData(7, "3.6.0", "not a version", "3.7", null)]
    public void The_version_check_opens_a_newer_procedure_only_within_the_live_range(int level, string app, string? min, string? max, string? expected)
    {
        var version = ApplicationInformationUtility.GetVersionFromString(app)!;
        // The last argument is the noun of the message, so "training" gives "This training was
        // made…".
        string? message = ProcedureVersionCheck.Check(level, version, min, max, "training");
        Assert.Equal(expected switch
        {
            "newer" => "This training was made for a newer version of TalvenXR. Please update TalvenXR to newest version.",
            "incompatible" => "This training was made with an incompatible version of TalvenXR.",
            _ => null,
        }, message);
    }

    /// <summary>
    /// Just null or not null matters for folder: any text gives a fresh, empty bundle folder as the
    /// edit folder, while null leaves it unset. The viewer gets its player, network sync and loader
    /// before anything is loaded.
    /// </summary>
    private ProcedureViewer NewViewer(string? folder = "")
    {
        var so = new SceneObject("Viewer");
        so.AddComponent<NetworkView>().ViewId = PlayerRoom.ViewId;
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        player.Init(viewer, so.AddComponent<ProcedureNetworkSync>());
        if (folder is not null)
        {
            string bundles = Path.Combine(_folder, "bundles" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(bundles);
            viewer.State.EditorProcedureFolder.Set(bundles);
        }
        var loader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        _loaders.Add(loader);
        player.LocalizedLoader = loader;
        viewer.SetLocked(true);
        return viewer;
    }

    /// <summary>
    /// Gives the outcome of a load as a pair. A null json leaves the path without a file.
    /// </summary>
    private (bool Ok, TalvenHttpError? Error) Load(ProcedureViewer viewer, string? json)
    {
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".tvqp");
        if (json is not null) File.WriteAllText(path, json);
        (bool, TalvenHttpError?)? outcome = null;
        viewer.LoadContent(new ContentSetup { CachePath = path }, () => outcome = (true, null), e => outcome = (false, e));
        // The load reports through callbacks that need the engine to step, while other work may
        // run on other threads. Each round therefore steps once and sleeps briefly, and the limit
        // is real time, so a load that never answers fails the test instead of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (outcome is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the load gave no outcome");
            _room.Host.Step();
            Thread.Sleep(1);
        }
        return outcome.Value;
    }

    /// <summary>
    /// The smallest procedure used for a good load: format level 7, one group and one step. Tests
    /// vary it by replacing parts of the text, so its exact spelling matters.
    /// </summary>
    private const string Readable = "{\"ID\":\"p\",\"Title\":\"Pumps\",\"InternalFormatCount\":7,\"StepGroups\":[{\"ID\":\"G\",\"Steps\":[{\"ID\":\"S\",\"UID\":\"S#S\"}]}]}";

    [Fact]
    public void A_readable_procedure_becomes_the_current_viewer_and_ends_ready()
    {
        var viewer = NewViewer();
        var (ok, error) = Load(viewer, Readable);
        Assert.True(ok, error?.ErrorText);
        Assert.Equal(ProcedurePlayerMode.ReadyToPlay, viewer.procedurePlayer!.State.Mode.Value);
        Assert.Same(viewer, TalvenStateManager.GetSingleton<ProcedureManagerState>()!.CurrentProcedureViewer);
        Assert.False(viewer.procedurePlayer.IsBusy);
    }

    /// <summary>
    /// The first text breaks off after the key and yields no procedure; the second parses, but its
    /// level 99 is too new. Both must come back through the error callback and leave the player in
    /// LoadingFailed, not halfway.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\":", 206, "No procedure deserialized")]
    [InlineData("{\"ID\":\"p\",\"InternalFormatCount\":99}", (int)TalvenErrorStatus.VersionObsolete,
        "This procedure was made for a newer version of TalvenXR. Please update TalvenXR to newest version.")]
    public void A_file_that_is_no_procedure_or_too_new_fails_the_load(string json, int status, string text)
    {
        var viewer = NewViewer();
        var (ok, error) = Load(viewer, json);
        Assert.False(ok);
        Assert.Equal((status, text), ((int)error!.StatusCode, error.ErrorText));
        Assert.Equal(ProcedurePlayerMode.LoadingFailed, viewer.procedurePlayer!.State.Mode.Value);
    }

    [Fact]
    public void A_set_up_that_throws_fails_the_load_with_its_error_and_frees_the_lock()
    {
        // Without an edit folder the bundles come from the backend by the procedure's id, which must be a file name.
        var viewer = NewViewer(folder: null);
        // An id that climbs out of a folder is no file name, so set-up throws. The exception must
        // arrive as the load's error, and IsBusy must be false again or the player would stay
        // blocked.
        var (ok, error) = Load(viewer, Readable.Replace("\"ID\":\"p\"", "\"ID\":\"../escape\""));
        Assert.False(ok);
        Assert.Contains("procedure id", error!.ErrorText);
        Assert.Equal(ProcedurePlayerMode.LoadingFailed, viewer.procedurePlayer!.State.Mode.Value);
        Assert.False(viewer.procedurePlayer.IsBusy);
    }

    /// <summary>
    /// Builds a frame with two children, the bounds box and the viewer, and runs the viewer's Setup
    /// on it. No network sync is added here, unlike in NewViewer, because Setup itself has to bring
    /// it.
    /// </summary>
    private (ProcedureViewer Viewer, ViewerRoot Frame, BoxCollider Box) InFrame(ContentViewerSetup record, bool withManipulator = false)
    {
        var frameObject = new SceneObject("Frame");
        // Added before Setup runs, as Setup is what adjusts the frame's manipulator.
        if (withManipulator) frameObject.AddComponent<Talven.Xr.Interaction.Manipulation.ObjectManipulatorOverride>();
        var frame = frameObject.AddComponent<ViewerRoot>();
        frame.ContentViewerSetup = record;
        var boundsObject = new SceneObject("Bounds");
        boundsObject.Transform.SetParent(frame.Transform, false);
        var box = boundsObject.AddComponent<BoxCollider>();
        // An odd starting size, so a test can tell whether SetBounds touched the box.
        box.Size = new Vector3(9f, 9f, 9f);
        boundsObject.AddComponent<BoundsControlOverride>().BoundsOverride = box;
        var viewerObject = new SceneObject("Viewer");
        viewerObject.Transform.SetParent(frame.Transform, false);
        var viewer = viewerObject.AddComponent<ProcedureViewer>();
        viewerObject.AddComponent<ProcedurePlayer>();
        viewer.Setup(viewerObject.Transform, frame, new ContentSetup(new BackendFileInfo { id = "f1", originalFileName = "Pumps.tvqp" }), out var setupError);
        Assert.Null(setupError);
        return (viewer, frame, box);
    }

    /// <summary>
    /// Title, position and lock state are carried over from the plain record. What it doesn't have
    /// gets defaults: panel, guidance and jumping on, and volume 1. The short name is the file name
    /// without its extension.
    /// </summary>
    [Fact]
    public void An_old_plain_record_becomes_a_procedure_record_with_its_values_and_the_frame_gets_the_synchronisation()
    {
        var old = new GenericJsonSetup { Title = "Pumps", Position = new Vector3(1f, 2f, 3f), LockedState = true };
        var (viewer, frame, _) = InFrame(old);
        var record = Assert.IsType<ProcedureViewerSetup>(frame.ContentViewerSetup);
        Assert.Equal(("Pumps", new Vector3(1f, 2f, 3f), true), (record.Title, record.Position, record.LockedState));
        Assert.Equal((true, true, true, 1f), (record.PanelVisible, record.GuidanceEnabled, record.JumpEnabled, record.Volume));
        Assert.NotNull(frame.GetComponent<ProcedureNetworkSync>());
        Assert.Same(frame.GetComponent<ProcedureNetworkSync>(), viewer.GetNetworkSync());
        Assert.Equal("Pumps", viewer.State.ProcedureShortName.Value);
        Assert.True(viewer.State.ProcedureShortName.Valid);
    }

    /// <summary>
    /// Only the near grab is switched off; grabbing from afar must go on working.
    /// </summary>
    [Fact]
    public void The_frames_manipulator_takes_no_near_grab_and_shows_no_near_grab_lock_message()
    {
        var (_, frame, _) = InFrame(new ProcedureViewerSetup(), withManipulator: true);

        var manipulator = frame.GetComponent<Talven.Xr.Interaction.Manipulation.ObjectManipulatorOverride>()!;
        Assert.False(manipulator.AllowNearManipulation);
        Assert.True(manipulator.AllowFarManipulation);
        Assert.False(manipulator.ShowNearGrabLockPopup);
    }

    /// <summary>
    /// With a height of 2, a box that is not placed freely gets the centre (0, 1, 0): half its
    /// height up, so its underside lies on the origin. The centre that was passed in, (5, 6, 7),
    /// counts only when free is true.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(true, 5f, 6f, 7f)]
    public void The_bounds_box_stands_on_the_origin_unless_placed_freely(bool free, float x, float y, float z)
    {
        var (viewer, _, box) = InFrame(new ProcedureViewerSetup());
        viewer.SetBounds(new Bounds(new Vector3(5f, 6f, 7f), new Vector3(2f, 2f, 4f)), free);
        Assert.Equal(new Vector3(2f, 2f, 4f), box.Size);
        Assert.Equal(new Vector3(x, y, z), box.Center);
    }

    /// <summary>
    /// Null bounds leave the collider alone, but the content size still has to be usable, so it
    /// falls back to one unit on each side.
    /// </summary>
    [Fact]
    public void Without_bounds_the_box_keeps_its_size_and_the_content_is_a_unit_cube()
    {
        var (viewer, _, box) = InFrame(new ProcedureViewerSetup());
        viewer.SetBounds(null, false);
        Assert.Equal(new Vector3(9f, 9f, 9f), box.Size);
        Assert.Equal(Vector3.One, viewer.GetContentSize());
    }

    /// <summary>
    /// The player's state is identical in both cases, so the mode alone decides Started. Panel,
    /// language, guidance, jumping and volume follow the player in either mode.
    /// </summary>
    [Theory]
    [InlineData(ProcedureManagerState.Mode.Normal, true)]
    [InlineData(ProcedureManagerState.Mode.Edit, false)]
    public void The_record_follows_the_player_and_Started_is_not_written_in_the_builder(ProcedureManagerState.Mode mode, bool started)
    {
        TalvenStateManager.GetSingleton<ProcedureManagerState>()!.ProcedureMode.Set(mode);
        var (viewer, _, _) = InFrame(new ProcedureViewerSetup());
        var state = viewer.procedurePlayer!.State;
        var record = (ProcedureViewerSetup)viewer.GetSpecificContentViewerSetup();
        Assert.False(record.Started);
        state.SetupOnce.Set(true);
        state.Mode.Set(ProcedurePlayerMode.Playing);
        state.PanelVisible.Set(false);
        state.ActiveLanguage.Set("de_de");
        state.GuidanceEnabled.Set(false);
        state.JumpEnabled.Set(false);
        state.Volume.Set(0.25f);
        // Asked for again, because the record is brought up to date from the player's state when
        // it is fetched.
        record = (ProcedureViewerSetup)viewer.GetSpecificContentViewerSetup();
        Assert.Equal((started, false, "de_de", false, false, 0.25f),
            (record.Started, record.PanelVisible, record.Language, record.GuidanceEnabled, record.JumpEnabled, record.Volume));
    }

    /// <summary>
    /// Drops the load's outcome on purpose: with level 99 the load fails, and the popup is what the
    /// tests look at afterwards.
    /// </summary>
    private ProcedureViewer LoadedWithVersion(string formatJson)
    {
        var viewer = NewViewer();
        Load(viewer, formatJson);
        return viewer;
    }

    /// <summary>
    /// The first call hands out the popup and uses it up, so a second call after the same load
    /// gives null. The "Ok" button has no action of its own.
    /// </summary>
    [Fact]
    public void The_incompatible_version_popup_is_offered_once_per_load_with_the_trainings_buttons()
    {
        var viewer = LoadedWithVersion("{\"ID\":\"p\",\"InternalFormatCount\":99,\"TalvenXRVersion\":[9,0,0]}");
        var popup = viewer.IncompatibleVersionPopup();
        Assert.NotNull(popup);
        Assert.Equal((ProcedureViewer.IncompatibleVersionHeader, "This training was made for a newer version of TalvenXR. Please update TalvenXR to newest version."),
            (popup!.Header, popup.Message));
        Assert.Equal(new[] { "Ok", "Exit training" }, popup.Buttons!.Select(b => b.Text));
        Assert.Null(popup.Buttons![0].OnClick);
        Assert.Null(viewer.IncompatibleVersionPopup());
    }

    [Fact]
    public void In_the_builder_the_incompatible_version_tells_the_edit_session_the_load_failed_and_offers_only_exit()
    {
        var state = TalvenStateManager.GetSingleton<ProcedureManagerState>()!;
        state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        // Stands in for the builder's edit session and counts the reports of a failed load.
        var session = new FailedLoadSession();
        state.EditSession = session;
        // The viewer finds the builder's state after the holders it waits for.
        if (TalvenStateManager.GetSingleton<TalvenUserState>(true) is null) new TalvenUserState().Publish(true);
        if (TalvenStateManager.GetSingleton<AnchorAlignmentState>(true) is null) new AnchorAlignmentState().Publish(true);
        var viewer = LoadedWithVersion("{\"ID\":\"p\",\"InternalFormatCount\":99,\"TalvenXRVersion\":[9,0,0]}");
        // Gives the viewer time to find the builder's state before the popup is asked for.
        _room.Host.Step(2);

        var popup = viewer.IncompatibleVersionPopup();

        Assert.Equal(new[] { "Exit" }, popup!.Buttons!.Select(b => b.Text));
        Assert.Equal(1, session.Failed);
        // The second call must neither offer the popup again nor report the failure again, so the
        // count stays at 1.
        Assert.Null(viewer.IncompatibleVersionPopup());
        Assert.Equal(1, session.Failed);
    }

    /// <summary>
    /// Counts the failure reports and lets the other calls of the interface pass without effect.
    /// </summary>
    private sealed class FailedLoadSession : IProcedureEditSession
    {
        public int Failed { get; private set; }

        public Task ProcedureFailedLoad()
        {
            Failed++;
            return Task.CompletedTask;
        }

        public Task RefreshMetadata() => Task.CompletedTask;

        public void RefreshEditViewSelections()
        {
        }
    }

    /// <summary>
    /// Level 99 alone fails the load but gives no popup, as the file names no target version. In
    /// the second case version 3.7.0 is named, but level 7 opens, so there is nothing to warn
    /// about.
    /// </summary>
    [Fact]
    public void A_procedure_without_a_target_version_or_one_that_fits_gets_no_popup()
    {
        Assert.Null(LoadedWithVersion("{\"ID\":\"p\",\"InternalFormatCount\":99}").IncompatibleVersionPopup());
        Assert.Null(LoadedWithVersion(Readable.Replace("\"InternalFormatCount\":7", "\"InternalFormatCount\":7,\"TalvenXRVersion\":[3,7,0]"))
            .IncompatibleVersionPopup());
    }

    /// <summary>
    /// Here the viewer finds the builder's state before the load instead of after it, and no edit
    /// session is set. The message then says "procedure" where a viewer outside the builder says
    /// "training".
    /// </summary>
    [Fact]
    public void In_the_builder_the_popup_has_the_single_Exit_button()
    {
        new TalvenUserState().Publish(true);
        new AnchorAlignmentState().Publish(true);
        TalvenStateManager.GetSingleton<ProcedureManagerState>()!.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var viewer = NewViewer();
        _room.Host.Step(2);
        Load(viewer, "{\"ID\":\"p\",\"InternalFormatCount\":99,\"TalvenXRVersion\":[9,0,0]}");
        var popup = viewer.IncompatibleVersionPopup();
        Assert.Equal("This procedure was made for a newer version of TalvenXR. Please update TalvenXR to newest version.", popup!.Message);
        Assert.Equal(new[] { "Exit" }, popup.Buttons!.Select(b => b.Text));
    }
}
