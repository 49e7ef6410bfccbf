/*
 * Owns the windows a wrist menu can open. Initialize fetches the services, spawns the browsers and
 * list windows at HiddenPosition and hides them, and waits for two state singletons whose changes
 * close windows. From then on windows are reused: opening one moves it before the user and shows
 * it, closing one hides it. List windows go through PrepareShowAndGetListWindow, which closes
 * others itself; browsers go through SpawnBrowser, which leaves closing to its caller. The pen,
 * popup and service fields are shared with the event handlers in the rest of the class.
 */
using System.Numerics;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Common.ContentSystem;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Streaming.Browser;
using Talven.UI;
using Talven.UI.Lists;
using Talven.UI.Panels;
using Talven.UI.PopupSystem;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Common;

/// <summary>
/// The wrist menu's side of the session: it creates the hidden browsers and list windows once, binds every event of
/// a wrist menu's functions, opens windows and viewers in front of the user, and closes windows when the user leaves
/// the room, aligns an AR space or enters the procedure editor.
/// </summary>
public partial class CommonWristMenuSetup : InSessionMenuSetup, IUsesServices
{
    /// <summary>The root's services: the tool manager whose tools its buttons hand out.</summary>
    public IServices? Services { get; set; }

    /// <summary>
    /// Each value names one browser instance in SpawnBrowser's switch; a value without an arm there
    /// opens nothing.
    /// </summary>
    public enum SpawnBrowserType
    {
        Content = 0,
        Equipment = 1,
        Portal = 2,
        TipsAndTricks = 3,
    }

    /// <summary>Where windows wait hidden until they are first shown.</summary>
    public static readonly Vector3 HiddenPosition = new(2000f, 0f, 0f);

    /// <summary>
    /// Used for browsers only; list windows take the serialized _windowSpawnDistance, which merely
    /// starts at the same value.
    /// </summary>
    public const float BrowserSpawnDistance = 1.5f;
    public const float ViewerSpawnDistance = 1.8f;
    public const float MeasurementSecondHandleDistance = 0.5f;
    public const string MutedText = "Participants muted";
    public const string DrawingAllowedText = "3D drawing allowed";
    public const string DrawingDisallowedText = "3D drawing disallowed";

    /// <summary>
    /// The content browser is held in static state that outlives this component, so a reset has to
    /// clear it: Initialize spawns one only while the property is null.
    /// </summary>
    static CommonWristMenuSetup() => StaticResets.Register("Common.CommonWristMenuSetup", () =>
    {
        ContentThumbnailBrowserInstance = null;
    });

    [SerializeField] internal SceneObject? _screenshotCanvasTemplate;
    [SerializeField] internal SpacePortalBrowser? _portalBrowserTemplate;
    [SerializeField] internal ContentThumbnailBrowser? _contentThumbnailBrowserTemplate;
    [SerializeField] internal EquipmentThumbnailBrowser? _equipmentThumbnailBrowserTemplate;
    [SerializeField] internal SceneObject? _participantListTemplate;
    [SerializeField] internal SceneObject? _environmentLockListTemplate;
    [SerializeField] internal SceneObject? _spaceReportTemplate;
    [SerializeField] internal SceneObject? _iotDeviceListTemplate;
    [SerializeField] internal SceneObject? _iotDataPointListTemplate;
    [SerializeField] internal SceneObject? _tipsAndTricksTemplate;
    [SerializeField] internal float _windowSpawnDistance = 1.5f;
    [SerializeField] internal float _windowVerticalPivot = 1f;
    /// <summary>
    /// Handed to WorldspacePlacer whenever a window or browser is placed.
    /// </summary>
    [SerializeField] internal LayerMask _raycastLayerMask;
    [SerializeField] internal string? _laserTemplateResourceString;
    [SerializeField] internal string? _penTemplateResourceString;
    [SerializeField] internal bool _deleteOldPenWhenSpawningNew;
    /// <summary>
    /// The brush of the last pen spawned here, not of every pen in the scene; it can test false
    /// once that pen is destroyed, so users check both null and the object.
    /// </summary>
    private Talven.Drawing.Tools.PaintBrushBase? _currentPen;
    [SerializeField] internal Sprite? _spriteMute;
    [SerializeField] internal Sprite? _spriteAllow3DDrawing;
    [SerializeField] internal Sprite? _spriteDisallow3DDrawing;
    [SerializeField] internal WristMenu? _wristMenu;
    protected InWorldSettingsUI? _settingsUI;
    protected FunctionManager? _functionManager;
    protected MultiplayerStateManager? _multiplayerStateManager;
    protected InternetBrowserManager? _internetBrowserManager;

