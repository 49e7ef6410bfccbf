/*
 * Drives CommonWristMenuSetup through the button handlers of WristMenuFunctions and checks which
 * windows stand open afterwards. The constructor publishes the shared states, places a camera,
 * builds a scene whose set-up counts its room leavings, runs a few frames and only then binds the
 * menu. A test calls a handler or sets one of the states, steps the host where the outcome takes
 * frames, and reads the set-up's window instances. Dispose takes back the static camera getter.
 */
using System.Numerics;
using Talven.App.Login;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Common;
using Talven.Common.ContentSystem;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation.Runtime;
using Talven.UI;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The wrist menu's set-up in a scene with the root: its windows, its bindings and when it closes them.</summary>
public sealed class WristMenuSetupTests : RuntimeTestBase
{
    /// <summary>
    /// Counts the notice before passing it on, so the base class still does its real work on
    /// leaving.
    /// </summary>
    private sealed class RecordingSetup : CommonWristMenuSetup
    {
        public int LeftRoom;

        public override void OnLeftRoom()
        {
            LeftRoom++;
            base.OnLeftRoom();
        }
    }

    /// <summary>
    /// The same instances are published in the constructor, so a value set here by a test reaches
    /// the set-up without any further call.
    /// </summary>
    private readonly TalvenUserState _user = new();
    private readonly ProcedureManagerState _procedures = new();
    private readonly AnchorAlignmentState _alignment = new();
    private readonly RecordingSetup _setup;
    private readonly WristMenuFunctions _functions;
    private readonly WristMenu _menu;
    private readonly Transform _camera;

    /// <summary>
    /// xUnit makes a new instance for each fact and each theory row, so windows, bindings and
    /// states start afresh every time.
    /// </summary>
    public WristMenuSetupTests()
    {
        // Joined already: the first notice the set-up hears must not count as leaving.
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        InSessionMenuScene.Publish(_user, _procedures, _alignment);
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        // Placed off the origin on purpose: a window put 1.5 m ahead of the world's origin would
        // lie only about 1.1 m from this camera on the floor plane, and the distance checks would
        // catch it.
        head.Transform.Position = new Vector3(1f, 1.6f, 2f);
        _camera = head.Transform;
        ViewerPlacement.CameraGetter = () => _camera;

        // The factory hangs the set-up under the parent it is handed and gives it its windows
        // before returning it, so the helper receives it complete.
        _setup = InSessionMenuScene.Platform(PlatformState.Type.PC, parent =>
        {
            var wrist = new SceneObject("Wrist Menu Setup");
            wrist.Transform.SetParent(parent);
            var setup = wrist.AddComponent<RecordingSetup>();
            WristMenuSetupAssets.SetUpWindows(setup);
            return setup;
        });

        // The functions sit on a child of the menu and are not passed on themselves:
        // CreateWristMenu gets only the menu, and the handlers the tests call work through that
        // binding.
        var menuObject = new SceneObject("Wrist Menu");
        _menu = menuObject.AddComponent<WristMenu>();
        var functionsObject = new SceneObject("Functions");
        functionsObject.Transform.SetParent(menuObject.Transform);
        _functions = functionsObject.AddComponent<WristMenuFunctions>();

        // The frames come before the binding, so that the scene's components have started by the
        // time the menu is handed over.
        Host.Step(3);
        _setup.CreateWristMenu(_menu);
    }

    public override void Dispose()
    {
        // The getter is static and would outlive the test, handing the next one a camera from a
        // scene that is gone.
        ViewerPlacement.CameraGetter = null;
        base.Dispose();
    }

    /// <summary>
    /// The second check uses the engine's own truth value, which is false for a destroyed object
    /// even though the reference is not null. ActiveInHierarchy also rules out a window whose own
    /// switch is on below a parent that is off.
    /// </summary>
    private static bool Open(Component? window) => window is not null && window && window.SceneObject.ActiveInHierarchy;

