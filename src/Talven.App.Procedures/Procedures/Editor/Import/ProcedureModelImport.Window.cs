/*
 * Carries a loaded model through filing, editing and the final save or discard. OnModelImported
 * (new or replacing) and EditConfiguration both note the undo level first, put one record on the
 * stack, show the model in the booth and open the window through OpenWindow. The window's save and
 * close callbacks lead through RunEnd to End, which either undoes everything above the noted level
 * or collapses it into one undo step. The undo level, list index, filing record and window are
 * shared fields, so they describe a single workflow and must be set before End reads them.
 */
using Talven.Foundation.Runtime;
using System.Globalization;
using Talven.Common.PerformanceReport;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

// The model in the booth and the configuration window over it, from the loaded model to saving or discarding.
public partial class ProcedureModelImport
{
    public const string ExitHeader = "Exit model edit";
    public const string ExitMessage = "Do you want to discard all changes to the current model?";

    /// <summary>
    /// The stack's level before the workflow's first record; End undoes down to it or collapses
    /// what lies above it.
    /// </summary>
    private int _baseUndoLevel;
    /// <summary>
    /// The model's place in the procedure's ContentConfigurations, -1 when unknown. End falls back
    /// on it when no tracker leads to the record.
    /// </summary>
    private int _contentIndex = -1;
    private IModelConfigurationWindow? _configurationWindowObject;
    /// <summary>
    /// Set only by an import and cleared at its end, so it is null while an existing model is
    /// edited.
    /// </summary>
    private ActionRecord? _newContentRecord;

    /// <summary>
    /// Spawns the content-configuration window for the live procedure, with the save callback it calls; the window
    /// sits above the editor, so the builder sets this. The window is set up once the spawn completes.
    /// </summary>
    public Func<Action, Task<IModelConfigurationWindow?>>? SpawnConfigurationWindow { get; set; }

    /// <summary>Places the first instance of a new model (record, loaded object) where the booth's camera looked; the builder sets this.</summary>
    public Action<ContentConfiguration, SceneObject?>? PlaceNewContentInstance { get; set; }

    /// <summary>The open window, or none.</summary>
    public IModelConfigurationWindow? ConfigurationWindow => _configurationWindowObject;

    public int BaseUndoLevel => _baseUndoLevel;