    /// <summary>The list windows to create: a template and the window type it carries.</summary>
    public List<(SceneObject? Template, Type WindowType)>? ListWindowDefinitions;

    /// <summary>
    /// Keyed by the type callers ask for in ShowListWindow, except the space report, which is keyed
    /// by its concrete type. A template that is missing or lacks its window leaves no entry.
    /// </summary>
    public readonly Dictionary<Type, AbstractListWindow> ListWindowInstances = new();
    private TalvenPopup? _muteAllPopup;
    private TalvenPopup? _3DDrawingPopup;
    private TalvenBackendUserSettings? _userBackendState;
    /// <summary>
    /// Null until its singleton arrives, which may be after Initialize has returned;
    /// _alignmentState follows the same rule.
    /// </summary>
    private ProcedureManagerState? _procedureManagerState;
    private AnchorAlignmentState? _alignmentState;

    /// <summary>
    /// Stored in ContentLibrary.Shared, so every set-up sees the same browser. The getter yields
    /// null when the library there is of another type.
    /// </summary>
    public static ContentThumbnailBrowser? ContentThumbnailBrowserInstance
    {
        get => ContentLibrary.Shared as ContentThumbnailBrowser;
        private set => ContentLibrary.Shared = value;
    }
    // Spawned once by the set-up the root initialises, and gone with its scene.
    public EquipmentThumbnailBrowser? EquipmentThumbnailBrowserInstance { get; private set; }
    public SpacePortalBrowser? PortalBrowserInstance { get; private set; }
    public TipsAndTricksDisplayer? TipsAndTricksWindowInstance { get; private set; }

    public TalvenPopup? MuteAllPopup => _muteAllPopup;
    public Talven.Drawing.Tools.PaintBrushBase? CurrentPen => _currentPen;
    public TalvenPopup? DrawingPopup => _3DDrawingPopup;

