using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// The builder's window family (main window, structure tree, scene and content hierarchies) and the window setup of
/// each mode, so that switching modes brings back that mode's layout and the procedure position it was viewed at.
/// </summary>
public partial class ProcedureEditor : IWindowSetupHost, IProcedureWindowModes
{
    public const string TopHierarchyWindowId = "TOPHIERARCHY";
    public const string ContentConfigurationWindowId = "CONTENTCONFIGURATION";

    /// <summary>The room left under the main window for the view and the procedure's panel.</summary>
    public const float DefaultMainWindowBottomMargin = 200f;

    [SerializeField] internal JsonWindowTemplate? _mainWindowTemplate;
    [SerializeField] internal JsonWindowTemplate? _topHierarchyTemplate;
    [SerializeField] internal JsonWindowTemplate? _hierarchyWindowTemplate;
    [SerializeField] internal JsonWindowTemplate? _contentHierarchyWindowTemplate;
    [SerializeField] internal float _windowTopMargin = 60f;
    [SerializeField] internal float _mainWindowBottomMargin = DefaultMainWindowBottomMargin;
    [SerializeField] internal ProcedureAnimController? _animControl;

    /// <summary>The layouts a new session starts from; at most one per mode.</summary>
    [SerializeField] internal List<WindowSetup> _initialWindowSetups = new();

    private readonly Dictionary<WindowSetupMode, WindowSetup> _modeDict = new();
    private readonly List<Animation?> _foundAnimations = new();
    private ProcedurePlayer? _hierarchyPlayer;

    public WindowSetup? CurrentWindowSetup { get; private set; } = new();

    /// <summary>Raised each time a window setup is applied.</summary>
    public event Action? OnWindowModeChanged;

    public int CurrentWindowModeNumber => (int)(CurrentWindowSetup?.Mode ?? WindowSetupMode.None);

    public string CurrentWindowModeName => (CurrentWindowSetup?.Mode ?? WindowSetupMode.None).ToString();

    /// <summary>The setups stored per mode in this session.</summary>
    public IReadOnlyDictionary<WindowSetupMode, WindowSetup> WindowSetupsByMode => _modeDict;

    public float WindowTop => (_dock ? _dock!.TotalHeight : 0f) + 2f * _windowTopMargin;

    public float WindowBottom => _mainWindowBottomMargin;

    public float MainWindowBottom => _mainWindowBottomMargin;

    /// <summary>The secondary windows take the upper half of the space under the top.</summary>
    public float SecondaryWindowBottom
    {
        get
        {
            float height = WindowManager?.GetLayoutRect().Height ?? 0f;
            float margin = WindowManager?.VerticalWindowMargin ?? 0f;
            return _mainWindowBottomMargin + margin + (height - WindowTop - _mainWindowBottomMargin - margin) * 0.5f;
        }
    }

    public JsonWindow? GetMainWindow() => WindowManager?.GetWindowFromId(MainWindowId);

    public JsonWindow? GetTopLevelWindow() => WindowManager?.GetWindowFromId(TopHierarchyWindowId);

    /// <summary>The open content configuration window, or null when the window of that id is of another kind.</summary>
    public JsonWindow? GetContentConfigurationWindow() =>
        WindowManager?.GetWindowFromId(ContentConfigurationWindowId) is { } window && window is IContentConfigurationCommands ? window : null;

    public async Task ShowProcedureWindows()
    {
        Log.Info("[ProcedureEditor] ShowProcedureWindows");
        if (_dock && _dock!.WindowBar is { } bar && bar) bar.SceneObject.SetActive(true);
        await ShowMainWindow();
        await ShowTopHierarchy();
        await RefreshAndShowHierarchy();
        SetInspectorContent(null, null, true);
        Log.Info("[ProcedureEditor] Ready to active initial");
        await SetInitialWindowSetup();
        if (_dock && _dock!.PlayStopGroup is { } group && group) group.SceneObject.SetActive(true);
    }

