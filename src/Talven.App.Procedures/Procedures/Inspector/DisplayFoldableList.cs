/*
 * Binds a row to a list value and turns a click or a dropdown choice into an undoable insertion of
 * a new element. On each binding SetTracker picks the control: PopulateDropdown fills the dropdown
 * and remembers the concrete types when the element type is abstract, otherwise the plain button
 * is used. Both controls end in Insert, which creates the element and hands a record to the
 * window's undo stack. The choice is kept in _dropDownMode, so that QuickUpdate can hide or show
 * the right control during a search.
 */
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Foundation.Display;
using Talven.UI.Tooltips;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A foldable row for a list value: a header with an add button (or, for an abstract element type, a dropdown of
/// the concrete types to add) and its elements laid out below.
/// </summary>
public class DisplayFoldableList : DisplayChildHolder
{
    [SerializeField] internal Button? _addNewElementButton;
    [SerializeField] internal Dropdown? _chooseNewElementDropdown;
    [SerializeField] internal bool _useEmptyDefault = true;
    [SerializeField] internal bool _hidePlusOnSearch;
    [SerializeField] internal float _heightReductionOnSearch;

    /// <summary>
    /// Set by PopulateDropdown, so it stays null on a row without a dropdown; NewElementClicked
    /// then takes the element type from the type info.
    /// </summary>
    private Type? _childType;
    /// <summary>
    /// In the order of the dropdown options, not counting the blank one, because NewElementSelected
    /// finds the type by option index.
    /// </summary>
    private Type[] _subclasses = Array.Empty<Type>();
    internal bool _dropDownMode;

    public IReadOnlyList<Type> Subclasses => _subclasses;

    public Button? AddNewElementButton => _addNewElementButton;

    public Dropdown? ChooseNewElementDropdown => _chooseNewElementDropdown;

    public override bool IsList => true;

    public override bool IsTypeSupported(Type type, string[] fieldPath)
    {
        if (!base.IsTypeSupported(type, fieldPath)) return false;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // Reached only for a type the base accepts, so the error is not logged for rows
            // already ruled out by their path or type.
            Log.Error("[Inspector] We no longer support arrays in the procedure builder. Declare your types as List<T> instead");
            return false;
        }
        return DisplayTypeInfo.IsListType(type);
    }

    /// <summary>
    /// The height loses the hidden add control's share during a search: a base height of 100 with a
    /// reduction of 30 gives 70. QuickUpdate hides the control on the same search test, so change
    /// both together.
    /// </summary>
    public override float GetInitialExpandedHeight(TypeInstanceTracker tracker)
    {
        float height = base.GetInitialExpandedHeight(tracker);
        return _hidePlusOnSearch && SearchReady(tracker) ? height - _heightReductionOnSearch : height;
    }

    private static bool SearchReady(TypeInstanceTracker? tracker) => tracker?.Window?.SearchHandler?.ReadyToSearch == true;

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _addNewElementButton?.OnClick.AddListener(NewElementClicked);
        _chooseNewElementDropdown?.OnValueChanged.AddListener(OnDropdownChanged);
    }

    /// <summary>
    /// A listener returns nothing to await, so the task is passed to Forget.
    /// </summary>
    private void OnDropdownChanged(int index) => NewElementSelected(index).Forget("[Inspector]", "Adding the element", userStarted: true);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        if (tracker.Value is null) ChangeExpand(false, true);
        // Cleared on every binding, because a reused row may have shown a list with another kind
        // of element type before.
        _dropDownMode = false;
        if (_chooseNewElementDropdown is { } dropdown && PopulateDropdown(dropdown))
        {
            _dropDownMode = true;
            UpdateButtonWithLabels(tracker, dropdown.TargetGraphic?.SceneObject.GetComponent<Button>());
            dropdown.SceneObject.SetActive(tracker.Value is not null);
            _addNewElementButton?.SceneObject.SetActive(false);
            return;
        }
        _chooseNewElementDropdown?.SceneObject.SetActive(false);
        if (_addNewElementButton is { } button)
        {
            button.SceneObject.SetActive(tracker.Value is not null);
            UpdateButtonWithLabels(tracker, button);
        }
    }

    /// <summary>For an abstract element type: its concrete types as options (a blank first with the empty default); false otherwise.</summary>
    public virtual bool PopulateDropdown(Dropdown dropdown)
    {
        _childType = Tracker?.TypeInfo.ChildType;
        if (_childType is not { IsAbstract: true } childType) return false;
        var (types, options) = DropdownOptionsCache.GetOptionDataList(childType, _useEmptyDefault);
        _subclasses = types;
        // The options are copied into a new list, so edits to the dropdown's list do not reach the
        // one the cache returned.
        dropdown.Options = new List<DropdownOption>(options);
        // Set without notifying, since a change event would run OnDropdownChanged. Index 0 is the
        // blank option; without a blank, -1 means nothing is chosen.
        dropdown.SetValueWithoutNotify(_useEmptyDefault ? 0 : -1);
        return true;
    }

    /// <summary>The field's add label on the button's text and its tooltip on the button.</summary>
    public void UpdateButtonWithLabels(TypeInstanceTracker tracker, Button? button)
    {
        if (tracker.Parent?.DisplayType is null || button is null || tracker.CustomAttributes.ChildAddLabel is not { } label) return;
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } text) text.Text = label;
        button.SceneObject.GetComponent<TalvenTooltipTrigger>()?.SetTooltip(tracker.CustomAttributes.ChildAddTooltip ?? "");
    }

    public virtual void NewElementClicked()
    {
        if (Tracker is not { Value: not null } tracker) return;
        Insert(tracker, _childType ?? tracker.TypeInfo.ChildType);
    }

    /// <summary>The chosen type is added; with the empty default the blank first option adds nothing.</summary>
    public virtual Task NewElementSelected(int index)
    {
        var dropdown = _chooseNewElementDropdown;
        Log.Info("[Inspector] DisplayFoldableList NewElementSelected " + index + " val " + (dropdown?.Value ?? -1) + " use empty " + (_useEmptyDefault ? "True" : "False"));
        // With the blank option, index 0 becomes -1 and is rejected below, and index 2 becomes 1,
        // the second concrete type. Without it the index is used as it is.
        int typeIndex = _useEmptyDefault ? index - 1 : index;
        if (typeIndex < 0 || typeIndex >= _subclasses.Length || Tracker is not { Value: not null } tracker) return Task.CompletedTask;
        Insert(tracker, _subclasses[typeIndex]);
        // Going back to the unchosen state lets the same type be picked again as a change, and
        // doing it silently avoids a second pass through this method.
        dropdown?.SetValueWithoutNotify(_useEmptyDefault ? 0 : -1);
        return Task.CompletedTask;
    }

    private static void Insert(TypeInstanceTracker list, Type? type)
    {
        // An abstract type cannot be instantiated; Activator.CreateInstance would throw. A class
        // also needs a public parameterless constructor.
        if (type is null || type.IsAbstract) return;
        var record = new InsertActionRecord(list, type, Activator.CreateInstance(type), true, list.Window?.Manager.Editor?.CurrentWindowSetup);
        // The insertion is performed by the undo stack, so without a window or stack the new
        // element is simply dropped.
        if (record.Valid) list.Window?.UndoStack?.RecordAndPerformAction(record, false);
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        if (!_hidePlusOnSearch || Tracker is not { } tracker) return;
        var control = _dropDownMode ? _chooseNewElementDropdown?.SceneObject : _addNewElementButton?.SceneObject;
        control?.SetActive(!SearchReady(tracker) && tracker.Value is not null);
    }

    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        // Runs after the base refresh and only ever hides the button; showing it is left to
        // SetTracker and QuickUpdate.
        if (Tracker?.HidePlusButton == true) _addNewElementButton?.SceneObject.SetActive(false);
    }

    public override void TriggerSetOfNewValue()
    {
        base.TriggerSetOfNewValue();
        if (Tracker?.Value is not null) ChangeExpand(true, false);
    }
}
