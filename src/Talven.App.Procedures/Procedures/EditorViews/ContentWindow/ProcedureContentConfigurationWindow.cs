using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.ContentProcessingModule.Analyzer;
using Talven.UI.PopupSystem;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The inspector window that configures one content record of the procedure on a working copy of its model in the
/// photo booth, with the content hierarchy window beside it. It closes itself when the undo stack is taken back to the
/// level it had before the import began.
/// </summary>
public partial class ProcedureContentConfigurationWindow : JsonTabWindow, IContentConfigurationCommands, IModelConfigurationWindow, IModelTargetPaths
{
    public const string WindowId = "CONTENTCONFIGURATION";
    public const string FrameId = "CONTENTCONFIGURATIONFRAME";
    public const string HierarchyWindowId = HierarchyWindowLookup.HierarchyWindowId;
    public const string HierarchyFrameId = HierarchyWindowLookup.HierarchyFrameId;

    /// <summary>What the window was opened for.</summary>
    public enum EditMode
    {
        None = 0,
        New = 1,
        Edit = 2,
        Replace = 3,
    }

    internal Button? _closeReportButton;
    internal Button? _copyReportToClipboardButton;
    internal SceneObject? _reportView;
    internal RectTransform? _reportViewRoot;
    internal float _reportViewRootBottomMargin = 30f;
    internal float _reportViewRootMinimumHeight = 700f;
    internal Label? _contentNameText;
    internal Label? _reportText;

    private readonly HashSet<string> _modelTransformSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HierarchyEditState> _hierarchyEditStates = new(StringComparer.Ordinal);
    private ProcedureEditor? _procedureEditor;
    private ModelPhotoBoothController? _photoBoothController;
    private JsonWindow? _contentHierarchy;
    private string? _contentIndex;
    private SceneObject? _originalContentObject;
    private SceneObject? _modifiedContentObject;
    private EditMode _editMode = EditMode.Edit;
    private int _baseUndoLevel;
    private bool _autoCloseOnUndo;
    private ModelContentReport? _modelContentReport;
    private ModelReplaceReport? _replaceReport;
    private static readonly int _reportPrecision = 3;
    private SceneObject? _comparisonGo;
    private string? _importLocale;
    private bool _autoSaveOnSetup;
    private bool _reportButtonActive;
    private bool _subscribedWindow;

    public ProcedureContentConfigurationWindow(JsonEditorManager manager) : base(manager) => WindowID = WindowId;

    /// <summary>The record's index in the procedure's content configurations.</summary>
    public int ContentConfigurationIndex { get; set; } = -1;

    /// <summary>The working copy shown in the photo booth.</summary>
    public SceneObject? ModelObject { get; set; }

    /// <summary>The editor whose booth and hierarchy window the window uses; found beside the manager when not set.</summary>
    public ProcedureEditor? ProcedureEditor
    {
        get => _procedureEditor;
        set
        {
            _procedureEditor = value;
            _photoBoothController = value?.PhotoBooth;
        }
    }

    /// <summary>The window itself, as the model import sees it.</summary>
    public JsonWindow Window => this;

    public EditMode CurrentEditMode => _editMode;

    public int BaseUndoLevel => _baseUndoLevel;

    public bool AutoCloseOnUndo => _autoCloseOnUndo;

    public string? ImportLocale => _importLocale;

    public ModelReplaceReport? ReplaceReport => _replaceReport;

    /// <summary>Whether the dock's compare button is shown; every set reaches the dock.</summary>
    public bool ReportButtonActive
    {
        get => _reportButtonActive;
        set
        {
            _reportButtonActive = value;
            _procedureEditor?.Dock?.SetCompareButtonState(value);
        }
    }

    /// <summary>The open content configuration window of the manager, or none.</summary>
    public static ProcedureContentConfigurationWindow? Find(JsonEditorManager? manager) =>
        manager?.GetWindowFromId(WindowId) as ProcedureContentConfigurationWindow;

    // The lookups live below the window, where the hierarchy's nodes find the window with them.
    /// <summary>The open content hierarchy window, or none.</summary>
    public static JsonWindow? GetHierarchyWindow(JsonEditorManager? manager) => HierarchyWindowLookup.GetHierarchyWindow(manager);

    /// <summary>The frame of the open content hierarchy window, or none.</summary>
    public static JsonWindowFrame? GetHierarchyFrame(JsonEditorManager? manager) => HierarchyWindowLookup.GetHierarchyFrame(manager);

    /// <summary>Remembers the target paths the model file itself has, read from the loaded model before any override.</summary>
    public void SetModelPaths(IEnumerable<string> paths)
    {
        _modelTransformSet.Clear();
        foreach (var path in paths) _modelTransformSet.Add(path);
    }

    /// <summary>True for the model object itself (the empty path) and for paths of transforms that the model file has.</summary>
    public bool IsFromModel(string? targetPath) => string.IsNullOrEmpty(targetPath) || _modelTransformSet.Contains(targetPath);

