using System.Globalization;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.ContentProcessingModule.Analyzer;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

// Setting the window up for an imported, replaced or edited model, and keeping the working copy and the hierarchy
// in step with the record.
public partial class ProcedureContentConfigurationWindow
{
    /// <summary>A new or replaced model: the window closes itself when the stack comes back to the base level.</summary>
    public void SetNewContentObject(int contentIndex, ContentConfiguration contentConfigurationObject, int baseUndoLevel, ModelContentReport? modelContentReport,
        bool isReplace, string? locale)
    {
        if (!BeginSetup(contentConfigurationObject, modelContentReport, baseUndoLevel)) return;
        _importLocale = locale;
        _editMode = isReplace ? EditMode.Replace : EditMode.New;
        SetupRecordFrames(contentIndex, contentConfigurationObject);
        bool warnings = modelContentReport?.HasWarnings() == true, errors = modelContentReport?.HasErrors() == true;
        if (warnings && !errors) _procedureEditor!.ShowContentImportError(modelContentReport!, null, null);
        else if (ActiveFrame?.RootTracker is { } root) root.ShouldSignalChange = true;
        FinishSetup(warnings || errors);
    }

    /// <summary>An existing record edited again; there is no import report to show.</summary>
    public void SetEditContentObject(int contentIndex, ContentConfiguration contentConfigurationObject, ModelContentReport? modelContentReport, int baseUndoLevel)
    {
        if (!BeginSetup(contentConfigurationObject, modelContentReport, baseUndoLevel)) return;
        _editMode = EditMode.Edit;
        SetupRecordFrames(contentIndex, contentConfigurationObject);
        FinishSetup(false);
    }

    private bool BeginSetup(ContentConfiguration record, ModelContentReport? report, int baseUndoLevel)
    {
        _autoCloseOnUndo = true;
        _modelContentReport = report;
        _baseUndoLevel = baseUndoLevel;
        if (_procedureEditor is null)
        {
            Log.Error("[ContentWindow] ProcedureContentConfigurationWindow: Window has not been initialized yet");
            return false;
        }
        _replaceReport = null;
        _reportView?.SetActive(false);
        return true;
    }

    private void SetupRecordFrames(int contentIndex, ContentConfiguration record)
    {
        ContentConfigurationIndex = contentIndex;
        _contentIndex = contentIndex.ToString(CultureInfo.InvariantCulture);
        DelayedSetupFrames(typeof(ContentConfiguration), record, _contentIndex, new List<string> { "ContentConfigurations", _contentIndex });
    }

    private void FinishSetup(bool hasWarningsOrErrors)
    {
        SaveButton?.SceneObject.SetActive(true);
        _originalContentObject = _photoBoothController?.GetModelObject();
        _ = ShowContentHierarchyWindowObserved(hasWarningsOrErrors);
    }

    /// <summary>Both frames show the record, addressed below the procedure.</summary>
    public void DelayedSetupFrames(Type dataType, object dataObject, string dataId, List<string> addressPrefix)
    {
        for (int i = 0; i < Math.Min(2, Frames.Count); i++) Frames[i].SetRootObject(dataObject, dataId, new List<string>(addressPrefix));
    }

    private async Task ShowContentHierarchyWindowObserved(bool hasWarningsOrErrors)
    {
        try
        {
            await ShowContentHierarchyWindow(hasWarningsOrErrors);
        }
        catch (Exception e)
        {
            Log.Error("[ContentWindow] Could not set up the content hierarchy: " + e.Message);
            Log.Exception(e);
        }
    }

    /// <summary>Builds the working copy and its hierarchy and opens the hierarchy window; may save once right after.</summary>
    public async Task ShowContentHierarchyWindow(bool hasWarningsOrErrors)
    {
        var record = ActiveFrame?.RootTracker?.Value as ContentConfiguration;
        ClearHierarchyEditState();
        UpdateContentSceneObject(record);
        var root = record is null ? null : CreateContentHierarchyData(record, null);
        _contentHierarchy = await ShowHierarchy(root);
        ColliderRenderer.RefreshColliderRenderers();
        if (_autoSaveOnSetup && !hasWarningsOrErrors)
        {
            await Task.Yield();
            SaveClicked();
        }
        _autoSaveOnSetup = false;
    }

    /// <summary>Opens the editor's content hierarchy window on the root; none without such a window.</summary>
    public Func<HierarchyTransformTarget?, Task<JsonWindow?>>? ShowHierarchyWindow { get; set; }