    [Fact]
    public void TheRootInitialisesThePlatformsMenuWhichMakesEveryWindowOnceHidden()
    {
        var root = EngineObject.FindFirstObjectByType<CommonSetupScript>()!;
        Assert.Same(_setup, root.WristMenu);
        Assert.Same(root.Services, _setup.RootServices);
        // Sequences are compared in order, so this pins the order in which the windows enter the
        // dictionary as well as their number.
        Assert.Equal(new[] { typeof(ParticipantListWindow), typeof(ContentListWindow), typeof(Talven.Common.PerformanceReport.UI.SpaceReportWindow), typeof(IotDeviceListWindow), typeof(IotDataPointListWindow) },
            _setup.ListWindowInstances.Keys.ToArray());
        Assert.All(_setup.ListWindowInstances.Values, w => Assert.False(w.IsShown));
        // The device list must lead to the very data point list kept in the dictionary; a second
        // copy would open without the set-up knowing it.
        Assert.Same(_setup.ListWindowInstances[typeof(IotDataPointListWindow)], ((IotDeviceListWindow)_setup.ListWindowInstances[typeof(IotDeviceListWindow)]).IotDataPointListWindow);
        Assert.False(Open(CommonWristMenuSetup.ContentThumbnailBrowserInstance));
        Assert.False(Open(_setup.PortalBrowserInstance));
        Assert.False(Open(_setup.EquipmentThumbnailBrowserInstance));
        // A hidden browser is also parked at this position, which is why other tests wait for the
        // position to change before they measure.
        Assert.Equal(CommonWristMenuSetup.HiddenPosition, _setup.PortalBrowserInstance!.Transform.Position);
    }

    [Theory]
    [InlineData("Text")]
    [InlineData("Procedure")]
    public void TextOrProcedureClosesTheBrowsersAndOpensNothing(string type)
    {
        // Something has to be open first, or the closing below would pass without having happened.
        _functions.OnContentClicked("Image");
        Host.Step(2);
        Assert.True(Open(CommonWristMenuSetup.ContentThumbnailBrowserInstance));
        // Opened after the library, so that the click under test also finds a list window to
        // close.
        _functions.OnParticipantListClicked();
        _functions.OnContentClicked(type);
        Host.Step(2);
        Assert.False(Open(CommonWristMenuSetup.ContentThumbnailBrowserInstance));
        Assert.False(Open(_setup.PortalBrowserInstance));
        Assert.All(_setup.ListWindowInstances.Values, w => Assert.False(w.IsShown));
    }

    [Fact]
    public void AnImageOpensTheLibraryOneAndAHalfMetresAhead()
    {
        _functions.OnContentClicked("Image");
        // Placing the window takes frames, so the wait is for it to leave its parking position,
        // and it gives up after 30.
        Host.RunUntil(() => CommonWristMenuSetup.ContentThumbnailBrowserInstance!.Transform.Position != CommonWristMenuSetup.HiddenPosition, 30);
        var library = CommonWristMenuSetup.ContentThumbnailBrowserInstance!;
        Assert.True(Open(library));
        var flat = library.Transform.Position - _camera.Position;
        // Height is left out: only the distance along the floor is held to the spawn distance, to
        // two decimals.
        Assert.Equal(CommonWristMenuSetup.BrowserSpawnDistance, new Vector2(flat.X, flat.Z).Length(), 2);
        // The length alone would also accept a window behind the camera. With 1.5 m in all and
        // more than 1.4 m of it along +z, the window is at most about 21 degrees off the view
        // direction.
        Assert.True(flat.Z > 1.4f);
    }

