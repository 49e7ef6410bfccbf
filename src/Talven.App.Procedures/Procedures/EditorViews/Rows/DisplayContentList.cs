using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The procedure's 3D models: a new one from a model file, from the content library or an empty one, all through the model import.</summary>
public class DisplayContentList : DisplayFoldableList
{
    [SerializeField] internal PopupMenuDropdown? _addNewDropdown;
    internal ProcedureEditor? _procedureEditor;
    internal JsonEditorManager? _manager;

    private Task _lastAction = Task.CompletedTask;

    /// <summary>The last addition started, for callers that wait for it; the user started it, so a failure is shown.</summary>
    public Task LastAction
    {
        get => _lastAction;
        private set
        {
            _lastAction = value;
            value.Forget("[ContentRows]", "Changing the content", true);
        }
    }

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(List<ContentConfiguration>) && base.IsTypeSupported(type, fieldPath);

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        (_manager, _procedureEditor) = ContentRowMenus.EditorOf(_procedureWindow);
    }

    public override void NewElementClicked()
    {
        if (_addNewDropdown is not { } dropdown)
        {
            NewElementFromFile();
            return;
        }
        ContentRowMenus.Offer(dropdown, NewElementFromFile, NewElementFromBackend, () => LastAction = NewEmptyElement());
        dropdown.ToggleShow();
    }

    public void NewElementFromFile() => Prompt(false);

    public void NewElementFromBackend() => Prompt(true);

    private void Prompt(bool fromLibrary)
    {
        if (Import() is { } import) import.PromptToImportNewConfiguration(fromLibrary, LocalizedBundle.CommonBundleName);
    }

    public async Task NewEmptyElement()
    {
        if (Import() is { } import) await import.NewEmptyElement();
    }

    private ProcedureModelImport? Import()
    {
        if (!_procedureEditor || _tracker is not { } list || _procedureEditor!.ModelImport is not { } import) return null;
        return import.InitFromTracker(list, null, ProcedureModelImport.ImportMode.ImportCommon) ? import : null;
    }
}
