/*
 * Shows one language's name and flag and puts a popup between the delete button and the deletion.
 * SetTracker remembers the editor folder of the viewer that is current when the row is bound.
 * OnDeleteClicked turns down the active language, and otherwise asks; the popup's Delete button
 * leads to DeleteLanguage, which builds one record from the tracker and the language's directory
 * and performs it through the window's undo stack.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>The foldable row of one language of the procedure: its name and flag, and a delete that spares the active language.</summary>
public class DisplayLanguageSetting : DisplayFoldable
{
    [SerializeField] internal Label? _languageName;
    [SerializeField] internal Image? _flagHolder;
    private string? _procedureFolder;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(LanguageSetting) && base.IsTypeSupported(type, fieldPath);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        var viewer = DropdownContext.Viewer;
        _procedureFolder = viewer?.State.EditorProcedureFolder.Value;
        string? locale = (tracker.Value as LanguageSetting)?.Locale;
        if (_languageName is not null) _languageName.Text = string.IsNullOrEmpty(locale) ? "" : ProcedureLanguageData.GetNameFromLocale(locale, true);
        if (_flagHolder is not null && DropdownContext.Player?.GetFlagForLanguage(locale) is { } flag) _flagHolder.Sprite = Sprite.Create(flag);
    }

    public override void OnDeleteClicked()
    {
        if (Tracker is not { } tracker) return;
        Log.Info("[Editor] OnDeleteClick " + tracker.DisplayType.Name);
        string code = (tracker.Value as LanguageSetting)?.Locale ?? "";
        string name = code.Length == 0 ? "" : ProcedureLanguageData.GetNameFromLocale(code, true);
        // A locale without a known name is shown by its code, so the popup still says which
        // language is meant.
        if (string.IsNullOrEmpty(name)) name = code;
        if (PopupManager.ExistingInstance is not { } popups) return;
        // The active language gets a notice with Ok only, and the return keeps the confirming
        // popup from opening.
        if (code == DropdownContext.Player?.State.ActiveLanguage.Value)
        {
            popups.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Delete language",
                Message = "The language " + name + " is currently active -\nswitch to another language to delete this one",
                MessageType = PopupManager.MessageType.error,
                Buttons = new List<PopupButton> { new("Ok") },
            });
            return;
        }
        popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Delete language",
            Message = "Are you sure you wish to delete the language " + name + " and all texts associated with it?",
            MessageType = PopupManager.MessageType.warning,
            ColorTheme = TalvenPopup.ColorTheme.Bright,
            Buttons = new List<PopupButton> { new("Cancel"), new("Delete", () => DeleteLanguage(code)) },
        });
    }

    public void DeleteLanguage(string code)
    {
        // Runs when the popup is answered, which is later than the click, so the tracker is read
        // again; without a remembered folder there is no directory to name.
        if (Tracker is not { } tracker || string.IsNullOrEmpty(_procedureFolder)) return;
        // Must precede the path below, where the code becomes the last segment: Path.Combine drops
        // the folder before a rooted segment.
        ProcedurePathNames.Validate(code, "language code");
        var record = new DeleteBundleActionRecord(tracker, Path.Combine(_procedureFolder, LocalizedLoader.DATA_PATH_NAME, code), DropdownContext.Player);
        tracker.Window?.UndoStack?.RecordAndPerformAction(record, false);
    }
}