    [Fact]
    public void TheBuildersPickFromTheLibraryLiesOnTheScreenAboveTheBuilderAndTheMenusLibraryAheadInTheSpaceAgain()
    {
        var picked = new List<Talven.Backend.Records.BackendFileInfo>();
        // The callback only has to exist here: the test picks no file and looks at the window's
        // canvas alone.
        Assert.True(Talven.Procedures.EditorViews.ContentRowMenus.OpenLibrary(ContentType.Model, picked.Add));
        Host.Step(2);
        var library = CommonWristMenuSetup.ContentThumbnailBrowserInstance!;
        Assert.True(Open(library));
        // This canvas is kept for the rest of the test, because the builder and the menu share one
        // library window and the mode must change back on the same object.
        var canvas = library._canvas!;
        Assert.Equal(Talven.Engine.UI.RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        Assert.Equal(5, canvas.SortingOrder);
        // The window keeps its own size on the screen instead of filling it.
        Assert.Equal(ContentLibraryAssets.WindowSize, library._windowPanel!.Rect.Size);

        library.HideWindow();
        // Hiding must undo the screen mode by itself, before anyone opens the window again, so
        // this is checked without a frame in between.
        Assert.Equal(Talven.Engine.UI.RenderMode.WorldSpace, canvas.RenderMode);
        Assert.Equal(ContentLibraryAssets.WindowSize, ((Talven.Engine.UI.RectTransform)library.Transform).SizeDelta);
        _functions.OnContentClicked("Image");
        // Position and render mode are awaited together, since either alone could be right while
        // the window is still half way back into the space.
        Host.RunUntil(() => library.Transform.Position != CommonWristMenuSetup.HiddenPosition && canvas.RenderMode == Talven.Engine.UI.RenderMode.WorldSpace, 30);
        Assert.True(Open(library));
        Assert.Equal(ContentLibraryAssets.WindowSize, ((Talven.Engine.UI.RectTransform)library.Transform).SizeDelta);
        // The size stays in layout units, so the scale of one over Units is what brings the window
        // to its size in metres. A scale left over from the screen would show here.
        Assert.Equal(1f / InSpaceWindowAssets.Units, library.Transform.LocalScale.X, 6);
        var flat = library.Transform.Position - _camera.Position;
        Assert.Equal(CommonWristMenuSetup.BrowserSpawnDistance, new Vector2(flat.X, flat.Z).Length(), 2);
        Assert.True(flat.Z > 1.4f);
    }

    [Fact]
    public void AddingAPortalOpensThePortalBrowserAndIotTheDeviceList()
    {
        // No frame is run between click and check: these two handlers open and close their windows
        // within the call, unlike the content library.
        _functions.OnAddPortalClicked();
        Assert.True(Open(_setup.PortalBrowserInstance));
        _functions.OnAddIoTClicked();
        Assert.False(Open(_setup.PortalBrowserInstance));
        Assert.True(_setup.ListWindowInstances[typeof(IotDeviceListWindow)].IsShown);
    }

    [Fact]
    public void ListWindowsOfTheOpeningGroupThatMayShareStayOpen()
    {
        var content = _setup.ListWindowInstances[typeof(ContentListWindow)];
        var participants = _setup.ListWindowInstances[typeof(ParticipantListWindow)];
        var devices = _setup.ListWindowInstances[typeof(IotDeviceListWindow)];
        // With this group the device list may not stay open beside the content list. The clicks
        // then run: content opens, devices replace it, content replaces devices, and participants
        // join content.
        devices.WindowGroup = Talven.UI.Lists.AbstractListWindow.ListWindowGroup.ContentSpawner;
        // Despite its name this handler opens the content list, as the checks below show.
        _functions.OnEnvironmentLockListClicked();
        _functions.OnAddIoTClicked();
        Assert.True(devices.IsShown);
        Assert.False(content.IsShown);
        _functions.OnEnvironmentLockListClicked();
        _functions.OnParticipantListClicked();
        Assert.True(content.IsShown);
        Assert.True(participants.IsShown);
        Assert.False(devices.IsShown);
    }

    // A window's extent across the view (the camera looks along +z) and up, in metres.
    private static (float Left, float Right, float Bottom, float Top) Extent(Component window)
    {
        // The window may be a rect itself or only hold one further down; the search includes
        // inactive children, so a hidden window can be measured too.
        var rect = window.Transform as Talven.Engine.UI.RectTransform ?? window.SceneObject.GetComponentInChildren<Talven.Engine.UI.RectTransform>(true)!;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Taking the smallest and largest values makes the result independent of the order in
        // which the corners are filled in.
        return (corners.Min(c => c.X), corners.Max(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.Y));
    }

    /// <summary>
    /// Both orders are run, because the place beside the open window must go to whichever comes
    /// second and not to a fixed window.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ListWindowsOpenedTogetherStandSideBySideNotOneBehindTheOther(bool participantsFirst)
    {
        var content = _setup.ListWindowInstances[typeof(ContentListWindow)];
        var participants = _setup.ListWindowInstances[typeof(ParticipantListWindow)];
        var (first, second) = participantsFirst ? (participants, content) : (content, participants);
        // Opens a window through its menu handler, as a user would, and gives it two frames to be
        // placed before its extent is read.
        void Show(Talven.UI.Lists.AbstractListWindow w)
        {
            if (ReferenceEquals(w, content)) _functions.OnEnvironmentLockListClicked();
            else _functions.OnParticipantListClicked();
            Host.Step(2);
        }
        Show(first);
        // Measured while nothing else is open, as the reference both for the first window staying
        // put and for the place in front of the user.
        var alone = Extent(first);
        Show(second);
        Assert.True(first.IsShown && second.IsShown);
        // The first stays where it opened; the second opens just right of it, at the same height and distance.
        Assert.Equal(alone, Extent(first));
        var a = Extent(first);
        var b = Extent(second);
        Assert.True(a.Right <= b.Left, $"the windows overlap: {a} and {b}");
        // Being clear of each other is not enough: the gap itself must match, to two decimals, so
        // a window thrown far to the right fails.
        Assert.Equal(a.Right + CommonWristMenuSetup.WindowGap, b.Left, 2);
        Assert.Equal(PlacedZ(first), PlacedZ(second), 2);

        // Opened again on its own, a window comes back before the user.
        first.HideWindow();
        second.HideWindow();
        Show(second);
        // Left plus right is twice the centre, so windows of different widths can be compared.
        // Around the camera's x of 1, an extent from 0.7 to 1.3 and one from 0.6 to 1.4 both give
        // 2.
        Assert.Equal(alone.Left + alone.Right, Extent(second).Left + Extent(second).Right, 1);
    }

    /// <summary>
    /// Where a window lies inside a canvas, the canvas is what gets placed in the space, so its
    /// depth is read; otherwise the window's own. Inactive parents count as well.
    /// </summary>
    private static float PlacedZ(Component window) => (window.GetComponentInParent<Talven.Engine.UI.Canvas>(true)?.Transform ?? window.Transform).Position.Z;

    [Fact]
    public void JoinedLeavingDisconnectedLeavesTheRoomOnceAndTheFirstNoticeNever()
    {
        // The state was already Joined when the set-up first heard of it, and that first notice
        // must leave the count at zero.
        Assert.Equal(0, _setup.LeftRoom);
        // Two changes follow, Joined to Leaving and Leaving to Disconnected, but only one of them
        // may count as a departure.
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Leaving);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Disconnected);
        Host.Step(1);
        Assert.Equal(1, _setup.LeftRoom);
    }

    [Fact]
    public void LeavingTheRoomClosesTheOpenWindows()
    {
        _functions.OnParticipantListClicked();
        // The window is checked straight after this without a frame, so the closing has to happen
        // within the state's own notice.
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Leaving);
        Assert.False(_setup.ListWindowInstances[typeof(ParticipantListWindow)].IsShown);
    }

    /// <summary>
    /// Compatibility is the counter-example: it is an edit mode too, yet must leave the windows
    /// open, so reacting to just any change from None would fail.
    /// </summary>
    [Theory]
    [InlineData(ProcedureManagerState.EditMode.TestPlay, true)]
    [InlineData(ProcedureManagerState.EditMode.EditOnly, true)]
    [InlineData(ProcedureManagerState.EditMode.Compatibility, false)]
    public void TestPlayAndEditingCloseEveryWindow(ProcedureManagerState.EditMode mode, bool closes)
    {
        _functions.OnParticipantListClicked();
        _procedures.ProcedureEditMode.Set(mode);
        Assert.Equal(!closes, _setup.ListWindowInstances[typeof(ParticipantListWindow)].IsShown);
        // Back to None first, so that setting the same mode again below is a real change and not a
        // repeat of the current value.
        _procedures.ProcedureEditMode.Set(ProcedureManagerState.EditMode.None);
        // The second round repeats the check for a browser, which is kept apart from the list
        // windows and has to be closed as well.
        _functions.OnAddPortalClicked();
        _procedures.ProcedureEditMode.Set(mode);
        Assert.Equal(!closes, Open(_setup.PortalBrowserInstance));
    }

    [Fact]
    public void AligningAnArSpaceClosesTheBrowsers()
    {
        _functions.OnAddPortalClicked();
        // As with the other states, the browser must be closed by the time Set returns.
        _alignment.AlignmentState.Set(EAlignmentState.Aligning);
        Assert.False(Open(_setup.PortalBrowserInstance));
    }

    [Fact]
    public void DestroyingTheMenuLeavesNothingBound()
    {
        _setup.DestroyWristMenu(_menu);
        Assert.Empty(_setup.BoundMenus);
        // The handlers are still there to be called, but with the binding gone a click must open
        // nothing.
        _functions.OnParticipantListClicked();
        _functions.OnAddPortalClicked();
        _functions.OnEnvironmentLockListClicked();
        Assert.False(Open(_setup.PortalBrowserInstance));
        Assert.All(_setup.ListWindowInstances.Values, w => Assert.False(w.IsShown));
        foreach (var e in typeof(WristMenuFunctions).GetEvents())
        {
            // An event declared without its own accessors keeps its subscribers in a private field
            // of the same name, which is what this looks up. An event with no such field, or with
            // no subscriber, yields no delegate and is passed over.
            var field = typeof(WristMenuFunctions).GetField(e.Name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            if (field?.GetValue(_functions) is Delegate bound)
                Assert.DoesNotContain(bound.GetInvocationList(), d => ReferenceEquals(d.Target, _setup));
        }
    }

    [Fact]
    public void EquipmentOpensItsBrowserAheadAndTheSpaceReportItsWindowEachClosingTheOther()
    {
        var browser = _setup.EquipmentThumbnailBrowserInstance!;
        // No backend here: the listing answers at once instead of failing through the storage's retries after the test has ended.
        browser.Lister = (answer, _) =>
        {
            answer([]);
            return true;
        };
        _functions.OnEquipmentClicked();
        Host.RunUntil(() => Open(browser), 30, "the equipment browser");
        var flat = browser.Transform.Position - _camera.Position;
        Assert.Equal(CommonWristMenuSetup.BrowserSpawnDistance, new Vector2(flat.X, flat.Z).Length(), 2);

        // The report waits for a space to report on; its window comes before the user all the same.
        var report = _setup.ListWindowInstances[typeof(Talven.Common.PerformanceReport.UI.SpaceReportWindow)];
        var canvas = report.GetComponentInParent<Talven.Engine.UI.Canvas>(true)!;
        // Checked before the click, so that the nearness measured at the end proves the canvas was
        // moved there and not that it had been there all along.
        Assert.Equal(CommonWristMenuSetup.HiddenPosition, canvas.Transform.Position);
        _functions.OnSpaceReportClicked();
        Host.Step(2);
        Assert.False(Open(browser));
        // A loose bound is enough here: it only has to tell a canvas brought before the user from
        // one left at its parking position.
        Assert.True(Vector3.Distance(canvas.Transform.Position, _camera.Position) < 3f);
    }

    // The set-up's buttons hand out the tools of the manager it is handed.
    private Talven.Xr.Interaction.Tools.ToolManager Tools()
    {
        var tools = new SceneObject("Tools").AddComponent<Talven.Xr.Interaction.Tools.ToolManager>();
        // Replaces the set-up's services with a container that holds this manager, so it must run
        // before a grab event is raised.
        _setup.Services = new Talven.Foundation.Runtime.ServiceContainer().Cache(tools);
        // The grab events pass an index into this list: 0 is red, 1 green and 2 blue.
        tools.PenColors.AddRange([Color.Red, Color.Green, Color.Blue]);
        var pen = new SceneObject("Pen template");
        pen.AddComponent<Talven.Drawing.Tools.PaintBrushBase>();
        // The templates are switched off, so that they take no part in the scene and a search for
        // a tool meets the copy handed out.
        pen.SetActive(false);
        tools._drawingPenWrapper = pen;
        var eraser = new SceneObject("Eraser template");
        eraser.AddComponent<Talven.Drawing.Tools.EraseBrushBase>();
        eraser.SetActive(false);
        tools._eraserWrapper = eraser;
        return tools;
    }

    // A colour button three levels below its group's panel.
    private static (WristButton Button, Transform Panel) ColourButton()
    {
        var panel = new SceneObject("Panel");
        var row = new SceneObject("Row");
        row.Transform.SetParent(panel.Transform, false);
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(row.Transform, false);
        var button = new SceneObject("Green");
        button.Transform.SetParent(holder.Transform, false);
        return (button.AddComponent<WristButton>(), panel.Transform);
    }

    [Fact]
    public void APenGrabHandsOutAPenInTheColourThatReturnsToTheMenuAndAnEraserToItsButton()
    {
        Tools();
        var (button, panel) = ColourButton();
        // With this on, the second grab below has to remove the pen that the first one handed out.
        _setup._deleteOldPenWhenSpawningNew = true;
        // The colour follows from the index, not from the button: index 1 gives green, and the
        // same button with index 2 gives blue. The missing event data is only logged and does not
        // stop the pen.
        _setup.FunctionsOnPenColorGrabEvent(button, null, 1);
        var first = _setup.CurrentPen!;
        Assert.Equal(Color.Green, first.DrawingColor);
        Assert.Same(panel, first.LerpBackToPosition);
        Assert.Contains("[CommonWristMenuSetup] Null event data on pengrabevent", Texts);
        _setup.FunctionsOnPenColorGrabEvent(button, null, 2);
        // Destruction takes effect with the frame, so the first pen is asked for its truth value
        // only after a step.
        Host.Step();
        Assert.False(first);
        Assert.Equal(Color.Blue, _setup.CurrentPen!.DrawingColor);

        _setup.FunctionsOnEraserGrabEvent(button, null);
        var eraser = EngineObject.FindFirstObjectByType<Talven.Drawing.Tools.EraseBrushBase>()!;
        // The pen goes back to the panel three parents above its button, the eraser to the button
        // itself.
        Assert.Same(button.Transform, eraser.LerpBackToPosition);
        Assert.Contains("[CommonWristMenuSetup] data event NULL", Texts);
    }

    [Fact]
    public void APokesPenGrabRecoloursThePenItsHandHoldsAndHandsOutNone()
    {
        var tools = Tools();
        var (button, _) = ColourButton();
        var held = new SceneObject("Held pen").AddComponent<Talven.Drawing.Tools.PaintBrushBase>();
        var tip = new SceneObject("Poke tip");
        // Off while it is put together, so that both components start only once the tip already
        // hangs below the held pen.
        tip.SetActive(false);
        tip.Transform.SetParent(held.Transform, false);
        var pointer = tip.AddComponent<Talven.Xr.Interaction.Pointers.TalvenPokePointer>();
        tip.AddComponent<Talven.Xr.Interaction.Pointers.TalvenUIPoker>();
        tip.SetActive(true);
        // The press carries nothing but the pointer's id, wrapped as a ray id; from it the set-up
        // has to find the poking hand and the pen that hand holds.
        var press = new Talven.Engine.UI.PointerEventData(null)
        {
            Kind = Talven.Engine.UI.PointerKind.Ray, PointerId = Talven.Platform.InputToolkit.CanvasPointer.RayId(pointer.PointerId),
        };
        _setup.FunctionsOnPenColorGrabEvent(button, press, 0);
        Assert.Equal(Color.Red, held.DrawingColor);
        // Neither a current pen nor an active tool may appear, since the pen already in the hand
        // was recoloured to index 0, red.
        Assert.Null(_setup.CurrentPen);
        Assert.Null(tools.ActiveTool);
        Assert.Contains("[CommonWristMenuSetup] OnPenGrabEvent TalvenUIPoke", Texts);
    }

    [Fact]
    public void AnErrorPanelsManageButtonShowsTheContentList()
    {
        var panel = EngineObject.Instantiate(ViewerPanelAssets.BuildErrorPanel());
        var manage = panel.GetComponentInChildren<ContentErrorFunctions>(true)!;
        // The functions' parent is switched on and a frame run, so that they have started before
        // their button is pressed.
        manage.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        Host.Step();
        manage._manageContentButton!.OnClick.Invoke();
        Host.Step();
        Assert.True(_setup.ListWindowInstances[typeof(ContentListWindow)].IsShown);
    }

    /// <summary>The player's requests, each answering nothing but the step back, which fails.</summary>
    public class FailingStepBack : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Each call on the interface arrives here. The step back returns a task that has already
        /// failed instead of throwing, so the failure shows only if the caller looks at the task.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args) =>
            method?.Name == nameof(Talven.Common.Procedures.ProcedurePlayerState.ICallbackHandler.UserPreviousStep)
                ? Task.FromException(new InvalidOperationException("no step to go back to"))
                : null;
    }

    [Fact]
    public void AFailedStepBackFromTheMenuIsReportedNotLost()
    {
        var o = new SceneObject("Procedure");
        var player = o.AddComponent<Talven.Procedures.Player.ProcedurePlayer>();
        var viewer = o.AddComponent<Talven.Procedures.Player.ProcedureViewer>();
        viewer.procedurePlayer = player;
        player.State.CallbackHandler = System.Reflection.DispatchProxy.Create<Talven.Common.Procedures.ProcedurePlayerState.ICallbackHandler, FailingStepBack>();
        // The menu reaches the player through the viewer published here, so viewer and player are
        // joined before this is set.
        _procedures.CurrentIProcedureViewer.Set(viewer);
        _functions.OnProcedurePreviousOperationButtonPressed();
        // The task has failed before it is returned, so the error is expected in the log without a
        // frame being run.
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[WristMenu] Going to the previous step failed: no step to go back to");
    }
}
