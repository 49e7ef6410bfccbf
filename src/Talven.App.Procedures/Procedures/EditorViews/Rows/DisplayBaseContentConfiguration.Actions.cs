/*
 * Carries out what the buttons of a content row ask for: adding, replacing or deleting a language
 * variant, replacing the shared file and deleting the record. File work goes to the import
 * descriptor with a tracker and a locale, so MultiLanguageSetTracker must have bound the
 * descriptor first; without it the file methods do nothing. Actions picked from a menu or the
 * library are stored in LastAction when they start. Deleting the record goes through the undo
 * stack instead.
 */
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

public partial class DisplayBaseContentConfiguration<T>
{
    /// <summary>Adds or replaces the working language's file: from the button's source menu when it has one, else from a local file.</summary>
    public void AddNewVariant(Button? button)
    {
        var dropdown = button?.SceneObject.GetComponentInChildren<PopupMenuDropdown>(true);
        if (dropdown is null)
        {
            LastAction = NewVariantFromFile();
            return;
        }
        ContentRowMenus.Offer(dropdown, () => LastAction = NewVariantFromFile(), NewVariantFromBackend, null);
        dropdown.ToggleShow();
    }

    public async Task NewVariantFromFile()
    {
        if (_contentImporter is { } importer && _tracker is { } tracker) await importer.DoReplaceFromLocalFile(tracker, _locale);
    }

    /// <summary>
    /// LastAction changes only once a file is picked, and _locale is read at that moment, not when
    /// the library opens.
    /// </summary>
    public void NewVariantFromBackend() => ContentRowMenus.OpenLibrary(_contentType, file => LastAction = SpawnSelectedVariantFromBackend(file));

    public async Task SpawnSelectedVariantFromBackend(BackendFileInfo file)
    {
        if (_contentImporter is { } importer && _tracker is { } tracker) await importer.DoReplaceBackendElement(tracker, file, _locale);
    }

    public async Task DeleteVariant()
    {
        // RefreshPathToChoice shows the delete button only for a variant found in a language other
        // than the shared one, so the button does not aim this at the shared file.
        if (_contentImporter is { } importer && _tracker is { Value: BaseContentConfiguration record } tracker)
            await importer.DoDeleteElement(tracker, _locale, record.FileName);
    }

    /// <summary>Replaces the shared file; the working language stays the shared one until the language changes.</summary>
    public virtual async Task OnReplaceClicked()
    {
        // Later refreshes read this field too, so the row goes on to present the shared file,
        // whatever language tab was active.
        _locale = CommonLocale;
        if (_replaceDropdown is not { } dropdown)
        {
            // Awaited, so the caller's task covers the whole replacement. With a dropdown, this
            // method ends once the menu is toggled and the chosen entry starts its own action.
            await OverwriteLocalClicked();
            return;
        }
        ContentRowMenus.Offer(dropdown, () => LastAction = OverwriteLocalClicked(), OverwriteBackendClicked, null);
        dropdown.ToggleShow();
    }

    public void OverwriteBackendClicked() => ContentRowMenus.OpenLibrary(_contentType, file => LastAction = ReplaceFromBackend(file));

    /// <summary>
    /// Does nothing unless a derived row overrides it; ReplaceCommonFromLocalFile and
    /// ReplaceCommonFromBackend are ready-made bodies for such overrides.
    /// </summary>
    public virtual Task OverwriteLocalClicked() => Task.CompletedTask;

    public virtual Task ReplaceFromBackend(BackendFileInfo file) => Task.CompletedTask;

    /// <summary>The shared file replaced through the row's descriptor, for the rows that offer it.</summary>
    protected Task ReplaceCommonFromLocalFile() =>
        _contentImporter is { } importer && _tracker is { } tracker ? importer.DoReplaceFromLocalFile(tracker, CommonLocale) : Task.CompletedTask;

    protected Task ReplaceCommonFromBackend(BackendFileInfo file) =>
        _contentImporter is { } importer && _tracker is { } tracker ? importer.DoReplaceBackendElement(tracker, file, CommonLocale) : Task.CompletedTask;

    public override void OnDeleteClicked()
    {
        if (_tracker is not { } tracker) return;
        Log.Info("[ContentRows] OnDeleteClick " + tracker.DisplayType.Name);
        if (tracker.Value is not T) return;
        if (string.IsNullOrEmpty(CurrentViewer?.State.EditorProcedureFolder.Value))
        {
            Log.Error("[ContentRows] OnDeleteClicked Couldn't find the procedure path");
            return;
        }
        // Deletion waits for the user's confirmation, so DeleteContent looks at the tracker again
        // when it runs.
        ContentRowMenus.ShowDeleteConfirmation(DeleteContent);
    }

    /// <summary>The record leaves its list as one undoable step, its files with it; an undo brings both back.</summary>
    public void DeleteContent()
    {
        if (_tracker is not { } tracker) return;
        var record = new DeleteActionRecord(tracker, _manager?.Editor?.CurrentWindowSetup);
        if (record.Valid) Stack?.RecordAndPerformAction(record, false);
    }
}
