using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Player;

/// <summary>The step-group chooser: marks the entry of the current group while its list is open.</summary>
public class ProcedureStepDropdownList : Component
{
    [SerializeField] internal Dropdown? _dropdown;

    private int _currentIndex;
    private readonly List<ProcedureStepDropdownItem> _items = new();

    public Dropdown? Dropdown => _dropdown;

    public bool IsExpanded => _dropdown && _dropdown!.IsExpanded;

    public int CurrentIndex => _currentIndex;

    public IReadOnlyList<ProcedureStepDropdownItem> Items => _items;

    public bool Interactable
    {
        get => _dropdown && _dropdown!.Interactable;
        set
        {
            if (_dropdown) _dropdown!.Interactable = value;
        }
    }

    public UIEvent<int>? OnValueChanged => _dropdown?.OnValueChanged;

    protected override void Awake() => _dropdown?.OnValueChanged.AddListener(UpdateVisualIndex);

    protected override void OnDestroy() => _dropdown?.OnValueChanged.RemoveListener(UpdateVisualIndex);

    public void ClearOptions() => _dropdown?.ClearOptions();

    public void AddOptions(IEnumerable<string> options) => _dropdown?.AddOptions(options);

    public void SetValueNoRebuild(int index)
    {
        _currentIndex = index;
        _dropdown?.SetValueWithoutNotify(index);
    }

    /// <summary>Takes the current step's number (from 1); an open list marks it at once.</summary>
    public void SetValue(int currentStepIndex)
    {
        _currentIndex = currentStepIndex;
        _dropdown?.SetValueWithoutNotify(currentStepIndex - 1);
        if (!IsExpanded) return;
        GetAllIndexes();
        UpdateIndex(currentStepIndex);
    }

    public void UpdateVisualIndex(int index)
    {
        GetAllIndexes();
        UpdateIndex(index);
    }

    /// <summary>The entries of the open list, unmarked; the list's first child is its row template, so option k is entry k + 1.</summary>
    public void GetAllIndexes()
    {
        _items.Clear();
        var views = SceneObject.GetComponentsInChildren<ScrollRect>(true);
        if (views.Count == 0) return;
        ScrollRect view = views[0];
        for (int i = views.Count - 1; i >= 0; i--)
            if (views[i].SceneObject.ActiveInHierarchy)
            {
                view = views[i];
                break;
            }
        if (view.Content is not { } content) return;
        for (int i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i).SceneObject.GetComponent<ProcedureStepDropdownItem>() is not { } item) continue;
            item.SetSelected(false);
            _items.Add(item);
        }
    }

    public void UpdateIndex(int index)
    {
        if (index >= 0 && index < _items.Count) _items[index].SetSelected(true);
    }
}
