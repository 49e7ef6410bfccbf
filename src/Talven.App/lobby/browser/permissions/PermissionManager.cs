using Talven.Engine;

namespace Talven.ContentSystem.PermissionSystem;

/// <summary>The current user's permission in the workspace and the global block, with change events.</summary>
public static class PermissionManager
{
    private static bool _globalBlock;
    private static UserPermission _userPermission;
    private static event Action? _permissionsChangedNoParams;
    private static event Action<UserPermission>? _permissionsChanged;

    static PermissionManager() => StaticResets.Register("Permissions.PermissionManager", () =>
    {
        _globalBlock = false;
        _userPermission = 0;
        _permissionsChangedNoParams = null;
        _permissionsChanged = null;
    });

    public static UserPermission UserPermission
    {
        get => _userPermission;
        set => SetPermission(value);
    }

    public static bool GlobalBlock
    {
        get => _globalBlock;
        set
        {
            if (_globalBlock == value) return;
            _globalBlock = value;
            RaiseChanged();
        }
    }

    public static void SetPermission(UserPermission toUserPermission)
    {
        if (_userPermission == toUserPermission) return;
        _userPermission = toUserPermission;
        RaiseChanged();
    }

    public static bool AuthorOrHigher() => _userPermission is UserPermission.Author or UserPermission.Admin;

    public static bool ViewerOrHigher() => _userPermission is UserPermission.Viewer or UserPermission.Author or UserPermission.Admin;

    /// <summary>A handler added is called once at once, then on every change.</summary>
    public static event Action PermissionsChangedNoParams
    {
        add
        {
            value();
            _permissionsChangedNoParams += value;
        }
        remove => _permissionsChangedNoParams -= value;
    }

    /// <summary>A handler added is called once at once with the current permission (a failure is logged), then on every change.</summary>
    public static event Action<UserPermission> PermissionsChanged
    {
        add
        {
            try { value(_userPermission); }
            catch (Exception e) { Log.Exception(e); }
            _permissionsChanged += value;
        }
        remove => _permissionsChanged -= value;
    }

    private static void RaiseChanged()
    {
        _permissionsChangedNoParams?.Invoke();
        _permissionsChanged?.Invoke(_userPermission);
    }
}