    /// <summary>
    /// Can be called again: each spawn below is skipped once its instance exists. The base call
    /// comes first, and SpawnListWindowInstances needs _rootServices to be set by then.
    /// </summary>
    public override void Initialize(IServices root)
    {
        base.Initialize(root);
        _functionManager = root.Get<FunctionManager>();
        _multiplayerStateManager = root.Get<MultiplayerStateManager>();
        _internetBrowserManager = root.Get<InternetBrowserManager>();
        // An empty dictionary means nothing was made yet; if no template yielded a window, a later
        // call tries again.
        if (ListWindowInstances.Count == 0) SpawnListWindowInstances();
        if (ContentThumbnailBrowserInstance is null && _contentThumbnailBrowserTemplate is not null)
            ContentThumbnailBrowserInstance = SpawnHidden(_contentThumbnailBrowserTemplate, b => b.HideWindow(false));
        if (EquipmentThumbnailBrowserInstance is null && _equipmentThumbnailBrowserTemplate is not null)
            EquipmentThumbnailBrowserInstance = SpawnHidden(_equipmentThumbnailBrowserTemplate, b => b.HideWindow());
        if (PortalBrowserInstance is null && _portalBrowserTemplate is not null)
            PortalBrowserInstance = SpawnHidden(_portalBrowserTemplate, b => b.HideWindow());
        if (TipsAndTricksWindowInstance is null && _tipsAndTricksTemplate is not null)
        {
            var tips = Instantiate(_tipsAndTricksTemplate, HiddenPosition, Quaternion.Identity);
            // The displayer may sit on a child, active or not, so the search covers the whole
            // copy.
            TipsAndTricksWindowInstance = tips.GetComponentInChildren<TipsAndTricksDisplayer>(true);
            TipsAndTricksWindowInstance?.HideWindow();
        }
        _userBackendState = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true);
        TalvenStateManager.WaitForSingleton<ProcedureManagerState>(this, () =>
        {
            // The callback can run after this component was destroyed, hence the test of this
            // before subscribing.
            if (!this || TalvenStateManager.GetSingleton<ProcedureManagerState>(true) is not { } state) return;
            _procedureManagerState = state;
            TalvenStateManager.Subscribe(this, OnProcedureEditModeChanged, state.ProcedureEditMode);
        });
        TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () =>
        {
            if (!this || TalvenStateManager.GetSingleton<AnchorAlignmentState>(true) is not { } state) return;
            _alignmentState = state;
            TalvenStateManager.Subscribe(this, OnAlignmentStateChanged, state.AlignmentState);
        });
    }

    /// <summary>
    /// The hide step is passed in because the browsers' HideWindow methods differ: the content
    /// browser's is called with an argument, the others' without.
    /// </summary>
    private static T SpawnHidden<T>(T template, Action<T> hide) where T : Component
    {
        var instance = Instantiate(template);
        instance.Transform.Position = HiddenPosition;
        instance.Transform.Rotation = Quaternion.Identity;
        hide(instance);
        return instance;
    }

    private void SpawnListWindowInstances()
    {
        ListWindowDefinitions = new List<(SceneObject?, Type)>
        {
            (_participantListTemplate, typeof(ParticipantListWindow)),
            (_environmentLockListTemplate, typeof(ContentListWindow)),
            (_spaceReportTemplate, typeof(AbstractListWindow)),
            (_iotDeviceListTemplate, typeof(IotDeviceListWindow)),
            (_iotDataPointListTemplate, typeof(IotDataPointListWindow)),
        };
        // A definition that fails is passed over, so one bad template does not keep the remaining
        // windows from being made.
        foreach (var (template, type) in ListWindowDefinitions)
        {
            if (template is null) continue;
            var instance = Instantiate(template, HiddenPosition, Quaternion.Identity);
            // A template is kept inactive in the scene; its copy lives.
            instance.SetActive(true);
            // Takes the first window that is of the asked type or derives from it. For the report
            // that type is AbstractListWindow, so any list window matches.
            if (instance.GetComponentsInChildren<AbstractListWindow>(true).FirstOrDefault(type.IsInstanceOfType) is not { } window)
            {
                Log.Warning("[WristMenu] the template " + template.Name + " has no " + type.Name);
                continue;
            }
            // Initialised before it is hidden and stored, so each window in the dictionary has had
            // its services.
            window.Initialize(_rootServices!);
            window.HideWindow();
            // The space report's window type is its own; the others are keyed by the type asked for.
            ListWindowInstances[type == typeof(AbstractListWindow) ? window.GetType() : type] = window;
        }
        // Linked after the loop, when both windows can exist; with either missing the link is not
        // made. The casts hold because each entry passed the type test under its own key.
        if (ListWindowInstances.TryGetValue(typeof(IotDeviceListWindow), out var devices) && ListWindowInstances.TryGetValue(typeof(IotDataPointListWindow), out var points))
            ((IotDeviceListWindow)devices).IotDataPointListWindow = (IotDataPointListWindow)points;
    }

    private void OnProcedureEditModeChanged()
    {
        // Only TestPlay and EditOnly close windows; a change to any other mode, or a missing
        // state, leaves them as they are.
        if (_procedureManagerState?.ProcedureEditMode.Value is not (ProcedureManagerState.EditMode.TestPlay or ProcedureManagerState.EditMode.EditOnly)) return;
        CloseAllBrowserWindows(AbstractListWindow.ListWindowGroup.Other);
        // Needed after the call above, which spares windows of the Other group that may show
        // together; this one hides those too.
        CloseAllListWindowInstances();
    }

    private void OnAlignmentStateChanged()
    {
        // Reacts on entering Aligning only; when alignment ends the windows are not reopened.
        if (_alignmentState?.AlignmentState.Value == EAlignmentState.Aligning) CloseAllBrowserWindows(AbstractListWindow.ListWindowGroup.Other);
    }

    public override void OnRoomReady() => WristMenu.SetDefaultGroupActive();

    public override void OnLeftRoom() => CloseAllBrowserWindows(AbstractListWindow.ListWindowGroup.Other);

    /// <summary>Hides the browsers, then every list window except the opening group's that may share their group.</summary>
    public void CloseAllBrowserWindows(AbstractListWindow.ListWindowGroup openingGroup)
    {
        if (EquipmentThumbnailBrowserInstance is { } equipment && equipment) equipment.HideWindow();
        if (ContentThumbnailBrowserInstance is { } content && content) content.HideWindow();
        if (PortalBrowserInstance is { } portal && portal) portal.HideWindow();
        if (TipsAndTricksWindowInstance is { } tips && tips) tips.HideWindow();
        foreach (var window in ListWindowInstances.Values)
        {
            // When ContentSpawner opens, a ContentSpawner window that allows several stays, one
            // that does not is hidden, and a window of another group is hidden whatever it allows.
            // The window about to open gets no exception, so it must be shown after this call.
            if (!window || (window.WindowGroup == openingGroup && window.AllowMultipleWindowsVisibleInGroup)) continue;
            window.HideWindow();
        }
    }

    public void CloseAllListWindowInstances()
    {
        foreach (var window in ListWindowInstances.Values)
            if (window) window.HideWindow();
    }

    /// <summary>The list window of that type, moved before the user with the others of its group closed; none when none was made.</summary>
    public T? PrepareShowAndGetListWindow<T>() where T : AbstractListWindow
    {
        // Returns a placed window that is not necessarily visible: the caller has to call
        // ShowWindow, as ShowListWindow does.
        if (!ListWindowInstances.TryGetValue(typeof(T), out var found) || found is not T window || !window) return null;
        // Closing comes first so that MoveBesideOpenWindows, which looks only at shown windows,
        // does not step aside for one that is going away.
        CloseAllBrowserWindows(window.WindowGroup);
        PlaceBeforeUser(PlacedObject(window), _windowSpawnDistance);
        // Measures the window where PlaceBeforeUser has just put it, so the two calls cannot
        // change places.
        MoveBesideOpenWindows(window);
        // Last, so that the item menu is given the window at its final position.
        KeepItemMenuClearOf(window);
        return window;
    }

    /// <summary>Shows the list window of that type before the user; false when none was made.</summary>
    public bool ShowListWindow<T>() where T : AbstractListWindow
    {
        if (PrepareShowAndGetListWindow<T>() is not { } window) return false;
        window.ShowWindow();
        return true;
    }

    // A window on a world-space canvas moves with its canvas.
    private static SceneObject PlacedObject(Component window) =>
        window.GetComponentInParent<Talven.Engine.UI.Canvas>(true)?.SceneObject ?? window.SceneObject;

    // On a screen the selected item's menu stands at the top, where the header and close button of a window opened
    // before the user come: it moves out of the window's way while the window shows.
    private void KeepItemMenuClearOf(Component window)
    {
        if (_rootServices?.Get<Talven.Xr.Interaction.Menu.ActiveObjectMenu>() is not { } menu || !menu) return;
        // Uses the window's own transform if it is a RectTransform, else the first one among its
        // children; with neither, the menu is left alone.
        if ((window.Transform as Talven.Engine.UI.RectTransform ?? window.SceneObject.GetComponentInChildren<Talven.Engine.UI.RectTransform>(true)) is { } box)
            menu.KeepClearOf(box);
    }

    private void PlaceBeforeUser(SceneObject target, float distance)
    {
        // Brings the target back from HiddenPosition, 2000 units away, to this component's
        // position before the placer works on it.
        target.Transform.Position = Transform.Position;
        WorldspacePlacer.SetValidUIWorldspacePosition(target, _raycastLayerMask, false, distance, _windowVerticalPivot);
    }

    /// <summary>Opens one of the browsers before the user; nothing when it was not made.</summary>
    public void SpawnBrowser(SpawnBrowserType type, ContentType contentType = ContentType.Undefined)
    {
        Component? browser = type switch
        {
            SpawnBrowserType.Content => ContentThumbnailBrowserInstance,
            SpawnBrowserType.Equipment => EquipmentThumbnailBrowserInstance,
            SpawnBrowserType.Portal => PortalBrowserInstance,
            SpawnBrowserType.TipsAndTricks => TipsAndTricksWindowInstance,
            _ => null,
        };
        // Covers a browser whose template was not set as well as one that has since been
        // destroyed.
        if (browser is null || !browser) return;
        // Placed before it is opened, so it does not show at its hidden or previous position
        // first.
        PlaceBeforeUser(browser.SceneObject, BrowserSpawnDistance);
        KeepItemMenuClearOf(browser);
        switch (browser)
        {
            // Only the content browser uses contentType; the other cases ignore it.
            case ContentThumbnailBrowser content:
                content.OpenBrowser(contentType, false, null, true, null);
                break;
            case EquipmentThumbnailBrowser equipment:
                equipment.OpenBrowser();
                break;
            case SpacePortalBrowser portal:
                portal.LaunchBrowser();
                break;
            case TipsAndTricksDisplayer tips:
                tips.OpenWindow();
                break;
        }
    }

    public void ShowWristMenu() => _wristMenu?.Show();

    public void HideWristMenu()
    {
        if (_wristMenu is not null && _wristMenu) _wristMenu.Hide();
    }

    /// <summary>
    /// Null when there is no main camera, and then a board press spawns nothing.
    /// </summary>
    public virtual Transform? GetVRCameraTransform() => Camera.Main?.Transform;

    /// <summary>
    /// Empty hook for subclasses, called after the eraser's return position is set; data can be
    /// null.
    /// </summary>
    public virtual void OnSpawnedEraser(SceneObject eraser, WristButton button, Talven.Engine.UI.PointerEventData? data)
    {
    }

    /// <summary>
    /// Called after the new pen has its colour and return position, and not when a poke merely
    /// recolours a held pen.
    /// </summary>
    public virtual void OnSpawnedPen(SceneObject pen, WristButton button, Talven.Engine.UI.PointerEventData? data)
    {
    }

    /// <summary>
    /// Attached straight to the menu's event in CreateWristMenu, so an override needs no
    /// subscription of its own.
    /// </summary>
    public virtual void OnDrawingMenuGroupClosed(WristMenuGroup group)
    {
    }
}