    public async Task<MainJsonWindow?> ShowMainWindow()
    {
        if (_mainWindowTemplate is null || WindowManager is not { } manager) return null;
        var window = await manager.SpawnNewWindow(WindowTop, _mainWindowBottomMargin, _mainWindowTemplate, null, _procedure, true);
        return window as MainJsonWindow;
    }

    public async Task<JsonWindow?> ShowTopHierarchy()
    {
        if (_topHierarchyTemplate is null || WindowManager is not { } manager) return null;
        var window = await manager.SpawnNewWindow(WindowTop, SecondaryWindowBottom, _topHierarchyTemplate, null, null, true);
        // Applying a setup that uses a top level shows it again.
        window?.WindowObject?.SetActive(false);
        return window;
    }

    public void CloseTopHierarchy()
    {
        if (_topHierarchyTemplate is null || WindowManager?.GetOpenWindow(_topHierarchyTemplate) is not { } window) return;
        WindowManager.DeRegisterAndDestroyWindow(window, false);
    }

    public async Task<JsonWindow?> ShowHierarchy()
    {
        if (_hierarchyWindowTemplate is null || WindowManager is not { } manager) return null;
        var player = LivePlayer;
        Log.Info("[ProcedureEditor] JsonEditorManager use " + (manager.IsAttached ? manager.SceneObject.Name : "NULL") + " liveplayer " +
            (player is not null && player ? player.SceneObject.Name : "NULL"));
        return await manager.SpawnNewWindow(WindowTop, SecondaryWindowBottom, _hierarchyWindowTemplate, null, LiveElementsParent, true);
    }

    public async Task RefreshAndShowHierarchy()
    {
        await ShowHierarchy();
        RefreshHierarchyIfShown();
    }

    /// <summary>Gives an open scene hierarchy window the live player's current elements parent.</summary>
    public void RefreshHierarchyIfShown()
    {
        if (OpenHierarchyWindow is { } window) UpdateWindowData(window, LiveElementsParent);
    }

    /// <summary>The content hierarchy window over a model's root node, whose target object may carry animations.</summary>
    public async Task<JsonWindow?> ShowContentHierarchy(object rootNode, SceneObject? rootTarget)
    {
        if (_contentHierarchyWindowTemplate is null || WindowManager is not { } manager) return null;
        ShowAnimControlIfAnimation(rootTarget, false);
        return await manager.SpawnNewWindow(WindowTop, SecondaryWindowBottom, _contentHierarchyWindowTemplate, null, rootNode, true);
    }

    private JsonWindow? OpenHierarchyWindow =>
        _hierarchyWindowTemplate is not null && WindowManager?.GetOpenWindow(_hierarchyWindowTemplate) is { } window && window.WindowObject?.ActiveSelf != false
            ? window
            : null;

    private ElementsParent? LiveElementsParent =>
        LivePlayer is { } player && player.ElementsParent is { } parent && parent ? parent : null;

    // A window that was already shown keeps its frames; only the root object of its frame changes.
    private static void UpdateWindowData(JsonWindow window, object? data)
    {
        var frame = window.ActiveFrame ?? (window.Frames.Count > 0 ? window.Frames[0] : null);
        frame?.SetRootObject(data);
    }

    public void OnTransformsChanged() => RefreshHierarchyIfShown();

    public void OnElementsParentChanged(ElementsParent? parent)
    {
        ColliderRenderer.RefreshColliderRenderers();
        OnTransformsChanged();
    }

    /// <summary>Follows the live player's scene changes for the hierarchy window.</summary>
    private void HookHierarchyPlayer(ProcedurePlayer? player)
    {
        if (ReferenceEquals(_hierarchyPlayer, player)) return;
        if (_hierarchyPlayer is { } previous)
        {
            previous.OnElementsParentChanged -= OnElementsParentChanged;
            previous.OnTransformsChanged -= OnTransformsChanged;
        }
        _hierarchyPlayer = player;
        if (player is null) return;
        player.OnElementsParentChanged += OnElementsParentChanged;
        player.OnTransformsChanged += OnTransformsChanged;
    }

