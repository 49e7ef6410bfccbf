using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>A foldable row for a list value: a header with its elements laid out below.</summary>
public class DisplayFoldableList : DisplayChildHolder
{
    [SerializeField] internal Button? _addNewElementButton;
    [SerializeField] internal Dropdown? _chooseNewElementDropdown;
    internal bool _dropDownMode;
    private bool _dropdownListening;

    public override bool IsList => true;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => DisplayTypeInfo.IsListType(type) && base.IsTypeSupported(type, fieldPath);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        if (_chooseNewElementDropdown is not { } dropdown || !PopulateDropdown(dropdown)) return;
        _dropDownMode = true;
        dropdown.SceneObject.SetActive(tracker.Value is not null);
        _addNewElementButton?.SceneObject.SetActive(false);
        if (_dropdownListening) return;
        _dropdownListening = true;
        dropdown.OnValueChanged.AddListener(OnDropdownValueChanged);
    }

    protected override void OnDestroy()
    {
        if (_dropdownListening) _chooseNewElementDropdown?.OnValueChanged.RemoveListener(OnDropdownValueChanged);
        base.OnDestroy();
    }

    // The list's own exceptions surface on the task; the dropdown has nothing to wait with.
    private async void OnDropdownValueChanged(int index) => await NewElementSelected(index);

    /// <summary>Fills the choose-element dropdown; true makes the row use it instead of the add button.</summary>
    public virtual bool PopulateDropdown(Dropdown dropdown) => false;

    /// <summary>An entry of the choose-element dropdown was picked.</summary>
    public virtual Task NewElementSelected(int index) => Task.CompletedTask;
}