    private async Task<JsonWindow?> ShowHierarchy(HierarchyTransformTarget? root)
    {
        if (ShowHierarchyWindow is { } show) return await show(root);
        // The editor spawns the window from its template; the picking looks there while it is open.
        if (_procedureEditor is { } editor && root is not null && await editor.ShowContentHierarchy(root, _modifiedContentObject) is { } spawned)
        {
            // A spawned window shows nothing of itself: its frame takes the root, as a reopened one does.
            (spawned.GetFrameFromId(HierarchyFrameId) ?? spawned.ActiveFrame)?.SetRootObject(root);
            return editor.ContentHierarchyWindow = spawned;
        }
        if (_procedureEditor?.ContentHierarchyWindow is not { } window) return GetHierarchyWindow(Manager);
        await window.ShowWindow(root, HierarchyWindowId, UndoStack, null, null);
        (window.GetFrameFromId(HierarchyFrameId) ?? window.ActiveFrame)?.SetRootObject(root);
        return window;
    }

    /// <summary>A fresh working copy of the shown model with the record applied; the original stays hidden.</summary>
    public void UpdateContentSceneObject(ContentConfiguration? record)
    {
        ReportButtonActive = false;
        if (_modifiedContentObject is not null && ReferenceEquals(ModelObject, _modifiedContentObject)) ModelObject = null;
        DestroyObject(ref _modifiedContentObject);
        if (_originalContentObject is not { IsDestroyed: false } original) return;
        original.SetActive(false);
        var copy = EngineObject.Instantiate(original, original.Transform.Parent);
        // The copy shares the original's meshes and materials: destroying it at the next rebuild must leave them alone.
        copy.GetComponent<ModelCleaner>()?.SetCleanMode(ModelCleaner.CleanupMode.None);
        copy.Name = original.Name;
        copy.SetActive(true);
        copy.Transform.Position = original.Transform.Position;
        copy.Transform.Rotation = original.Transform.Rotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        ModelObject = _modifiedContentObject = copy;
        UpdateReplaceReport(record, copy);
        _photoBoothController?.SetModelObject(copy, false, true);
        if (record is not null)
        {
            ProcedureContentObjectUtility.SetupContentConfigurationObject(copy, record);
            ProcedureContentObjectUtility.AddTempTargetReferences(copy, record, _modelTransformSet);
            ProcedureContentObjectUtility.AddTargetReferences(copy, record);
            ProcedureContentObjectUtility.AddColliders(copy, record);
            ProcedureContentObjectUtility.AddInbetweenTempTargetReferences(copy, record, _modelTransformSet);
        }
        UpdateReportDisplay();
        _procedureEditor?.OnRefreshContentConfigObject(copy);
    }

    // Computed once per window: later rebuilds of the copy compare the same two models again.
    private void UpdateReplaceReport(ContentConfiguration? record, SceneObject copy)
    {
        if (_editMode != EditMode.Replace)
        {
            _replaceReport = null;
            return;
        }
        if (_replaceReport is not null || _comparisonGo is not { IsDestroyed: false } previous) return;
        bool compareRoots = record?.EquipmentCategories is { Count: > 0 };
        _replaceReport = ModelReplaceReport.Generate(previous, copy, compareRoots);
        if (_replaceReport.HasContent)
        {
            UpdateReportDisplay();
            ShowReport();
        }
        else if (!string.IsNullOrEmpty(_importLocale) && _importLocale != LocalizedBundle.CommonBundleName) _autoSaveOnSetup = true;
    }

    /// <summary>Rebuilds copy and hierarchy while the record's frame is shown; hides the hierarchy otherwise.</summary>
    public void UpdateContentHierarchy()
    {
        if (_contentHierarchy is not { } hierarchy) return;
        if (ActiveFrame?.FrameID != FrameId)
        {
            hierarchy.WindowObject?.SetActive(false);
            return;
        }
        hierarchy.WindowObject?.SetActive(true);
        Log.Info("[ContentWindow] UpdateContentHierarchy");
        var record = ActiveFrame.RootTracker?.Value as ContentConfiguration;
        UpdateContentSceneObject(record);
        var frame = hierarchy.GetFrameFromId(HierarchyFrameId) ?? hierarchy.ActiveFrame;
        var old = frame?.RootTracker?.Value as HierarchyTransformTarget;
        var root = record is null ? null : CreateContentHierarchyData(record, old);
        frame?.RootTracker?.UpdateWithNewData(root, false);
        ColliderRenderer.RefreshColliderRenderers();
    }

    public override void ForceRefresh()
    {
        base.ForceRefresh();
        UpdateContentHierarchy();
    }

    public override void RefreshOnWindowModeChange()
    {
        base.RefreshOnWindowModeChange();
        UpdateContentHierarchy();
    }
}
