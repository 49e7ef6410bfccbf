using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>
/// A wrist menu: a canvas of named groups. Every live menu (one per hand) shares one active-group
/// name, so switching the group on one switches it on all, and a menu made later opens on it.
/// </summary>
public class WristMenu : Component
{
    private static readonly List<WristMenu> _allWristMenus = new();
    private static string? _activeGroupName;

    static WristMenu() => StaticResets.Register("XRCore.WristMenu", () =>
    {
        _allWristMenus.Clear();
        _activeGroupName = null;
    });

    [SerializeField] internal WristMenuGroup? _defaultGroup;
    [SerializeField] internal Transform? _groupsContainer;

    private readonly List<WristMenuGroup> _groups = new();
    private Canvas? _canvas;

    public event Action<bool>? OnActiveStateChanged;
    public event Action<WristMenuGroup>? OnGroupChanged;

    public WristMenuGroup? DefaultGroup => _defaultGroup;

    public WristMenuGroup? activeGroup { get; set; }

    public Canvas? canvas => _canvas ??= GetComponent<Canvas>();

    public bool IsActive { get; private set; }

    public IReadOnlyList<WristMenuGroup> Groups => _groups;

    /// <summary>The group name last activated on any menu; null until one was.</summary>
    public static string? ActiveGroupName => _activeGroupName;

    public static IReadOnlyList<WristMenu> AllWristMenus => _allWristMenus;

    protected override void Awake()
    {
        _allWristMenus.Add(this);
        _canvas = GetComponent<Canvas>();
        if (!_groupsContainer) return;
        for (int i = 0; i < _groupsContainer!.ChildCount; i++)
        {
            var group = _groupsContainer.GetChild(i).SceneObject.GetComponent<WristMenuGroup>();
            if (group is not null) _groups.Add(group);
        }
    }

    protected override void OnDestroy() => _allWristMenus.Remove(this);

    protected override void Start()
    {
        foreach (var group in _groups)
            if (group != _defaultGroup) group.Hide();
        if (_activeGroupName is not null) DoSetActiveGroup(_activeGroupName);
        else SetDefaultGroupActive();
    }

    public void Show() => SetActiveState(true);

    /// <summary>Hides the menu and says so every time, also when it was hidden already; the group stays as it is.</summary>
    public void Hide()
    {
        IsActive = false;
        SceneObject.SetActive(false);
        OnActiveStateChanged?.Invoke(false);
    }

    public void SetActiveState(bool active)
    {
        bool wasActive = SceneObject.ActiveSelf;
        SceneObject.SetActive(active);
        if (activeGroup)
        {
            if (active) activeGroup!.Show();
            else activeGroup!.Hide();
        }
        if (IsActive == active && wasActive == active) return;
        IsActive = active;
        OnActiveStateChanged?.Invoke(active);
    }

    /// <summary>Shows the group of this name on every menu; the group changed event is this menu's alone.</summary>
    public void SetActiveGroup(WristMenuGroup? group)
    {
        if (group is null) return;
        string name = group.SceneObject.Name;
        if (_activeGroupName is not null && string.Equals(_activeGroupName, name, StringComparison.Ordinal)) return;
        AllWristMenusDo(menu => menu.DoSetActiveGroup(name));
        OnGroupChanged?.Invoke(group);
    }

    public void DoSetActiveGroup(string groupName)
    {
        WristMenuGroup? found = null;
        foreach (var group in _groups)
        {
            if (group && string.Equals(group.SceneObject.Name, groupName, StringComparison.Ordinal))
            {
                found = group;
                break;
            }
        }
        if (found is null) return;
        if (activeGroup) activeGroup!.Hide();
        activeGroup = found;
        _activeGroupName = groupName;
        found.Show();
    }

    public void DoSetDefaultGroup()
    {
        if (_defaultGroup) DoSetActiveGroup(_defaultGroup!.SceneObject.Name);
    }

    public static void SetDefaultGroupActive() => AllWristMenusDo(menu => menu.DoSetDefaultGroup());

    public bool IsDefaultGroupActive() => activeGroup == _defaultGroup;

    public static bool AnyMenuActive()
    {
        foreach (var menu in _allWristMenus)
            if (menu && menu.IsActive) return true;
        return false;
    }

    /// <summary>Runs the action on every live menu in the order they were made.</summary>
    public static void AllWristMenusDo(Action<WristMenu>? action)
    {
        if (action is null) return;
        foreach (var menu in _allWristMenus.ToArray())
            if (menu) action(menu);
    }

    public void SetRootButtonsInteractable(bool flag)
    {
        foreach (var group in _groups)
            if (group) group.SetRootButtonsInteractable(flag);
    }
}
