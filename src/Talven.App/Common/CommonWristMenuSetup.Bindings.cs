/*
 * Connects the buttons of a wrist menu to their effects. CreateWristMenu attaches a handler to
 * each event of the menu's WristMenuFunctions and DestroyWristMenu takes the same ones off; the
 * two lists must stay in step, and _boundMenus records which menus are attached. The handlers then
 * take a few paths: list windows and browsers open through the window methods of this class,
 * viewers are spawned through ContentBoardSync in front of a camera, tools come from the
 * ToolManager, and procedure buttons go to the current ProcedureViewer. Handlers whose service or
 * target is absent mostly do nothing.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.ContentSystem;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.ContentSystem;
using Talven.Procedures.Player;
using Talven.UI;
using Talven.UI.Lists;
using Talven.UI.PopupSystem;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Common;

// The wrist menu's events and what each one opens or spawns.
public partial class CommonWristMenuSetup : Talven.Content.Viewers.Frame.IContentListOpener
{
    /// <summary>
    /// Keeps the functions object found at binding time, so DestroyWristMenu detaches from that
    /// same object without searching the menu again.
    /// </summary>
    private readonly Dictionary<WristMenu, WristMenuFunctions> _boundMenus = new();

    public IReadOnlyDictionary<WristMenu, WristMenuFunctions> BoundMenus => _boundMenus;

    public virtual void CreateWristMenu(WristMenu wristMenu)
    {
        Log.Info("[CommonWristMenuSetup] CreateWristMenu " + InstanceId);
        // Inactive children are searched as well, so a menu that is still hidden can be bound.
        if (wristMenu.GetComponentInChildren<WristMenuFunctions>(true) is not { } f) return;
        // A second call for a bound menu must stop here, or each press would run its handler
        // twice.
        if (_boundMenus.ContainsKey(wristMenu)) return;
        _boundMenus[wristMenu] = f;
        f.OnExitEvent += FunctionsOnExitEvent;
        f.OnSaveEvent += FunctionsOnSaveEvent;
        f.OnContentEvent += FunctionsOnContentEvent;
        f.OnEquipmentEvent += FunctionsOnEquipmentEvent;
        f.OnParticipantListEvent += FunctionsOnParticipantListEvent;
        f.OnEnvironmentListEvent += FunctionsOnEnvironmentListEvent;
        f.OnSpaceReportEvent += FunctionsOnSpaceReportEvent;
        // The ping and video managers attach their own handlers, so DestroyWristMenu has to ask
        // them to detach as well.
        if (_rootServices?.Get<Talven.App.Startup.AttentionPingManager>() is { } ping && ping) ping.AddAttentionPingFunctions(f);
        f.OnCaptureImageEvent += FunctionsOnCaptureImageEvent;
        f.OnTextClickEvent += FunctionsOnTextClickEvent;
        f.OnMeasurementClickedEvent += FunctionsOnMeasurementClickedEvent;
        f.OnCMSwaplickedEvent += FunctionsOnCentimetresClicked;
        f.OnInchesSwapClickedEvent += FunctionsOnInchesClicked;
        f.OnWebBrowserClickEvent += FunctionsOnWebBrowserClickEvent;
        f.OnTipsAndTricksEvent += FunctionsOnTipsAndTricksEvent;
        if (_rootServices?.Get<Talven.Streaming.VideoChat.VideoChatUIManager>() is { } video && video) video.SubscribeToWristMenu(wristMenu);
        f.OnBoardClickEvent += FunctionsOnBoardClickEvent;
        f.OnPenColorGrabEvent += FunctionsOnPenColorGrabEvent;
        f.OnEraserGrabEvent += FunctionsOnEraserGrabEvent;
        // The handler is virtual, so a subclass override is what gets attached and later detached.
        f.OnDrawingMenuGroupClosed += OnDrawingMenuGroupClosed;
        f.OnMuteAllOthersEvent += FunctionsOnMuteAllOthersEvent;
        f.On3DDrawingAllowedEvent += FunctionsOn3DDrawingAllowedEvent;
        f.ProcedurePanelUpdate += FunctionsOnProcedurePanelUpdate;
        f.ProcedureRepeatSpeakEvent += FunctionsOnProcedureRepeatSpeak;
        f.ProcedurePreviousOperationEvent += FunctionsOnProcedurePrevious;
        f.ProcedureNextOperationEvent += FunctionsOnProcedureNext;
    }

    public virtual void DestroyWristMenu(WristMenu wristMenu)
    {
        // An unknown or already removed menu ends here, which makes a repeated call harmless;
        // otherwise the entry is gone before the handlers come off, and the menu can be bound
        // again.
        if (!_boundMenus.Remove(wristMenu, out var f)) return;
        f.OnExitEvent -= FunctionsOnExitEvent;
        f.OnSaveEvent -= FunctionsOnSaveEvent;
        f.OnContentEvent -= FunctionsOnContentEvent;
        f.OnEquipmentEvent -= FunctionsOnEquipmentEvent;
        f.OnParticipantListEvent -= FunctionsOnParticipantListEvent;
        f.OnEnvironmentListEvent -= FunctionsOnEnvironmentListEvent;
        f.OnSpaceReportEvent -= FunctionsOnSpaceReportEvent;
        if (_rootServices?.Get<Talven.App.Startup.AttentionPingManager>() is { } ping && ping) ping.RemoveAttentionPingFunctions(f);
        f.OnCaptureImageEvent -= FunctionsOnCaptureImageEvent;
        f.OnTextClickEvent -= FunctionsOnTextClickEvent;
        f.OnMeasurementClickedEvent -= FunctionsOnMeasurementClickedEvent;
        f.OnCMSwaplickedEvent -= FunctionsOnCentimetresClicked;
        f.OnInchesSwapClickedEvent -= FunctionsOnInchesClicked;
        f.OnWebBrowserClickEvent -= FunctionsOnWebBrowserClickEvent;
        f.OnTipsAndTricksEvent -= FunctionsOnTipsAndTricksEvent;
        if (_rootServices?.Get<Talven.Streaming.VideoChat.VideoChatUIManager>() is { } video && video) video.UnsubscribeFromWristMenu(wristMenu);
        f.OnBoardClickEvent -= FunctionsOnBoardClickEvent;
        f.OnPenColorGrabEvent -= FunctionsOnPenColorGrabEvent;
        f.OnEraserGrabEvent -= FunctionsOnEraserGrabEvent;
        f.OnDrawingMenuGroupClosed -= OnDrawingMenuGroupClosed;
        f.OnMuteAllOthersEvent -= FunctionsOnMuteAllOthersEvent;
        f.On3DDrawingAllowedEvent -= FunctionsOn3DDrawingAllowedEvent;
        f.ProcedurePanelUpdate -= FunctionsOnProcedurePanelUpdate;
        f.ProcedureRepeatSpeakEvent -= FunctionsOnProcedureRepeatSpeak;
        f.ProcedurePreviousOperationEvent -= FunctionsOnProcedurePrevious;
        f.ProcedureNextOperationEvent -= FunctionsOnProcedureNext;
    }

    protected override void OnDestroy()
    {
        // The keys are copied first because each DestroyWristMenu removes its entry from the
        // dictionary being walked.
        foreach (var menu in _boundMenus.Keys.ToList()) DestroyWristMenu(menu);
        base.OnDestroy();
    }

    private void FunctionsOnExitEvent()
    {
        // Looked up again on each press, so the flow runs on the panel registered now; with none
        // registered the press does nothing.
        _settingsUI = _rootServices?.Get<Talven.UI.Panels.InWorldSettingsUI>();
        _settingsUI?.ExitSpaceFlow(null, null, BeforeLeaving);
    }

    /// <summary>Runs once the user confirmed the exit, while still in the room: what goes with the user goes before the leave is sent.</summary>
    protected virtual Action? BeforeLeaving => null;

    private void FunctionsOnSaveEvent(WristButton button)
    {
        _settingsUI = _rootServices?.Get<Talven.UI.Panels.InWorldSettingsUI>();
        _settingsUI?.SaveSpaceFlow(null, null, false, null);
    }

    /// <summary>
    /// Closes what is open, then picks the window by type. Image, for example, opens the content
    /// browser with Image as its content type, while ContentSpaceSave opens the portal browser. A
    /// type that has no case closes the windows and opens nothing.
    /// </summary>
    public void FunctionsOnContentEvent(ContentType type)
    {
        CloseAllBrowserWindows(AbstractListWindow.ListWindowGroup.ContentSpawner);
        switch (type)
        {
            case ContentType.Undefined or ContentType.Image or ContentType.Video or ContentType.Model or ContentType.Document:
                SpawnBrowser(SpawnBrowserType.Content, type);
                break;
            case ContentType.ContentSpaceSave:
                SpawnBrowser(SpawnBrowserType.Portal);
                break;
            case ContentType.IotDashboard:
                // ShowListWindow closes windows again, this time sparing by the IoT list's own
                // group.
                ShowListWindow<IotDeviceListWindow>();
                break;
        }
    }

    private void FunctionsOnEquipmentEvent()
    {
        CloseAllBrowserWindows(AbstractListWindow.ListWindowGroup.ContentSpawner);
        SpawnBrowser(SpawnBrowserType.Equipment);
    }

    /// <summary>
    /// The type argument is the key under which SpawnListWindowInstances stored the window; without
    /// that entry nothing opens.
    /// </summary>
    private void FunctionsOnParticipantListEvent() => ShowListWindow<ParticipantListWindow>();

    /// <summary>Shows the content list; the content-error panels' button calls it too.</summary>
    public void FunctionsOnEnvironmentListEvent() => ShowListWindow<ContentListWindow>();

    void Talven.Content.Viewers.Frame.IContentListOpener.OpenContentList() => FunctionsOnEnvironmentListEvent();

    private void FunctionsOnSpaceReportEvent()
    {
        // The report window is stored under its concrete type, so it is found by that type's name;
        // renaming the class without changing this string would leave the button without effect.
        var report = ListWindowInstances.Keys.FirstOrDefault(t => t.Name == "SpaceReportWindow");
        if (report is null || ListWindowInstances[report] is not { } window || !window) return;
        // Closing comes before ShowWindow, because the report itself is hidden too when its group
        // does not allow several windows at once.
        CloseAllBrowserWindows(window.WindowGroup);
        PlaceBeforeUser(PlacedObject(window), _windowSpawnDistance);
        window.ShowWindow();
    }

    private void FunctionsOnCaptureImageEvent(WristButton button)
    {
        // Checked before the button is disabled: without a manager no callback would come to
        // enable it again.
        if (_functionManager is null || !_functionManager) return;
        // Blocks a second press while the countdown runs; the callback below lifts the block.
        if (button.Button is { } control) control.Interactable = false;
        _functionManager.CountdownToScreenShot(_screenshotCanvasTemplate, () =>
        {
            // The callback may run after the menu is gone, so the button is tested again before it
            // is touched.
            EventSystem.Current?.SetSelected(null);
            if (button && button.Button is { } again) again.Interactable = true;
        });
    }

    private void FunctionsOnTextClickEvent(WristButton button) =>
        SpawnViewerBeforeUser(Camera.Main?.Transform, ContentSpaceManager.GenerateTextViewerFileInfo(), WorldspacePlacer.HandlePlacementOnSpawnSuccess);

    /// <summary>
    /// The spawn callback receives the new viewer's id, so the active-browser request can name it;
    /// placement follows whether or not a browser manager exists.
    /// </summary>
    private void FunctionsOnWebBrowserClickEvent(WristButton button) =>
        SpawnViewerBeforeUser(Camera.Main?.Transform, ContentSpaceManager.GenerateWebBrowserFileInfo(), id =>
        {
            if (_internetBrowserManager is { } browsers && browsers) browsers.RequestActiveBrowser(id, ContentBoardSync.ActiveBrowserRole, "");
            WorldspacePlacer.HandlePlacementOnSpawnSuccess(id);
        });

    /// <summary>
    /// Takes its camera from the virtual GetVRCameraTransform, so an override moves where boards
    /// appear; text and web viewers use the main camera directly.
    /// </summary>
    private void FunctionsOnBoardClickEvent(WristButton button) =>
        SpawnViewerBeforeUser(GetVRCameraTransform(), ContentSpaceManager.GenerateEmptyViewerFileInfo(), WorldspacePlacer.HandlePlacementOnSpawnSuccess);

    /// <summary>The pen flow: a new pen in the chosen colour, or, from a poke, the colour for the pen the poking hand holds.</summary>
    public void FunctionsOnPenColorGrabEvent(WristButton button, PointerEventData? data, int colorIndex)
    {
        Log.Info("[CommonWristMenuSetup] OnPenGrabEvent " + (data is null ? "NULL" : data.GetType().Name));
        var tools = Services?.Get<Talven.Xr.Interaction.Tools.ToolManager>();
        var colors = tools?.PenColors;
        // An index outside the palette gives black: with 8 colours, 0 to 7 pick a colour and 8 or
        // -1 do not.
        var color = colors is not null && colorIndex >= 0 && colorIndex < colors.Count ? colors[colorIndex] : Color.Black;
        // A press from a controller only recolours. It returns below without spawning a pen, even
        // when the source is not the poker or the hand holds none.
        if (PokingController(data) is { } controller)
        {
            var source = controller.InputSource?.SourceName ?? "";
            Log.Info("[CommonWristMenuSetup] OnPenGrabEvent " + source);
            if (source == Talven.Xr.Interaction.Pointers.TalvenUIPoker.SourceName && controller is Component poker
                && poker.SceneObject.GetComponentInParent<Talven.Drawing.Tools.PaintBrushBase>() is { } held)
                held.SetColor(color);
            return;
        }
        // With the option off, earlier pens stay in the scene and _currentPen simply moves on to
        // the newest. The old pen is deleted before the new one is requested, so a failed spawn
        // leaves no current pen.
        if (_currentPen is not null && _currentPen && _deleteOldPenWhenSpawningNew)
        {
            _currentPen.DeletePen();
            _currentPen = null;
        }
        if (tools is null || !tools || tools.SpawnDrawingPen() is not { } pen) return;
        // Can be null when the spawned object carries no brush; the object is still handed to
        // OnSpawnedPen.
        _currentPen = pen.GetComponentInChildren<Talven.Drawing.Tools.PaintBrushBase>(true);
        if (_currentPen is not null)
        {
            // The pen returns to the transform three levels above the button, or gets null when
            // the hierarchy is shallower. The eraser below returns to the button itself.
            _currentPen.LerpBackToPosition = button.Transform.Parent?.Parent?.Parent;
            _currentPen.DrawingColor = color;
        }
        // Only logged: OnSpawnedPen receives the data as it is, so an override must cope with
        // null.
        if (data?.PointerPress is not { } selected || !selected) Log.Info("[CommonWristMenuSetup] Null event data on pengrabevent");
        OnSpawnedPen(pen, button, data);
    }

    public void FunctionsOnEraserGrabEvent(WristButton button, PointerEventData? data)
    {
        var tools = Services?.Get<Talven.Xr.Interaction.Tools.ToolManager>();
        if (tools is null || !tools || tools.SpawnEraser() is not { } eraser) return;
        if (eraser.GetComponentInChildren<Talven.Drawing.Tools.EraseBrushBase>(true) is { } brush) brush.LerpBackToPosition = button.Transform;
        Log.Info("[CommonWristMenuSetup] data event " + (data is null ? "NULL" : data.GetType().Name));
        OnSpawnedEraser(eraser, button, data);
    }

    // A hand's press arrives as a ray press under its pointer's id; a mouse or touch press has no controller.
    private static Talven.Platform.InputToolkit.IController? PokingController(PointerEventData? data)
    {
        // Null means no controller was found, which sends FunctionsOnPenColorGrabEvent on to spawn
        // a new pen.
        if (data is not { Kind: PointerKind.Ray }) return null;
        // Compares ids in the canvas form: each pointer's own id goes through RayId before it is
        // matched with the event's.
        foreach (var pointer in Talven.Platform.InputToolkit.Pointer.All)
            if (Talven.Platform.InputToolkit.CanvasPointer.RayId(pointer.PointerId) == data.PointerId) return pointer.Controller;
        return null;
    }

    /// <summary>
    /// The position is ViewerSpawnDistance (1.8) from the camera along its view, as
    /// WorldspacePlacer works it out; both values depend only on the camera at the moment of the
    /// press.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation) PoseBefore(Transform camera) =>
        (WorldspacePlacer.CalculateIdealPosition(camera.Forward, camera.Position, ViewerSpawnDistance), WorldspacePlacer.CalculateIdealRotation(camera.Forward, false));

    /// <summary>
    /// Shared path for text, web and board viewers. Without a camera, a ContentBoardSync or a setup
    /// for the file nothing is spawned, and onSpawned is not called.
    /// </summary>
    private void SpawnViewerBeforeUser(Transform? camera, Talven.Backend.Records.BackendFileInfo file, Action<string> onSpawned)
    {
        if (camera is null || _rootServices?.Get<ContentBoardSync>() is not { } gate || !gate) return;
        if (ContentViewerSetup.WrapBackendFileInfo(file) is not { } setup) return;
        var (position, rotation) = PoseBefore(camera);
        gate.SpawnContent(setup, position, rotation, onSpawned, "");
    }

    /// <summary>Two fresh handles at one pose: the first linked to the second.</summary>
    private void FunctionsOnMeasurementClickedEvent(WristButton button, MeasurementAxisLock axisLock)
    {
        if (Camera.Main?.Transform is not { } camera || _rootServices?.Get<ContentBoardSync>() is not { } gate || !gate) return;
        var (position, rotation) = PoseBefore(camera);
        // Both ids exist before either handle does, because the first handle's links must already
        // name the second.
        string a = Guid.NewGuid().ToString(), b = Guid.NewGuid().ToString();
        // Any lock other than Vertical counts as horizontal here, and both handles get the same
        // value.
        bool horizontal = axisLock != MeasurementAxisLock.Vertical;
        // The links run one way: a lists b, b lists nothing. The flag tells the placement callback
        // which handle it is placing.
        foreach (var (id, links, first) in new[] { (a, new List<string> { b }, true), (b, new List<string>(), false) })
        {
            // A handle that cannot be wrapped is skipped and the loop goes on to the other.
            if (ContentViewerSetup.WrapBackendFileInfo(ContentSpaceManager.GenerateMeasurementViewerFileInfo(id, links, axisLock)) is not { } setup) continue;
            if (setup is MeasurementViewerSetup measurement) measurement.DisplayInstructions = true;
            // Both spawn at one pose; the callback passes 0.5 as the distance that goes with the
            // second handle. Each callback keeps its own value of first, since the loop variables
            // are new on each pass.
            gate.SpawnContent(setup, position, rotation,
                viewerId => WorldspacePlacer.HandleMeasurementPlacementOnSpawnSuccess(viewerId, horizontal, first, MeasurementSecondHandleDistance), "");
        }
    }

    private void FunctionsOnCentimetresClicked(WristButton button) => SwapUnits(false);

    private void FunctionsOnInchesClicked(WristButton button) => SwapUnits(true);

    /// <summary>
    /// Sends the choice to the session and also stores it in the user's settings. The lookup covers
    /// a press that comes before Initialize has filled _userBackendState.
    /// </summary>
    private void SwapUnits(bool inches)
    {
        _multiplayerStateManager?.SendSwapToInches(inches);
        (_userBackendState ?? TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true))?.CallbackHandler?.UserSetUsingInches(inches);
    }

    private void FunctionsOnTipsAndTricksEvent(bool fromButton)
    {
        CloseAllBrowserWindows(AbstractListWindow.ListWindowGroup.Other);
        SpawnBrowser(SpawnBrowserType.TipsAndTricks);
    }

    private void FunctionsOnMuteAllOthersEvent(WristButton button)
    {
        _multiplayerStateManager?.SendMuteMic(-1, true);
        // Closes the popup of an earlier press first, so repeated presses do not stack messages.
        _muteAllPopup?.ClosePopup();
        _muteAllPopup = PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = MutedText, Sprite = _spriteMute });
    }

    private void FunctionsOn3DDrawingAllowedEvent(bool allowed)
    {
        // The state is changed before it is broadcast, so the new value is what goes out. Without
        // a shared state manager the popup still shows.
        if (ContentSpaceManager.GetManager<SharedSessionStateManager>() is { } shared)
        {
            shared.State.ThreeDeeDrawingAllowed = allowed;
            shared.BroadcastState();
        }
        _3DDrawingPopup?.ClosePopup();
        _3DDrawingPopup = PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings
        {
            Message = allowed ? DrawingAllowedText : DrawingDisallowedText,
            Sprite = allowed ? _spriteAllow3DDrawing : _spriteDisallow3DDrawing,
        });
    }

    /// <summary>
    /// Gives null when no procedure is current or the current viewer is another implementation; the
    /// four procedure handlers then do nothing.
    /// </summary>
    private static ProcedureViewer? CurrentProcedureViewer() =>
        TalvenStateManager.GetSingleton<LiveProcedureState>(true)?.CurrentIProcedureViewer.Value as ProcedureViewer;

    private void FunctionsOnProcedurePanelUpdate() => CurrentProcedureViewer()?.GetProcedureUI()?.ProcedurePanelUpdatePressed();

    private void FunctionsOnProcedureRepeatSpeak() => CurrentProcedureViewer()?.GetNetworkSync()?.RequestAllRepeatSpeak();

    private void FunctionsOnProcedurePrevious()
    {
        // The step back returns a task that nothing here awaits; Forget takes it over with a text
        // saying what was being done.
        if (CurrentProcedureViewer()?.GetProcedurePlayer()?.State.CallbackHandler is { } requests)
            requests.UserPreviousStep().Forget("[WristMenu]", "Going to the previous step", userStarted: true);
    }

    private void FunctionsOnProcedureNext() => CurrentProcedureViewer()?.GetProcedurePlayer()?.State.CallbackHandler?.UserNextStep();
}