    /// <summary>A new session starts from copies of the initial setups.</summary>
    public void ResetEditor()
    {
        _modeDict.Clear();
        foreach (var initial in _initialWindowSetups)
        {
            var copy = new WindowSetup(initial);
            _modeDict[copy.Mode] = copy;
        }
        CurrentWindowSetup = new WindowSetup();
    }

    public Task SetInitialWindowSetup() => SetWindowMode(WindowSetupMode.ContentList);

    void IWindowSetupHost.SetWindowMode(WindowSetupMode mode) => SetWindowMode(mode).Forget(Topic, "Switching the window mode", userStarted: true);

    public async Task SetWindowMode(WindowSetupMode newMode)
    {
        var current = CurrentWindowSetup ??= new WindowSetup();
        Log.Info("[ProcedureEditor] Changing editor mode from " + current.Mode + " to " + newMode);
        if (newMode == current.Mode) return;
        if (_modeDict.TryGetValue(current.Mode, out var stored) && !ReferenceEquals(stored, current))
            Log.Error("[ProcedureEditor] Two window setups for same mode");
        _modeDict[current.Mode] = current;
        if (LivePlayer is { } player && player.State is { } state)
            current.StateTarget = new Common.Procedures.DetailedStateTarget(state.DetailedIndexTarget);
        if (!_modeDict.TryGetValue(newMode, out var next))
        {
            Log.Info("[ProcedureEditor] Adding new mode " + newMode + " to dict");
            next = new WindowSetup { Mode = newMode };
            _modeDict[newMode] = next;
        }
        CurrentWindowSetup = next;
        await RefreshWindowSetup();
    }

    /// <summary>Applies the current setup: position, windows, inspector content and selections.</summary>
    public async Task RefreshWindowSetup()
    {
        var setup = CurrentWindowSetup ??= new WindowSetup();
        await AdvanceProcedureTo(setup.StateTarget);
        OnWindowModeChanged?.Invoke();
        SetTopLevel(setup);
        SetInspectorContentByPath(setup.InspectorRoot, setup.InspectorFrameID, true);
        RefreshEditViewSelections();
    }

    /// <summary>An undo or redo brings back the layout stored with its record; mode and position stay.</summary>
    public Task SetFromWindowSetup(WindowSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var current = CurrentWindowSetup ??= new WindowSetup();
        current.TopLevelRoot = setup.TopLevelRoot is null ? null : new List<string>(setup.TopLevelRoot);
        current.TopLevelTitle = setup.TopLevelTitle;
        current.TopLevelActivatorID = setup.TopLevelActivatorID;
        current.InspectorRoot = setup.InspectorRoot is null ? null : new List<string>(setup.InspectorRoot);
        current.InspectorFrameID = setup.InspectorFrameID;
        return RefreshWindowSetup();
    }

    public void RefreshEditViewSelections()
    {
        if (WindowManager is not { } manager) return;
        manager.RefreshSelections(true);
        if (manager.CurrentlySelectedItem is null) ViewSync?.ClearAllVisible();
    }

    /// <summary>Shows the animation bar for every legacy animation on the object or below it, inactive ones too.</summary>
    public void ShowAnimControlIfAnimation(SceneObject? target, bool refresh)
    {
        if (_animControl is not { } bar || !bar) return;
        bar.SceneObject.SetActive(false);
        if (target is null || target.IsDestroyed) return;
        _foundAnimations.Clear();
        foreach (var animation in target.GetComponentsInChildren<Animation>(true)) _foundAnimations.Add(animation);
        if (_foundAnimations.Count == 0) return;
        bar.SceneObject.SetActive(true);
        bar.SetupAnimControl(new List<Animation?>(_foundAnimations), refresh);
    }

    public void OnRefreshContentConfigObject(SceneObject? target) => ShowAnimControlIfAnimation(target, true);

    public void OnHideContentHierarchy()
    {
        if (_animControl is { } bar && bar) bar.SceneObject.SetActive(false);
    }
}