    /// <summary>The last save or discard started by the window, for callers that wait for it.</summary>
    public Task LastEnd { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The editor's stack comes first. Otherwise the list tracker's window supplies it, and the
    /// entry tracker is asked only when there is no list tracker.
    /// </summary>
    private UndoStack? Stack => _procedureEditor?.WindowManager?.UndoStack ?? (_listTracker ?? _entryTracker)?.Window?.UndoStack;

    private ProcedureManagerState? ManagerState => _procedureEditor?.ProcedureManagerState;

    /// <summary>
    /// A destroyed booth counts as none, so callers need only a null test.
    /// </summary>
    private ModelPhotoBoothController? Booth => _procedureEditor?.PhotoBooth is { IsDestroyed: false } booth ? booth : null;

    /// <summary>
    /// Reads the index from the last link of the entry's undo chain: a chain ending in "3" gives 3;
    /// no tracker, an empty chain or a last link that is not a number gives -1.
    /// </summary>
    private int EntryIndex()
    {
        var chain = _entryTracker?.GetUndoIdChain();
        return chain is { Count: > 0 } && int.TryParse(chain[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) ? index : -1;
    }

    /// <summary>True once a record took the file.</summary>
    private async Task<bool> OnModelImported(string file, SceneObject loaded, ContentConfiguration? oldRecord, Metadata? metadata, ModelContentReport report,
        string locale, VariantInfo? variantInfo)
    {
        Booth?.Show();
        bool replacing = oldRecord is not null;
        // A new model is expected at the end of the list, so a list of 4 gives index 4. This must
        // be read before the filing record is performed, which changes the count.
        int contentIndex = replacing ? EntryIndex() : (_listTracker?.Value as System.Collections.IList)?.Count ?? 0;
        _contentIndex = contentIndex;
        if (_player?.State.Procedure.Value is not { } procedure || Stack is not { } stack)
        {
            Log.Error("[ModelImport] No live procedure to add " + file + " to");
            EngineObject.Destroy(loaded);
            SetMode(ImportMode.None);
            return false;
        }
        loaded.AddComponent<ModelCleaner>().SetCleanMode(ModelCleaner.CleanupMode.Destroy);
        ModelCleaner.CleanNameRecursively(loaded.Transform);
        // Taken before any record is performed; a later reading would leave the filing record in
        // place after a discard.
        _baseUndoLevel = stack.CurrentLevel;
        Booth?.CacheCurrentCamera();
        if (metadata is not null) await MetadataUtil.WriteMetadata(metadata, file);

        SceneObject? comparison = null;
        string contentIndexText = contentIndex.ToString(CultureInfo.InvariantCulture);
        if (!replacing)
        {
            var record = CreateContentConfiguration(file, metadata, procedure);
            loaded.Name = record.FileName ?? loaded.Name;
            // Colliders are generated on a throwaway copy, so the record gets their descriptions
            // while the loaded object stays without them.
            var copy = EngineObject.Instantiate(loaded);
            ProcedureColliderUtility.AddAutoColliders(copy);
            record.ColliderDescriptions = ProcedureColliderUtility.GetColliderDescriptions(copy, true);
            EngineObject.Destroy(copy);
            if (variantInfo is not null) record.SetVariantInfo(variantInfo);
            _newContentRecord = SaveFileAsConfiguration(record, file, contentIndexText, false, loaded, locale);
        }
        else
        {
            Log.Info("[ModelImport] OnModelImported replace mode");
            // Built before the new file is filed, from the path and cached object the old record
            // has at this moment.
            comparison = await MakeComparisonObject(oldRecord!);
            Log.Info("[ModelImport] Created comparison obj " + comparison?.Name + (comparison?.Transform.InstanceId.ToString(CultureInfo.InvariantCulture) ?? ""));
            loaded.Name = oldRecord!.FileName ?? loaded.Name;
            _newContentRecord = SaveFileAsConfiguration(oldRecord, file, contentIndexText, true, loaded, locale);
        }

        if (_newContentRecord is not { Valid: true } newRecord)
        {
            Log.Error("[ModelImport] Failed to add new content");
            if (comparison is not null) EngineObject.Destroy(comparison);
            EngineObject.Destroy(loaded);
            // RunEnd swallows exceptions, so End may have stopped halfway; clearing the state and
            // setting the mode again below makes sure that both happen.
            await RunEnd(false, false);
            ClearContentEditingState();
            SetMode(ImportMode.None);
            return false;
        }
        stack.RecordAndPerformAction(newRecord, false);
        if (replacing && variantInfo is not null)
        {
            // A new record received its variant before filing; a replaced one gets it through the
            // undo stack, so that a discard takes it back too. Without an entry tracker the entry
            // is found by its index under the list.
            var variantTracker = _entryTracker ?? _listTracker?.FindChildNamed(contentIndexText);
            stack.RecordAndPerformAction(new SetVariantInfoActionRecord(variantTracker, locale, variantInfo), true);
        }
        await ApplyPostActions(stack);

        // Catches the -1 of EntryIndex as well as an entry that did not arrive: index 4 needs at
        // least 5 configurations. The result is still true because a record took the file, and
        // NewEmptyElement deletes the folder on false.
        if (contentIndex < 0 || contentIndex >= procedure.ContentConfigurations.Count)
        {
            Log.Error("[ModelImport] The imported model is not at index " + contentIndex);
            await RunEnd(false, false);
            return true;
        }
        var edited = procedure.ContentConfigurations[contentIndex];
        // Replacing the common variant shows the loaded object itself. A new model, or a
        // replacement for another locale, shows a clone from the cache and falls back on the
        // loaded object when nothing is cached.
        SceneObject? shown = replacing && locale == ProcedureContentImport.CommonBundle ? loaded : CloneOfCached(edited) ?? loaded;
        // Once a clone is shown, nothing here uses the loaded object any more.
        if (!ReferenceEquals(shown, loaded)) EngineObject.Destroy(loaded);
        if (shown is not null)
        {
            shown.Name = edited.FileName ?? shown.Name;
            Booth?.SetModelObject(shown, true, true);
        }
        // The window receives the comparison object in the setup step. If no window opens, nobody
        // has taken it and it is destroyed here; OpenWindow has already started the end of the
        // workflow.
        if (!await OpenWindow(window =>
            {
                window.SetOldComparisonObject(comparison);
                window.SetNewContentObject(contentIndex, edited, _baseUndoLevel, report, replacing, locale);
            }))
        {
            if (comparison is not null) EngineObject.Destroy(comparison);
        }
        return true;
    }

    /// <summary>The new record of an imported model: a free name in the model group, its memory use, one instance.</summary>
    internal ContentConfiguration CreateContentConfiguration(string file, Metadata? metadata, Procedure procedure)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        // A file named just ".glb" has an empty name, so "model" is used instead. Without a player
        // or loader the name is taken as it is, with no check that it is free.
        string fileName = _player?.LocalizedLoader?.GetUnusedObjectName(name, string.IsNullOrEmpty(name) ? "model" : null, LocalizedBundle.ContentGroupId.Model)
            ?? (string.IsNullOrEmpty(name) ? "model" : name);
        var record = new ContentConfiguration
        {
            FileName = fileName,
            MemoryUsage = metadata?.MemoryUsage ?? 0,
            ContentType = ContentType.Model,
            RightGrabPoints = new List<GrabPointData>(),
            LeftGrabPoints = new List<GrabPointData>(),
            IsTemporary = true,
            UID = _player?.IDSet?.GetNextPrefixedID(IDClass.F_File),
        };
        // Without an alias of its own the placement helper names the instance and puts it before the builder's camera.
        record.Instances.Add(new ContentInstance { UID = _player?.IDSet?.GetNextPrefixedID(IDClass.I_Instance) });
        Log.Info("[ModelImport] Created new contentConfiguration " + record);
        return record;
    }

    /// <summary>
    /// The content-configuration window's filing of an imported model (record, file, list, list index, entry, replace,
    /// locale): the undo record that stores it in the procedure, or none. The window sits above the editor, so the
    /// builder sets this.
    /// </summary>
    public Func<ContentConfiguration, string, TypeInstanceTracker?, string, TypeInstanceTracker?, bool, string, ActionRecord?>? FileModel { get; set; }

    /// <summary>The filing record, invalid when there is none; a new model's first instance is placed first.</summary>
    internal ActionRecord SaveFileAsConfiguration(ContentConfiguration record, string file, string listIndex, bool replace, SceneObject? loaded, string locale)
    {
        // The filing record keeps a copy of the record: the first instance is placed before it is made.
        if (!replace) PlaceNewContentInstance?.Invoke(record, loaded);
        var filed = FileModel?.Invoke(record, file, _listTracker, listIndex, _entryTracker, replace, locale);
        // Both a missing FileModel and one that returns null end in an invalidated dummy, so the
        // caller tests Valid and needs no separate path for null.
        if (filed is null)
        {
            Log.Error("[ModelImport] Cannot file " + record.FileName + (FileModel is null ? ": no filing of imported models" : ""));
            filed = new DummyRecord(null);
            filed.Invalidate();
            return filed;
        }
        return filed;
    }

    /// <summary>The common variant of the replaced model, to compare the new one with; none when there is no common file.</summary>
    private async Task<SceneObject?> MakeComparisonObject(ContentConfiguration oldRecord)
    {
        var loader = _player?.LocalizedLoader;
        var (foundCurrent, current) = loader?.GetContentPath(oldRecord.FileName, ContentType.Model) ?? (false, null);
        var (foundCommon, common) = loader?.GetContentPath(oldRecord.FileName, ContentType.Model, ProcedureContentImport.CommonBundle) ?? (false, null);
        // The cached object can stand for the common variant only when the path now in use is the
        // common file. If a localized file is in use, the paths differ and the common file is
        // loaded from disk below.
        if (foundCurrent && foundCommon && string.Equals(current, common, StringComparison.OrdinalIgnoreCase)
            && _player?.Cache?.GetPrefabObject(oldRecord.UID) is { } cached)
        {
            var copy = EngineObject.Instantiate(cached);
            // This copy comes from an object the cache still holds, so its cleaner is switched
            // off; a root loaded from file below gets one in Destroy mode.
            if (copy.GetComponent<ModelCleaner>() is { } cleaner) cleaner.SetCleanMode(ModelCleaner.CleanupMode.None);
            return copy;
        }
        if (!foundCommon || common is null || Importer is not { } importer) return null;
        var (ok, root, _) = await importer.LoadModelAsync(common, null, false, CancellationToken.None);
        if (!ok || root is null) return null;
        root.AddComponent<ModelCleaner>().SetCleanMode(ModelCleaner.CleanupMode.Destroy);
        ModelCleaner.CleanNameRecursively(root.Transform);
        return root;
    }

    private SceneObject? CloneOfCached(ContentConfiguration record)
    {
        if (_player?.Cache?.GetPrefabObject(record.UID) is not { } cached) return null;
        var clone = ModelCleaner.RegisteredInstantiate(cached, null, true);
        // Activated explicitly, so the clone shows whatever state the cached object is in.
        clone?.SetActive(true);
        return clone;
    }

    public virtual async Task EditConfiguration(ContentConfiguration configuration)
    {
        Log.Info("[ModelImport] EditConfiguration " + configuration.FileName);
        var cache = _player?.Cache;
        // Editing works on a clone of the cached object; without one the workflow ends before the
        // booth or the undo stack is touched.
        if (cache?.GetPrefabObject(configuration.UID) is not { } cached)
        {
            Log.Error("[ModelImport] ProcedureModelImport: the loaded object of configuration " + configuration.FileName
                + " is missing from the content cache");
            SetMode(ImportMode.None);
            return;
        }
        Booth?.Show();
        var clone = ModelCleaner.RegisteredInstantiate(cached, null, true);
        if (clone is not null)
        {
            clone.Name = configuration.FileName ?? clone.Name;
            clone.SetActive(true);
        }
        // Stays null when no path is found or the report is of another type, and the window is
        // then set up without one.
        ModelContentReport? report = null;
        var (found, path) = _player?.LocalizedLoader?.GetContentPath(configuration.FileName, configuration.ContentType) ?? (false, null);
        if (found && path is not null)
            report = await ContentReportUtil.GenerateContentReport(path, TypesContentType.Model,
                ContentReportUtil.ContentReportGenerationReason.OtherNonAnalyticsEvent) as ModelContentReport;
        if (clone is not null) Booth?.SetModelObject(clone, true, true);
        _baseUndoLevel = Stack?.CurrentLevel ?? 0;
        // The dummy takes the place that the filing record has in an import: with a base level of
        // 5 the stack stands at 6 before the first edit, which End counts as unchanged.
        if (_entryTracker is { } entry && Stack is { } stack) stack.RecordAndPerformAction(new DummyRecord(entry), false);
        int index = _contentIndex = EntryIndex();
        await OpenWindow(window => window.SetEditContentObject(index, configuration, report, _baseUndoLevel));
    }

    // Blocks the menus, hides the inspector and opens the window; without one the workflow is undone at once.
    private async Task<bool> OpenWindow(Action<IModelConfigurationWindow> setup)
    {
        ManagerState?.BlockMenuUI.Set(true);
        _procedureEditor?.WindowManager?.HideAllWindows(true, false);
        IModelConfigurationWindow? window = null;
        try
        {
            if (SpawnConfigurationWindow is { } spawn) window = await spawn(ContentSaveCallback);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // A missing spawner, one that throws and one that returns null all arrive here. The end
        // runs without a prompt and is not awaited; LastEnd lets callers wait for it.
        if (window is null)
        {
            Log.Error("[ModelImport] No content configuration window to open");
            LastEnd = RunEnd(false, false);
            return false;
        }
        // Stored before the setup and the close handler, so that an end started from either finds
        // the window it has to close.
        _configurationWindowObject = window;
        setup(window);
        window.Window.OnCloseButtonClicked += OnContentWindowCloseClicked;
        return true;
    }

    /// <summary>
    /// The prompt flag has no effect here, since End asks only when it is not saving.
    /// </summary>
    public void ContentSaveCallback()
    {
        Log.Info("[ModelImport] Content Save Callback called");
        LastEnd = RunEnd(true, true);
    }

    public void OnContentWindowCloseClicked() => LastEnd = RunEnd(false, true);

    /// <summary>
    /// Logs whatever End throws, so code that waits for LastEnd does not get the exception.
    /// </summary>
    private async Task RunEnd(bool save, bool promptIfChanges)
    {
        try
        {
            await End(save, promptIfChanges);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private async Task End(bool save, bool promptIfChanges)
    {
        Log.Info("[ModelImport] End " + save + "  promptIfChanges " + promptIfChanges);
        var stack = Stack;
        // One level above the base is the workflow's own first record. With a base of 5, level 6
        // closes without a question and level 7 brings up the prompt.
        if (promptIfChanges && !save && stack is not null && stack.CurrentLevel > _baseUndoLevel + 1)
        {
            // Cancel returns before anything is changed, so the window and its handler stay as
            // they are. Any answer other than 0 or 1 goes on as a discard.
            switch (await PromptBeforeClosing())
            {
                case 0:
                    return;
                case 1:
                    save = true;
                    break;
            }
        }
        _player?.DebugContentCache("ContentCache start close");
        var window = _configurationWindowObject;
        // Detached first, so that closing the window cannot start a second end.
        if (window is not null) window.Window.OnCloseButtonClicked -= OnContentWindowCloseClicked;
        // The window's frame shows the edited record; without it the record is the one at the workflow's index.
        var editedTracker = window?.Window.ActiveFrame?.RootTracker is { Value: ContentConfiguration } root ? root : _entryTracker;
        // Address and record are read now, before undoing changes the list and CloseWindows
        // destroys the window that holds the tracker.
        var editedAddress = editedTracker?.GetUndoIdChain() ?? ListEntryAddress();
        var edited = editedTracker?.Value as ContentConfiguration ?? ListEntry();
        if (stack is not null)
        {
            // Discarding undoes step by step, from level 8 to a base of 5 in three steps, then
            // drops the undone records so that they cannot be redone.
            if (!save)
            {
                while (stack.CurrentLevel > _baseUndoLevel && stack.CanUndo) stack.Undo(true, false);
                stack.ClearMode();
                stack.ClearAllAfterCurrent();
                await ApplyPostActions(stack);
            }
            else if (stack.CurrentLevel != _baseUndoLevel)
            {
                // The rename must come before the collapse to become part of the same undo step.
                ModifyInstanceNameRecord(stack, editedAddress, edited, window?.Window);
                stack.CollapseAllAbove(_baseUndoLevel);
                var player = _player;
                var editor = _procedureEditor;
                // Hooked to the collapsed record below, this can run after the workflow is over.
                // It therefore uses local copies of player and editor rather than the fields,
                // which may have changed by then.
                void Apply()
                {
                    if (edited is not null && player is not null && player) player.LoadChangedContent(edited).Forget("[ModelImport]", "Loading the changed content");
                    editor?.InstanceChange();
                    editor?.WindowManager?.RequestLayout(JsonWindow.LayoutLevel.Structure);
                }

                if (stack.Peek() is { } top) top.ExtraPostCallback += Apply;
                Apply();
            }
        }
        // Must follow ModifyInstanceNameRecord, which still reads the filing record that this
        // clears.
        ClearContentEditingState();
        _player?.DebugContentCache("ContentCache end close");
        await CloseWindows();
        SetMode(ImportMode.None);
    }

    // The records stand once performed: a live reload that fails must not leave the workflow half open or half closed.
    private static async Task ApplyPostActions(UndoStack stack)
    {
        try
        {
            await stack.ApplyAccumulatedAsyncPostActions();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>0 keeps the window open, 1 saves, 2 discards.</summary>
    private async Task<int> PromptBeforeClosing()
    {
        // With nobody to ask, the changes are discarded.
        if (PopupManager.ExistingInstance is not { } popups) return 2;
        // The answer is the button's place in the list, so the order of the buttons must match the
        // cases in End.
        return await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = ExitHeader,
            Message = ExitMessage,
            MessageType = PopupManager.MessageType.request,
            OverridePosition = CanvasPosition.MiddleCenter,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton>
            {
                new("Cancel", null, StylableButton.ColorTheme.Standard),
                new("Save and exit", null, StylableButton.ColorTheme.Standard),
                new("Discard and exit", null, StylableButton.ColorTheme.CallToAction),
            },
        });
    }

    // A new import's first instance is named after the file name the author settled on in the window.
    private void ModifyInstanceNameRecord(UndoStack stack, List<string>? address, ContentConfiguration? record, JsonWindow? window)
    {
        // Editing an existing model leaves _newContentRecord null and returns here, so its
        // instances keep their aliases.
        if (_newContentRecord is not InsertActionRecord || record is null || address is null) return;
        // An address ending in "4" becomes one ending in "4", "Instances", "0", "Alias": the first
        // instance of configuration 4.
        var alias = address.Concat(new[] { "Instances", "0", "Alias" }).ToList();
        stack.RecordAndPerformAction(new SetActionRecord(stack, alias, record.FileName, typeof(string), window ?? _listTracker?.Window), false);
    }

    /// <summary>
    /// Rebuilds the entry's address from the list's own chain and the index, for use when no
    /// tracker holds the record; null without a list tracker or with index -1.
    /// </summary>
    private List<string>? ListEntryAddress() =>
        _listTracker?.GetUndoIdChain() is { } chain && _contentIndex >= 0 ? chain.Append(_contentIndex.ToString(CultureInfo.InvariantCulture)).ToList() : null;

    /// <summary>
    /// The upper bound matters after a failed import, when the index may still equal the count.
    /// </summary>
    private ContentConfiguration? ListEntry() =>
        _player?.State.Procedure.Value?.ContentConfigurations is { } list && _contentIndex >= 0 && _contentIndex < list.Count ? list[_contentIndex] : null;

    /// <summary>
    /// May run twice in one workflow, as after a failed filing; the second run only repeats the
    /// same settings.
    /// </summary>
    private void ClearContentEditingState()
    {
        _newContentRecord = null;
        if (Booth is { } booth)
        {
            booth.SetModelObject(null, true, true);
            booth.Hide();
        }
    }

    /// <summary>
    /// Undoes what OpenWindow did: destroys the window if there is one, unblocks the menus, then
    /// returns to the content list and shows the windows again. Failures are logged, so End still
    /// reaches its change of mode.
    /// </summary>
    private async Task CloseWindows()
    {
        try
        {
            if (_configurationWindowObject is { } window)
            {
                _procedureEditor?.WindowManager?.DeRegisterAndDestroyWindow(window.Window, false);
                Log.Info("[ModelImport] ConfigurationWindowObject cleared");
                _configurationWindowObject = null;
            }
            ManagerState?.BlockMenuUI.Set(false);
            if (_procedureEditor is { } editor)
            {
                await editor.SetWindowMode(WindowSetupMode.ContentList);
                editor.WindowManager?.ShowAllWindows();
                editor.InstanceChange();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
