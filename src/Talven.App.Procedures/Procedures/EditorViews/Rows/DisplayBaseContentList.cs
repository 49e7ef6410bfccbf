using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A list of content records whose add button offers a local file or the content library.</summary>
public class DisplayBaseContentList<T> : DisplayFoldableList where T : BaseContentConfiguration
{
    [SerializeField] internal PopupMenuDropdown? _addNewDropdown;
    internal ProcedureEditor? _procedureEditor;
    internal JsonEditorManager? _manager;

    private Task _lastAction = Task.CompletedTask;

    /// <summary>The last addition started, for callers that wait for it; the user started it, so a failure is shown.</summary>
    public Task LastAction
    {
        get => _lastAction;
        protected set
        {
            _lastAction = value;
            value.Forget("[ContentRows]", "Changing the content", true);
        }
    }

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(List<T>) && base.IsTypeSupported(type, fieldPath);

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        (_manager, _procedureEditor) = ContentRowMenus.EditorOf(_procedureWindow);
    }

    public override void NewElementClicked()
    {
        if (_addNewDropdown is not { } dropdown)
        {
            LastAction = NewElementFromFile();
            return;
        }
        ContentRowMenus.Offer(dropdown, () => LastAction = NewElementFromFile(), NewElementFromBackend, null);
        dropdown.ToggleShow();
    }

    public virtual Task NewElementFromFile() => Task.CompletedTask;

    public virtual void NewElementFromBackend()
    {
    }
}
