using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The one component that runs the builder's inspector: the edited root object and its undo stack, the shared drag
/// and clipboard handlers, the registry of open windows, their layout and the inspector's events.
/// </summary>
public partial class JsonEditorManager : Component, IUsesServices
{
    /// <summary>The inspector path while the session has no current window setup.</summary>
    public static readonly IReadOnlyList<string> DummyInspectorRoot = new[] { "----------NOTHING SELECTED------------" };

    /// <summary>The parent of every spawned window; its rect is the layout rect.</summary>
    [SerializeField] internal RectTransform? _windowParent;

    /// <summary>The gap between the windows and around them.</summary>
    public const float DefaultWindowMargin = 60f;

    [SerializeField] internal float _horizontalWindowMargin = DefaultWindowMargin;
    [SerializeField] internal float _verticalWindowMargin = DefaultWindowMargin;

    private readonly List<JsonWindow> _activeWindows = new();
    private readonly SemaphoreSlim _editorLock = new(1, 1);

    /// <summary>The display path of the node the inspector window shows.</summary>
    public List<string> InspectorPath { get; } = new();

    public IJsonValidationHandler? ValidationHandler { get; set; }

    /// <summary>While set, a freshly selected row does not take the keyboard focus (the search is typing).</summary>
    public bool FreshSelectBlocked { get; set; }

    /// <summary>The procedure editor, when there is one.</summary>
    public IWindowSetupHost? Editor { get; set; }

    /// <summary>The stack of the edited object.</summary>
    public UndoStack? UndoStack { get; set; }

    /// <summary>The stack of the edited object.</summary>
    public UndoStack? Undo => UndoStack;

    /// <summary>The row drag that all windows share; made anew with each edited object.</summary>
    public DragHandler? DragHandler { get; private set; }

    /// <summary>The clipboard commands that all windows share; made anew with each edited object.</summary>
    public CopyCutPasteHandler? CopyCutPasteHandler { get; set; }

    public IReadOnlyList<JsonWindow> ActiveWindows => _activeWindows;

    /// <summary>An object is edited and a window is open.</summary>
    public bool IsVisible => _editedObject is not null && _activeWindows.Count > 0;

    public float VerticalWindowMargin => _verticalWindowMargin;

    public float HorizontalWindowMargin => _horizontalWindowMargin;

    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>The root's gates; none, and nothing holds the inspector back.</summary>
    public InspectorGates? Gates => Services?.Get<InspectorGates>();

    public event Action<IReadOnlyList<JsonWindow>>? OnActiveWindowsChanged;

    /// <summary>The inspector's content was refreshed.</summary>
    public event Action? OnRefresh;

    /// <summary>Escape went down (with no modifier) while the inspector had the keys.</summary>
    public event Action? EscapeKeyPressed;

    /// <summary>The user asked to focus the 3D view on the selection.</summary>
    public event Action? OnFocusRequested;

    /// <summary>Stores the session; the canvas is looked up above the window parent.</summary>
    public void Init(IWindowSetupHost? editor)
    {
        Editor = editor;
        _windowCanvas = _windowParent is { } parent ? FindCanvas(parent.SceneObject) : null;
    }

    public void SetWindowMargins(float top, float bottom) => (_topWindowMargin, _botWindowMargin) = (top, bottom);

    /// <summary>The builder's hotkeys had the keys this frame; raises the focus request for them.</summary>
    public void RequestFocus() => OnFocusRequested?.Invoke();

    public void RegisterWindow(JsonWindow window)
    {
        if (_activeWindows.Contains(window)) return;
        _activeWindows.Add(window);
        Log.Info("[Inspector] Registered window " + window.InstanceId);
        OnActiveWindowsChanged?.Invoke(_activeWindows);
    }

    /// <summary>Removes a window from the registry and, unless the engine already destroys it, destroys its object.</summary>
    public void DeRegisterAndDestroyWindow(JsonWindow window, bool alreadyDestroying)
    {
        try
        {
            _activeWindows.Remove(window);
            foreach (var pair in _windowTemplateDict)
            {
                if (!ReferenceEquals(pair.Value, window)) continue;
                _windowTemplateDict.Remove(pair.Key);
                Log.Info("[Inspector] DeRegistered window " + window.InstanceId + window.WindowID);
                Log.Info("[Inspector] IsVisible " + IsVisible);
                break;
            }
            if (!alreadyDestroying) window.DestroyWindow();
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] Removing window " + window.WindowID + " failed: " + e.Message);
        }
        OnActiveWindowsChanged?.Invoke(_activeWindows);
        RelayoutActiveWindows();
    }

    /// <summary>Removes and destroys every window.</summary>
    public void ClearAllActiveWindows()
    {
        Log.Info("[Inspector] ClearAllActiveWindows");
        while (_activeWindows.Count > 0)
        {
            var window = _activeWindows[0];
            _activeWindows.RemoveAt(0);
            RemoveTemplateEntry(window);
            try
            {
                window.DestroyWindow();
            }
            catch (Exception e)
            {
                Log.Error("[Inspector] Destroying window " + window.WindowID + " failed: " + e.Message);
            }
        }
        _horizontalOffset = 0f;
        WindowsPlaced = false;
        UpdateCameraToCurrentWindowWidth();
        OnActiveWindowsChanged?.Invoke(_activeWindows);
    }

    /// <summary>Deactivates the windows (and the dock's bar and play group when asked); they stay registered.</summary>
    public void HideAllWindows(bool hidePlay, bool hideBar)
    {
        Log.Info("[Inspector] HideAllWindows");
        foreach (var window in _activeWindows)
        {
            Log.Info("[Inspector] Hiding Window " + window.WindowID);
            window.WindowObject?.SetActive(false);
        }
        if (hideBar && WindowBar) WindowBar!.SceneObject.SetActive(false);
        if (PlayStopGroup)
        {
            if (hidePlay) PlayStopGroup!.SceneObject.SetActive(false);
            else PlayStopGroup!.UpdatePlacement();
        }
        _horizontalOffset = 0f;
        WindowsPlaced = false;
        UpdateCameraToCurrentWindowWidth();
    }

    public void ShowAllWindows()
    {
        Log.Info("[Inspector] ShowAllWindows");
        foreach (var window in _activeWindows) window.SetActiveIfValid();
        if (WindowBar) WindowBar!.SceneObject.SetActive(true);
        if (PlayStopGroup) PlayStopGroup!.SceneObject.SetActive(true);
        RelayoutActiveWindows();
    }

    /// <summary>The first active window of that id; null for a null or empty id.</summary>
    public JsonWindow? GetWindowFromId(string? windowId)
    {
        if (string.IsNullOrEmpty(windowId)) return null;
        foreach (var window in _activeWindows)
            if (window.WindowID == windowId) return window;
        return null;
    }

    public void ClearCachedValidationErrors() => ValidationHandler?.ClearCachedErrors();

    /// <summary>Ends the search in every window; the found rows stay open.</summary>
    public void EndSearch(bool clearFields)
    {
        if (clearFields) SearchField?.ClearSearchResults();
        SearchField?.EndSearch();
        Log.Info("[Inspector] EndSearch");
        foreach (var window in _activeWindows) window.EndSearch();
    }

    private static Canvas? FindCanvas(SceneObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    private void RemoveTemplateEntry(JsonWindow window)
    {
        foreach (var pair in _windowTemplateDict)
        {
            if (!ReferenceEquals(pair.Value, window)) continue;
            _windowTemplateDict.Remove(pair.Key);
            return;
        }
    }
}
