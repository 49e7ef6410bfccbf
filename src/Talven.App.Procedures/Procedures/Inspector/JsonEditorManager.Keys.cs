using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.Procedures.Inspector;

/// <summary>The per-frame routine: layout, the builder's keyboard commands, the camera watch; and the hover stack.</summary>
public partial class JsonEditorManager
{
    private readonly List<TypeInstanceTracker> _hoverStack = new();
    private TypeInstanceTracker? _currentlyHoveredItem;

    /// <summary>The hovered tracker changed: (previous, new).</summary>
    public event Action<TypeInstanceTracker?, TypeInstanceTracker?>? OnUpdateFocus;

    /// <summary>
    /// The builder's hotkeys, which get the keys first: (ctrl, alt, shift) in, whether they handled the input out.
    /// They raise the focus request through <see cref="RequestFocus"/>.
    /// </summary>
    public Func<bool, bool, bool, bool>? Hotkeys { get; set; }

    public TypeInstanceTracker? CurrentlyHoveredItem
    {
        get => _currentlyHoveredItem;
        set
        {
            var previous = _currentlyHoveredItem;
            _currentlyHoveredItem = value;
            OnUpdateFocus?.Invoke(previous, value);
        }
    }

    protected override void Awake()
    {
        RememberCamera();
        _horizontalOffset = 0f;
        _previousScreenWidth = Screen.Width;
        _previousScreenHeight = Screen.Height;
    }

    protected override void Update() => FrameUpdate();

    /// <summary>The per-frame routine: the layout check, the keys and the camera watch, while an object is edited.</summary>
    public void FrameUpdate()
    {
        if (_editedObject is null) return;
        if (Gates?.UpdateAllowedFunc is { } allowed && !allowed()) return;
        CheckLayout();
        TestForKeyboardCommands();
        CheckCameraSettings();
    }

    protected override void OnDisable()
    {
        _horizontalOffset = 0f;
        UpdateCameraToCurrentWindowWidth();
    }

    protected override void OnDestroy()
    {
        _horizontalOffset = 0f;
        UpdateCameraToCurrentWindowWidth();
    }

    /// <summary>
    /// The builder's keys: the command key (Ctrl; on a Mac Cmd, which also counts as Alt) with Z undoes, with Shift
    /// and Z or with Y redoes; X, C, V and D cut, copy, paste and duplicate the selection; F starts the search.
    /// Escape alone ends the search.
    /// </summary>
    public void TestForKeyboardCommands()
    {
        if (TalvenStateManager.GetSingleton<PlatformState>(silent: true) is null) return;
        if (TalvenStateManager.GetSingleton<LiveProcedureState>(silent: true) is not { } state) return;
        // A test play starts from somewhere; while it runs the keys belong to the played procedure.
        if (Gates?.InputBlockedFunc?.Invoke() == true || state.TestPlayStart is not null) return;
        bool mac = Application.Platform is RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor;
        bool command = Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        bool ctrl = mac ? command : Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool alt = command || Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt) || Input.GetKey(KeyCode.AltGr);
        if (Hotkeys is { } hotkeys && hotkeys(ctrl, alt, shift)) return;
        if (!ctrl)
        {
            if (!shift && !alt && Input.GetKeyDown(KeyCode.Escape))
            {
                EndSearch(false);
                EscapeKeyPressed?.Invoke();
            }
            return;
        }
        if (!RunCommandKey(shift)) return;
        if (Input.GetKeyDown(KeyCode.F)) StartSearch();
    }

    /// <summary>The first command key that went down runs; false when a selection command found nothing selected.</summary>
    private bool RunCommandKey(bool shift)
    {
        var selected = CurrentlySelectedItem;
        if (Input.GetKeyDown(KeyCode.Z))
        {
            if (shift) UndoStack?.UserRedo();
            else UndoStack?.UserUndo();
        }
        else if (Input.GetKeyDown(KeyCode.Y))
        {
            UndoStack?.UserRedo();
        }
        else if (Input.GetKeyDown(KeyCode.X))
        {
            if (selected is null) return false;
            CopyCutPasteHandler?.Cut(selected);
            ForceRefresh().Forget("[Inspector]", "Force refresh");
        }
        else if (Input.GetKeyDown(KeyCode.C))
        {
            if (selected is null) return false;
            CopyCutPasteHandler?.Copy(selected);
        }
        else if (Input.GetKeyDown(KeyCode.V))
        {
            if (selected is null) return false;
            CopyCutPasteHandler?.Paste(selected, false);
        }
        else if (Input.GetKeyDown(KeyCode.D))
        {
            if (selected?.Parent?.Template is not { IsList: true }) return false;
            CopyCutPasteHandler?.Copy(selected);
            CopyCutPasteHandler?.Paste(selected, true);
        }
        return true;
    }

    /// <summary>Raised when the search starts (Ctrl+F); the session's search field takes the keys.</summary>
    public event Action? OnSearchStarted;

    public void StartSearch()
    {
        if (SearchField is { } field && field && field.SceneObject.ActiveInHierarchy) field.StartSearch();
        OnSearchStarted?.Invoke();
    }

    /// <summary>A row's pointer entered (hover) or left it: the innermost related row under the pointer is hovered.</summary>
    public void SetHovered(TypeInstanceTracker? tracker, bool hover)
    {
        if (tracker is null) return;
        var previous = _currentlyHoveredItem;
        if (hover)
        {
            _hoverStack.RemoveAll(entry => entry is null || !Related(entry, tracker));
            _hoverStack.Add(tracker);
            _currentlyHoveredItem = tracker;
        }
        else
        {
            _hoverStack.Remove(tracker);
            _currentlyHoveredItem = _hoverStack.Count > 0 ? _hoverStack[^1] : null;
        }
        OnUpdateFocus?.Invoke(previous, _currentlyHoveredItem);
    }

    // Related: the chains (tracker, parent, grandparent) of both share a tracker.
    private static bool Related(TypeInstanceTracker a, TypeInstanceTracker b)
    {
        var x = a;
        for (int i = 0; i < 3 && x is not null; i++, x = x.Parent)
        {
            var y = b;
            for (int j = 0; j < 3 && y is not null; j++, y = y.Parent)
                if (ReferenceEquals(x, y)) return true;
        }
        return false;
    }
}