    /// <summary>The view state of a target path; made visible on first use, dropped when the hierarchy is set up again.</summary>
    public HierarchyEditState GetHierarchyEditState(string targetPath)
    {
        if (!_hierarchyEditStates.TryGetValue(targetPath, out var state)) _hierarchyEditStates[targetPath] = state = new HierarchyEditState();
        return state;
    }

    public void ClearHierarchyEditState() => _hierarchyEditStates.Clear();

    /// <summary>Kept for the hierarchy rows that drop their states.</summary>
    public void ClearHierarchyEditStates() => ClearHierarchyEditState();

    protected override async Task Initialize(object? dataObject, string? dataId)
    {
        // The editor's layout for this window is in place before the frames fill.
        if (Manager.Editor is ProcedureEditor editor) await editor.SetWindowMode(WindowSetupMode.ContentEditHierarchy);
        else Manager.Editor?.SetWindowMode(WindowSetupMode.ContentEditHierarchy);
        await base.Initialize(dataObject, dataId);
        FocusHandler.ClearFocus();
        if (!_subscribedWindow)
        {
            SubscribeWindow();
            if (UndoStack is { } stack) SubscribeToUndoStack(stack);
            _subscribedWindow = true;
        }
        ProcedureEditor ??= Manager.GetComponent<ProcedureEditor>();
        Manager.CurrentlySelectedItem = null;
        FocusCamera.Current?.Focus((SceneObject?)null);
    }

    /// <summary>Follows the inserts and deletes of target references in any window, the reset-view button and the report buttons.</summary>
    public void SubscribeWindow()
    {
        Talven.Procedures.Inspector.InsertOrDeleteAction.OnPostInsertActionPerformed += OnPostInsertActionPerformed;
        Talven.Procedures.Inspector.InsertOrDeleteAction.OnPostDeleteActionPerformed += OnPostDeleteActionPerformed;
        // The save button hands the import its records.
        SaveButton?.OnClick.AddListener(SaveClicked);
        if (ViewOwner is { } owner) owner.ResetViewAction = OnResetViewClicked;
        _closeReportButton?.OnClick.AddListener(OnCloseReportClicked);
        _copyReportToClipboardButton?.OnClick.AddListener(OnCopyReportToClipboard);
    }

    // The editor whose reset view this window takes over while it is open.
    private ProcedureEditor? ViewOwner => ProcedureEditor ?? Manager.GetComponent<ProcedureEditor>();

    public void UnsubscribeWindow()
    {
        if (ViewOwner is { } owner && owner.ResetViewAction == OnResetViewClicked) owner.ResetViewAction = null;
        _closeReportButton?.OnClick.RemoveListener(OnCloseReportClicked);
        _copyReportToClipboardButton?.OnClick.RemoveListener(OnCopyReportToClipboard);
        Talven.Procedures.Inspector.InsertOrDeleteAction.OnPostInsertActionPerformed -= OnPostInsertActionPerformed;
        Talven.Procedures.Inspector.InsertOrDeleteAction.OnPostDeleteActionPerformed -= OnPostDeleteActionPerformed;
        SaveButton?.OnClick.RemoveListener(SaveClicked);
        _subscribedWindow = false;
    }

    protected override void Deinitialize()
    {
        Manager.CurrentlySelectedItem = null;
        FocusCamera.Current?.Focus((SceneObject?)null);
        DestroyObject(ref _originalContentObject);
        DestroyObject(ref _comparisonGo);
        if (ReferenceEquals(ModelObject, _modifiedContentObject)) ModelObject = null;
        DestroyObject(ref _modifiedContentObject);
        if (_contentHierarchy is { } hierarchy)
        {
            _contentHierarchy = null;
            if (_procedureEditor is { } editor && ReferenceEquals(editor.ContentHierarchyWindow, hierarchy)) editor.ContentHierarchyWindow = null;
            Manager.DeRegisterAndDestroyWindow(hierarchy, false);
        }
        _procedureEditor?.OnHideContentHierarchy();
        if (_subscribedWindow) UnsubscribeWindow();
        base.Deinitialize();
    }

    private static void DestroyObject(ref SceneObject? o)
    {
        if (o is { IsDestroyed: false } alive) EngineObject.DestroyImmediate(alive);
        o = null;
    }

    /// <summary>The close control hands over to the import, which ends it and closes the windows.</summary>
    public override void OnCloseClicked() => RaiseCloseButtonClicked();

    protected override async Task DoSave()
    {
        PopupManager.ExistingInstance?.ClosePopupsWithIdPrefix(nameof(ProcedureContentConfigurationWindow));
        await base.DoSave();
    }

    /// <summary>The reset-view button frames the booth's model again.</summary>
    public void OnResetViewClicked() => _photoBoothController?.ResetView();

    /// <summary>The previous model, compared against when the model is replaced.</summary>
    public void SetOldComparisonObject(SceneObject? go) => _comparisonGo = go;
}
