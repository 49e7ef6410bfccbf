/*
 * Manages the languages of a procedure. PopulateDropdown fills _options and the dropdown in the
 * same order, NewElementSelected takes an index into that list, and AddLanguage checks it, creates
 * the bundle folder in a temporary place and hands an insert record to the undo stack. The import
 * and export buttons ask for a spreadsheet path and leave the work to the editor.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The row of the procedure's languages: a language is added from a dropdown of every known language, a duplicate
/// is refused, and the guidance texts are imported or exported as a spreadsheet.
/// </summary>
public class DisplayLanguageList : DisplayFoldableList
{
    private const string Topic = "[Languages]";

    public static readonly IReadOnlyList<FileDialogFilter> SpreadsheetFilter = new[] { new FileDialogFilter("Excel", new[] { "xlsx" }) };

    /// <summary>
    /// Must keep the dropdown's order, as a picked index is looked up here.
    /// </summary>
    [SerializeField] internal List<DropdownOption> _options = new();
    [SerializeField] internal Button? _importButton;
    [SerializeField] internal Button? _exportButton;
    /// <summary>
    /// True while the click listeners are attached, so that they are removed once for each time
    /// they were added.
    /// </summary>
    private bool _buttonsListening;

    // The flag sprites this row made for its options; they go with the options they were made for.
    private readonly List<Sprite> _flagSprites = new();

    public IReadOnlyList<DropdownOption> Options => _options;

    protected override void OnDestroy()
    {
        RemoveButtonListeners();
        DestroyFlagSprites();
        base.OnDestroy();
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        // SetTracker can run again on the same row; removing first keeps one click from starting
        // two imports.
        RemoveButtonListeners();
        _importButton?.OnClick.AddListener(OnImportClicked);
        _exportButton?.OnClick.AddListener(OnExportClicked);
        _buttonsListening = true;
    }

    private void RemoveButtonListeners()
    {
        if (!_buttonsListening) return;
        _buttonsListening = false;
        _importButton?.OnClick.RemoveListener(OnImportClicked);
        _exportButton?.OnClick.RemoveListener(OnExportClicked);
    }

    /// <summary>
    /// The click listener returns nothing and cannot be awaited, so the task goes to Forget along
    /// with a text that describes it.
    /// </summary>
    private void OnImportClicked() => OnImportButtonPressed().Forget(Topic, "Importing the guidance texts", userStarted: true);

    private void OnExportClicked() => OnExportButtonPressed().Forget(Topic, "Exporting the guidance texts", userStarted: true);

    /// <summary>Offers every known language that has a locale code, with the flag of its region.</summary>
    public override bool PopulateDropdown(Dropdown dropdown)
    {
        // The old options go before their sprites are destroyed, so the dropdown is not left
        // holding a destroyed sprite.
        dropdown.ClearOptions();
        DestroyFlagSprites();
        _options = new List<DropdownOption>();
        var flags = _player?.LocalizedFlagLibrary;
        foreach (var name in ProcedureLanguageData.AllLanguageNames)
        {
            // Skipped names take no index: if the third of four has no locale code, the fourth
            // gets index 2.
            if (ProcedureLanguageData.GetLocaleFor(name) is not { } code) continue;
            // Without a flag library, or without a flag for the region, the language is still
            // offered, just with no picture.
            var flag = flags is null ? null : flags.TryGetFlag(ProcedureLanguageData.GetCountry(code));
            Sprite? sprite = flag is null ? null : Sprite.Create(flag);
            if (sprite is not null) _flagSprites.Add(sprite);
            _options.Add(new DropdownOption(name, sprite));
        }
        dropdown.AddOptions(_options);
        return true;
    }

    private void DestroyFlagSprites()
    {
        foreach (var sprite in _flagSprites) EngineObject.Destroy(sprite);
        // Emptied so that the next call does not destroy the same sprites again.
        _flagSprites.Clear();
    }

    /// <summary>Adds the picked language through the undo stack; a failure ends the returned task.</summary>
    public override Task NewElementSelected(int index)
    {
        // AddLanguage runs synchronously. Its exception is turned into a failed task, so the
        // caller meets it when awaiting and not at the call itself.
        try
        {
            AddLanguage(index);
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private void AddLanguage(int index)
    {
        // An index such as -1, or one past the last option, adds nothing.
        if (index < 0 || index >= _options.Count) return;
        string? code = ProcedureLanguageData.GetLocaleFor(_options[index].Text);
        var setting = new LanguageSetting { Locale = code };
        var procedure = _player?.State.Procedure.Value;
        // Languages count as the same when their locale codes are equal; a null entry in the list
        // matches no code.
        if (procedure is not null && procedure.Languages.Any(l => l?.Locale == setting.Locale))
        {
            ShowAlreadyAdded(code);
            return;
        }
        // The tracker, undo stack and loader are checked before the folder is created, so a
        // missing one leaves no folder behind.
        if (_tracker is not { } tracker || tracker.Window?.UndoStack is not { } stack || _player?.LocalizedLoader is not { } loader) return;
        string temp = ProcedureContentUtility.GetEmptyTempPath();
        // The code is not null here, because PopulateDropdown offers only names that have one. The
        // folder comes before the record, which needs both its temporary and its final path.
        string finalPath = loader.CreateBundleFolder(code!, temp);
        var record = new InsertBundleActionRecord(tracker, typeof(LanguageSetting), setting, temp, finalPath, _player, code!, true,
            tracker.Window.Manager.Editor?.CurrentWindowSetup);
        stack.RecordAndPerformAction(record, false);
        // Cleared without raising the selection event, which would otherwise lead back to
        // NewElementSelected.
        _chooseNewElementDropdown?.ClearSelectionWithoutNotify();
    }

    private static void ShowAlreadyAdded(string? code) =>
        PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Add language",
            Message = "The language " + code + " has already been added",
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
        });

    public async Task OnImportButtonPressed()
    {
        string? path = await FileBrowser.OpenFile("Import Excel file", SpreadsheetFilter);
        // An empty path, as after a cancelled dialog, ends the import here. The editor is looked
        // up after the wait, so the tracker the row has by then decides which one is used.
        if (string.IsNullOrEmpty(path) || _tracker?.Window?.Manager.Editor is not { } editor) return;
        await editor.ImportSpeech(path);
    }

    /// <summary>
    /// Takes the same route as the import, but with a save dialog; the editor writes the file.
    /// </summary>
    public async Task OnExportButtonPressed()
    {
        string? path = await FileBrowser.SaveFile("Export Excel file", SpreadsheetFilter);
        if (string.IsNullOrEmpty(path) || _tracker?.Window?.Manager.Editor is not { } editor) return;
        await editor.ExportSpeech(path);
    }
}
